/*
 * Unpacks zip archives over several frames so that the screen keeps drawing. UnpackFiles serves
 * two callers: Install passes a downloaded pack and a staging folder, and UnpackAllRes passes the
 * enciphered archive shipped with the build. The outcome comes back in unzipFail, which callers
 * read once the coroutine ends.
 */
using System.Collections;
using System.Globalization;
using System.IO.Compression;
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Startup;

public sealed partial class GameStartController
{
    public const int PackBatch = 10;
    public const int FirstStartBatch = 120;

    /// <summary>Unpacks one archive a batch of entries per frame; a failed entry sets <see cref="unzipFail"/> and the rest go on.</summary>
    public IEnumerator UnpackFiles(string file, string dir, bool isFirst)
    {
        // Cleared on entry, so a failure left by an earlier attempt does not count against this
        // one.
        unzipFail = false;
        int batch = PackBatch;
        ZipArchive? archive;
        try
        {
            Directory.CreateDirectory(dir);
            if (isFirst)
            {
                SetTick(BootTexts.Get(BootText.EngineStart));
                // Stops the timed fill in Update, which would otherwise overwrite the zero set
                // here.
                isProgressAnim = false;
                progressTimer = 0f;
                SetFill(0f);
                batch = FirstStartBatch;
                var plain = AssetBundleManager.DecryptAssetBundle(file)
                    ?? throw new InvalidDataException($"'{file}' is missing or cannot be deciphered");
                // The deciphered archive is held in memory as a whole, whereas a downloaded pack
                // is read from disk.
                archive = new ZipArchive(new MemoryStream(plain), ZipArchiveMode.Read);
            }
            else
            {
                archive = ZipFile.OpenRead(file);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error($"'{file}' cannot be unpacked: {e.Message}");
            unzipFail = true;
            yield break;
        }

        int count = 0;
        int batches = 0;
        foreach (var entry in archive.Entries)
        {
            try
            {
                ZipEntries.Extract(entry, dir);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineLog.Error($"'{entry.FullName}' of '{file}' could not be unpacked: {e.Message}");
                unzipFail = true;
            }
            count++;
            // With batches of 10, 25 entries yield after the 10th and the 20th, showing 1 and 2;
            // the last five finish without another yield.
            if (count % batch != 0) continue;
            batches++;
            SetTick(isFirst ? BootTexts.Get(BootText.EngineStart) : BootTexts.Get(BootText.Unpacking) + batches.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        try
        {
            // Closed by hand rather than with using, so that an error on closing is caught and
            // counted as a failed unpack.
            archive.Dispose();
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            EngineLog.Error($"'{file}' could not be closed: {e.Message}");
            unzipFail = true;
        }
        SetTick(BootTexts.Get(BootText.UnpackComplete));
    }

    /// <summary>The first start of a build that ships its resources zipped: unpacks the full archive once.</summary>
    public IEnumerator UnpackAllRes()
    {
        string archive = PathUtil.GetAssetBundleFilePath(GameUtil.assetbundleKey + "res.zip");
        yield return UnpackFiles(archive, PathUtil.PackInstallPath, true);
        // Written only after a full success, so an interrupted or failed unpack is repeated at the
        // next start. The boot goes on to the configuration either way.
        if (!unzipFail) SettingsStore.SetInt(GameBootstrap.UncompressedKey, 1);
        yield return null;
        m_loadTry = 0;
        StartRoutine(LoadConfigJson(0f));
    }
}
