/*
 * Downloads and installs the resource and data packs that PackVersions reports as due.
 * CheckResPatch picks a base pack, a resource pack or neither; a resource pack leads on to
 * CheckDataPatch, while a base pack goes straight to EnterGame. Both pack coroutines run Download,
 * then Install, then delete the file, and their Fail methods either retry or show an error dialog.
 * The steps pass results through shared fields: isSuccess from the download, unzipFail from the
 * install, noSpaceFlag from either, and m_loadTry for the attempt. NoSpace has to be asked after
 * each step, before the other flags are read.
 */
using System.Collections;
using System.Globalization;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.UI;

namespace Kesh.Shell.Startup;

public sealed partial class GameStartController
{
    /// <summary>Packs of this size in kilobytes and more are asked about when not on Wi-Fi.</summary>
    public const long AskSizeKb = 15361;
    public const string ResFile = "res.zip";
    public const string DataFile = "data.zip";

    private static string DataPath => Device.persistentDataPath;

    public void CheckResPatch()
    {
        if (PackVersions.IsBasePackDue())
        {
            isBase = true;
        }
        else if (PackVersions.IsResPackUpToDate())
        {
            CheckDataPatch();
            return;
        }
        // The size is looked up by the resource version for a base pack too. 15360 KB, exactly 15
        // MB, still downloads without asking; 15361 KB off Wi-Fi brings up the dialog.
        long sizeKb = PackVersions.GetResPackSizeKb(GameConfig.remoteConfig.resVersion);
        if (sizeKb < AskSizeKb || GameUtil.isWifi)
        {
            m_loadTry = 0;
            StartRoutine(LoadUpdateResPatch(0f));
            return;
        }
        // The division is between integers, so the fraction is dropped before formatting: 20000 KB
        // gives 19 and is shown as 19.0M.
        string size = (sizeKb / 1024).ToString("N1", CultureInfo.InvariantCulture) + "M";
        ShowMessage(BootTexts.Format(isBase ? BootText.DownloadSizeBase : BootText.DownloadSizeResource, size), UpdateDialogCloseDelegate);
    }

    /// <summary>
    /// Any answer but OK runs the check again, so the player is asked once more unless Wi-Fi has
    /// come up or the pack is no longer due.
    /// </summary>
    public void UpdateDialogCloseDelegate(UIDialogView? source, DialogState state)
    {
        if (state == DialogState.OK)
        {
            m_loadTry = 0;
            StartRoutine(LoadUpdateResPatch(0f));
        }
        else
        {
            CheckResPatch();
        }
    }

    /// <summary>The pack's file name on the server and its URL under this attempt's domain.</summary>
    private (string File, string Url) ResPack()
    {
        var remote = GameConfig.remoteConfig;
        if (isBase)
        {
            string file = versionBaseKey + "_" + remote.baseVersion + ".zip";
            return (file, Domain() + "/" + PathUtil.Platform + "/" + file);
        }
        string res = "res_" + remote.resVersion + ".zip";
        return (res, Domain() + "/" + PathUtil.GetRemoteAssetPath(res));
    }

    private (string File, string Url) DataPack()
    {
        string file = "data_" + GameConfig.remoteConfig.subVersion + ".zip";
        return (file, Domain() + "/" + PathUtil.GetRemoteAssetPath(file));
    }

    /// <summary>
    /// One attempt at the base or resource pack. The name and URL are worked out after the wait,
    /// from the current m_loadTry, so a later attempt can move to the backup domain.
    /// </summary>
    public IEnumerator LoadUpdateResPatch(float delayTime)
    {
        if (delayTime > 0f) yield return new WaitForSeconds(delayTime);
        var (file, url) = ResPack();
        yield return Download(url, ResFile, isBase ? BootText.DownloadingBase : BootText.DownloadingResource);
        // A full disk also leaves isSuccess false, so it must be caught first or it would be
        // retried like a network error.
        if (NoSpace()) yield break;
        if (!isSuccess)
        {
            MakeTracertReport(GameConfig.localConfig.tracertDomain, Domain());
            LoadUpdateResPatchFail();
            yield break;
        }
        SetSpeed("");
        Report(0, url, http!.totalLength, http.fileLength);
        Report(140);
        unzipFail = false;
        Report(150);
        // These version records go to PackStaging.Commit together with the files, so a failed
        // unpack records nothing. A base pack also records the sub version, which is why it can
        // skip the data pack below.
        var records = new List<PackStaging.Record>();
        var remote = GameConfig.remoteConfig;
        if (isBase) records.Add(new("is_DownBaseRes", null, CurrentBundleVersion.versionCode));
        records.Add(new(GameConfig.LocalResVersionKey, remote.resVersion, null));
        if (isBase) records.Add(new(GameConfig.LocalSubVersionKey, remote.subVersion, null));
        yield return Install(Path.Combine(DataPath, ResFile), file, url, records);
        if (NoSpace()) yield break;
        if (!unzipFail)
        {
            if (isBase) GameUtil.isDownBaseRes = true;
            yield return null;
            // Reached only after a good install; after a failed unpack the zip stays on disk,
            // unless Install already deleted it for its signature.
            TryDelete(Path.Combine(DataPath, ResFile));
            yield return null;
        }
        if (unzipFail)
        {
            Report(isBase ? 166 : 165);
            LoadUpdateResPatchFail();
        }
        else if (isBase)
        {
            Report(161);
            EnterGame();
        }
        else
        {
            Report(160);
            CheckDataPatch();
        }
    }

    public void LoadUpdateResPatchFail()
    {
        // The attempts are used up below this line. A failed download then reports 136 for a
        // resource pack or 138 for a base pack, plus one when m_loadTry passed 3, which happens
        // only with a backup domain. An unpack failure has already reported 165 or 166, so
        // isSuccess suppresses a second code.
        if (Retry(LoadUpdateResPatch)) return;
        if (!isSuccess) Report((isBase ? 138 : 136) + (m_loadTry > 3 ? 1 : 0));
        EngineLog.Info("下载资源包失败.");
        ShowLoadError(BootTexts.Get(BootText.ResourcePackFailed));
    }

    public void CheckDataPatch()
    {
        if (PackVersions.IsDataPackUpToDate())
        {
            EnterGame();
            return;
        }
        // The data pack gets its own full set of attempts, starting on the main domain again.
        m_loadTry = 0;
        StartRoutine(LoadUpdatePatch(0f));
    }

    public IEnumerator LoadUpdatePatch(float delayTime)
    {
        if (delayTime > 0f) yield return new WaitForSeconds(delayTime);
        var (file, url) = DataPack();
        yield return Download(url, DataFile, BootText.Updating);
        if (NoSpace()) yield break;
        if (!isSuccess)
        {
            MakeTracertReport(GameConfig.localConfig.tracertDomain, Domain());
            LoadUpdatePatchFail();
            yield break;
        }
        Report(0, url, http!.totalLength, http.fileLength);
        Report(140);
        SetSpeed("");
        unzipFail = false;
        Report(150);
        yield return Install(Path.Combine(DataPath, DataFile), file, url, [new(GameConfig.LocalSubVersionKey, GameConfig.remoteConfig.subVersion, null)]);
        if (NoSpace()) yield break;
        yield return null;
        // Unlike the resource pack, this file is deleted whether or not the install worked.
        TryDelete(Path.Combine(DataPath, DataFile));
        yield return null;
        if (unzipFail)
        {
            Report(167);
            LoadUpdatePatchFail();
        }
        else
        {
            Report(160);
            EnterGame();
        }
    }

    public void LoadUpdatePatchFail()
    {
        if (Retry(LoadUpdatePatch)) return;
        // Reports 131 when the attempts ended without a backup domain (m_loadTry 3) and 132 when
        // they ended with one (m_loadTry 6).
        if (!isSuccess) Report(131 + (m_loadTry > 3 ? 1 : 0));
        EngineLog.Info("下载更新包失败.");
        ShowLoadError(BootTexts.Get(BootText.DataPackFailed));
    }

    /// <summary>One download attempt, showing its progress and speed and reporting every <see cref="downTime"/> seconds.</summary>
    private IEnumerator Download(string url, string fileName, BootText status)
    {
        EngineLog.Info("download:" + url);
        Report(130);
        // The flags are cleared before DownLoad starts because DownloadLevel sets them from the
        // download thread; clearing them later could wipe out a finished result and leave the loop
        // below waiting forever.
        isDoneFlag = false;
        isSuccessFlag = false;
        noSpaceFlag = false;
        http = new HttpDownLoad();
        http.DownLoad(url, DataPath, fileName, DownloadLevel);
        downTimer = 0f;
        // Lets Update add frame time to downTimer, which the loop compares with downTime and sets
        // back to zero.
        updateFowPoint = true;
        Report(0, url, http.totalLength, 0);
        while (!isDone)
        {
            if (downTimer >= downTime)
            {
                downTimer = 0f;
                Report(0, url, http.totalLength, http.fileLength);
            }
            float progress = http.progress;
            // Rounds up, so a progress of 0.421 reads 43%.
            SetTick(BootTexts.Get(status) + ((int)Math.Ceiling(progress * 100.0)).ToString(CultureInfo.InvariantCulture) + "%");
            SetSpeed(http.speed.ToString(CultureInfo.InvariantCulture) + "KB/S");
            SetFill(progress);
            yield return null;
        }
        updateFowPoint = false;
    }

    /// <summary>
    /// Checks the pack's signature, unpacks it into the staging folder and switches it in with its
    /// versions; any failure sets <see cref="unzipFail"/>. A pack whose signature fails is deleted,
    /// so the next attempt downloads it again.
    /// </summary>
    private IEnumerator Install(string packPath, string fileName, string url, IReadOnlyList<PackStaging.Record> records)
    {
        string key = GameConfig.localConfig.packPublicKey;
        if (key.Length > 0)
        {
            // The signature is fetched from beside the pack and checked before the zip is opened.
            // This step runs only when a public key is configured.
            var request = WebRequest.Get(url + PackSignature.Extension);
            request.maxResponseBytes = PackSignature.MaxSignatureBytes;
            request.Send();
            yield return request;
            string reason;
            // Failed exists so that both branches assign reason, which the compiler demands before
            // the log line can use it.
            bool good = request.error is null
                ? PackSignature.Verify(packPath, fileName, request.downloadedBytes, key, out reason)
                : Failed($"its signature could not be fetched: {request.error}", out reason);
            request.Dispose();
            if (!good)
            {
                EngineLog.Error($"The pack '{fileName}' is not installed: {reason}.");
                TryDelete(packPath);
                unzipFail = true;
                yield break;
            }
        }
        if (!RoomToUnpack(packPath, fileName)) yield break;
        string install = PathUtil.PackInstallPath;
        // Declared outside the try because C# allows no yield return inside a try that has a
        // catch, and the unpack below has to yield.
        string staging;
        try
        {
            staging = PackStaging.PrepareStaging(install);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The pack '{fileName}' cannot be unpacked: {e.Message}");
            unzipFail = true;
            yield break;
        }
        yield return UnpackFiles(packPath, staging, false);
        // Leaving before Commit keeps the installed files and versions as they were; the
        // half-filled staging folder is never switched in.
        if (unzipFail) yield break;
        try
        {
            PackStaging.Commit(install, records, packPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The pack '{fileName}' could not be switched in: {e.Message}");
            unzipFail = true;
        }
    }

    /// <summary>
    /// A full disk is not worth retrying: the player is told at once, nothing is unpacked and no
    /// version is recorded. True when it was so (the boot then waits for the dialog).
    /// </summary>
    private bool NoSpace()
    {
        // The flag is cleared as it is read, so one full disk shows one dialog. Closing that
        // dialog runs SetUp, which starts the boot over.
        if (!noSpaceFlag) return false;
        noSpaceFlag = false;
        updateFowPoint = false;
        EngineLog.Error("The pack does not fit on the disk; the boot stops until there is room.");
        ShowLoadError(BootTexts.Get(BootText.NotEnoughSpace));
        return true;
    }

    /// <summary>Whether the unpacked pack (twice: staged, then the files it replaces kept until the switch ends) fits on the disk.</summary>
    private bool RoomToUnpack(string packPath, string fileName)
    {
        long need;
        try
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(packPath);
            // Uncompressed sizes doubled, plus 1 MiB to spare: entries totalling 50,000,000 bytes
            // need 101,048,576 bytes free.
            need = 2 * zip.Entries.Sum(e => e.Length) + (1 << 20);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The pack '{fileName}' cannot be read: {e.Message}");
            unzipFail = true;
            return false;
        }
        long have = DiskSpace.FreeBytes(DataPath);
        if (have >= need) return true;
        EngineLog.Error($"The pack '{fileName}' needs {need} bytes to install and the disk has {have}.");
        // Both flags are set: unzipFail marks the install as failed, and noSpaceFlag makes NoSpace
        // stop the boot instead of retrying. An unreadable zip sets only unzipFail and is retried.
        noSpaceFlag = true;
        unzipFail = true;
        return false;
    }

    private static bool Failed(string why, out string reason)
    {
        reason = why;
        return false;
    }

    /// <summary>Deletes a pack file and the validator its download kept beside it.</summary>
    private static void TryDelete(string path)
    {
        try
        {
            // File.Delete accepts a file that does not exist, so a missing validator is no error.
            // A failed delete is only logged and does not fail the install.
            File.Delete(path);
            File.Delete(path + HttpDownLoad.ValidatorSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"'{path}' could not be deleted: {e.Message}");
        }
    }
}
