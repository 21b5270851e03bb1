using System.Globalization;
using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>
/// Every file location: the per-version install folder under persistent data, which always wins,
/// and the packaged assets beside it.
/// </summary>
public static class PathUtil
{
    public const string Platform = "android";
    private const string FileScheme = "file://";

    private static string VersionCode => CurrentBundleVersion.versionCode.ToString(CultureInfo.InvariantCulture);

    public static string GetPlatformFolderForAssetBundles() => GameUtil.isDebug ? "debug/" + Platform : Platform;

    /// <summary>P/2001, or P/2001/debug in debug mode.</summary>
    public static string AssetLocalPath
    {
        get
        {
            string path = Device.persistentDataPath + "/" + VersionCode;
            return GameUtil.isDebug ? path + "/debug" : path;
        }
    }

    /// <summary>Where packs are unpacked: P/2001/android/ (P/2001/debug/android/ in debug mode).</summary>
    public static string PackInstallPath => Device.persistentDataPath + "/" + VersionCode + "/" + GetPlatformFolderForAssetBundles() + "/";

    public static string GetAssetPath(string name) =>
        GameUtil.isOpenLanguage ? Platform + AbLanguageManager.GetCurLanguageDir() + name : Platform + "/" + name;

    public static string GetRemoteAssetPath(string name) => Platform + VersionCode + "/" + name;

    /// <summary>A URL for web requests: the local copy when it exists, else the packaged one.</summary>
    public static string GetFileFullPath(string absolutePath)
    {
        string local = AssetLocalPath + "/" + absolutePath;
        return AsUrl(File.Exists(local) ? local : Device.packagedAssetsPath + "/" + absolutePath);
    }

    private static string AsUrl(string path) => path.Contains("://", StringComparison.Ordinal) ? path : FileScheme + path;

    public static string GetAssetFullPath(string assetPath) => GetFileFullPath(GetAssetPath(assetPath));

    /// <summary>The packaged copy's URL, whether or not an installed copy exists.</summary>
    public static string GetPackagedAssetFullPath(string assetPath) => AsUrl(Device.packagedAssetsPath + "/" + GetAssetPath(assetPath));

    public static string GetAssetBundleFilePath(string absolutePath) => GetAssetBundleFilePathEx(absolutePath, out _);

    /// <summary>
    /// The file of a bundle or archive: local copy, then packaged; when neither exists, the same
    /// two places with the Chinese language folder in place of the current one.
    /// </summary>
    public static string GetAssetBundleFilePathEx(string absolutePath, out bool isStreamingAsset)
    {
        string asset = GetAssetPath(absolutePath);
        string local = AssetLocalPath + "/" + asset;
        if (File.Exists(local))
        {
            isStreamingAsset = false;
            return local;
        }
        string packaged = Device.packagedAssetsPath + "/" + asset;
        if (File.Exists(packaged))
        {
            isStreamingAsset = true;
            return packaged;
        }

        string current = AbLanguageManager.GetCurLanguageDir();
        string chinese = AbLanguageManager.GetLanguageDir(AbLanguageManager.Chinese);
        asset = asset.Replace(current.Replace('/', '\\'), chinese.Replace('/', '\\'), StringComparison.Ordinal)
                     .Replace(current, chinese, StringComparison.Ordinal);
        local = AssetLocalPath + "/" + asset;
        if (File.Exists(local))
        {
            isStreamingAsset = false;
            return local;
        }
        isStreamingAsset = true;
        return Device.packagedAssetsPath + "/" + asset;
    }

    /// <summary>The packaged assets location as a URL.</summary>
    public static string GetStreamingAssetsPath()
    {
        string packaged = Device.packagedAssetsPath;
        return packaged.Contains("://", StringComparison.Ordinal) ? packaged : FileScheme + packaged.Replace('\\', '/');
    }

    /// <summary>a.u3d and 5 give a_5.u3d; a name without extension gets "_5" appended.</summary>
    public static string AddVersion2FileName(string fn, string version)
    {
        int dot = fn.LastIndexOf('.');
        if (dot < 0 || dot < fn.LastIndexOfAny(['/', '\\'])) return fn + "_" + version;
        return fn[..dot] + "_" + version + fn[dot..];
    }

    /// <summary>The file name of a URL without its last extension, other dots as "_": x/a.b.c gives a_b.</summary>
    public static string GetKeyURLFileName(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        string name = url[(url.LastIndexOfAny(['/', '\\']) + 1)..];
        int dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[..dot];
        return name.Replace('.', '_');
    }

    /// <summary>The file suffix of a URL without dots (a.png?v=1 gives png); empty when the name has no ".".</summary>
    public static string GetURLFileSuffix(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int query = url.IndexOf('?');
        string path = query < 0 ? url : url[..query];
        int dot = path.LastIndexOf('.');
        if (dot < 0 || dot < path.LastIndexOfAny(['/', '\\'])) return "";
        return path[(dot + 1)..];
    }
}
