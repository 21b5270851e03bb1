/*
 * Puts the boot screen up when this component wakes. On a platform with zipped resources whose
 * full unpack is not yet recorded, Awake goes through UnpackBootstrapRes, which calls OnGame only
 * when no entry failed; otherwise Awake calls OnGame directly. OnGame makes the screen from the
 * bootstrap bundle and fits it under this object. IsUncompressed is only read here:
 * GameStartController.UnpackAllRes writes its setting once the full archive is out, so until then
 * the boot archive is unpacked again at every start.
 */
using System.Globalization;
using System.IO.Compression;
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;
using Kesh.Shell.Script;

namespace Kesh.Shell.Startup;

/// <summary>
/// Sits in the first scene: reports the start, unpacks the boot archive on the first start of a
/// build that ships zipped resources, and puts the boot screen up.
/// </summary>
public sealed class GameBootstrap : Component
{
    public const string bootstrapPath = "bootstrap/bootstrap.u3d";
    public const string BootScreenAsset = "bootstrap";

    /// <summary>
    /// The version code is part of the key, so a build with code 1203 looks for UncompressedKey1203
    /// and does not inherit the flag of another build.
    /// </summary>
    public static string UncompressedKey => "UncompressedKey" + CurrentBundleVersion.versionCode.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Both halves are needed: the setting alone would miss that the boot file has gone, and the
    /// file alone would not show that the full unpack succeeded.
    /// </summary>
    public static bool IsUncompressed =>
        File.Exists(PathUtil.AssetLocalPath + "/" + PathUtil.GetAssetPath(bootstrapPath)) && SettingsStore.GetInt(UncompressedKey, 0) == 1;

    protected override void Awake()
    {
        KeshLuaManager.Instance?.getHttpRequest(100, "", 0, 0);
        if (GameUtil.isZipResPlatform && !IsUncompressed) UnpackBootstrapRes();
        else OnGame();
    }

    public void OnGame()
    {
        var screen = AssetBundleManager.InstantiateGameObject(bootstrapPath, BootScreenAsset);
        if (screen is null)
        {
            EngineLog.Error($"The boot screen '{BootScreenAsset}' could not be made from '{bootstrapPath}'.");
            return;
        }
        screen.name = BootScreenAsset;
        var node = screen.transform;
        node.SetParent(transform, false);
        if (screen.rectTransform is { } rect)
        {
            // Corner anchors with zero offsets stretch the screen over its whole parent, whatever
            // the size.
            rect.anchorMin = Vector2.zero;
            rect.anchorMax = Vector2.one;
            rect.offsetMin = Vector2.zero;
            rect.offsetMax = Vector2.zero;
        }
        GameUtil.SetLayer(node, GameUtil.UILayer);
        string platform = GameConfig.localConfig.platform;
        if (platform.StartsWith("corvane", StringComparison.Ordinal))
        {
            if (node.Find(GameStartController.BarPath)?.GetComponent<Kesh.Engine.UI.Image>() is { } bar) bar.enabled = false;
            node.Find(GameStartController.BarFillPath)?.gameObject.SetActive(false);
        }
        if (platform == "yinni") node.Find("logo")?.gameObject.SetActive(false);
    }

    /// <summary>Unpacks the boot archive at once; on any failure the boot screen is never shown.</summary>
    public void UnpackBootstrapRes()
    {
        string dir = PathUtil.PackInstallPath;
        bool failed = false;
        try
        {
            Directory.CreateDirectory(dir);
            var plain = AssetBundleManager.DecryptAssetBundle(PathUtil.GetAssetBundleFilePath(GameUtil.assetbundleKey + ".zip"))
                ?? throw new InvalidDataException("the boot archive is missing or cannot be deciphered");
            using var archive = new ZipArchive(new MemoryStream(plain), ZipArchiveMode.Read);
            foreach (var entry in archive.Entries)
            {
                // A bad entry is logged and the loop goes on, so one run names all the bad
                // entries; the failed flag still keeps OnGame from running.
                try
                {
                    ZipEntries.Extract(entry, dir);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    EngineLog.Error($"'{entry.FullName}' of the boot archive could not be unpacked: {e.Message}");
                    failed = true;
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error("The boot archive could not be unpacked: " + e.Message);
            failed = true;
        }
        if (failed)
        {
            EngineLog.Error("解压资源包失败.");
            return;
        }
        OnGame();
    }
}
