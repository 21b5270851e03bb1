using System.Globalization;
using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>Which pack the boot still has to fetch, from the local, remote and installed versions.</summary>
public static class PackVersions
{
    public static bool IsBasePackDue() => GameUtil.isNeedBaseRes && !GameUtil.isDownBaseRes;

    public static bool IsResPackUpToDate()
    {
        string remote = GameConfig.remoteConfig.resVersion;
        return remote == "0"
            || GameConfig.localConfig.resVersion == remote
            || IsInstalled(GameConfig.LocalResVersionKey, remote);
    }

    public static bool IsDataPackUpToDate()
    {
        string remote = GameConfig.remoteConfig.subVersion;
        return remote == "0"
            || GameConfig.localConfig.subVersion == remote
            || IsInstalled(GameConfig.LocalSubVersionKey, remote);
    }

    /// <summary>
    /// The size part (kilobytes) of a resource version such as 12_20480; 0 without "_" and when the
    /// part is not a decimal number.
    /// </summary>
    public static long GetResPackSizeKb(string resVersion)
    {
        string[] parts = resVersion.Split('_');
        if (parts.Length < 2) return 0;
        return long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
    }

    /// <summary>Forgets which packs are installed, so that the next boot fetches them again.</summary>
    public static void ForgetInstalled()
    {
        SettingsStore.DeleteKey(GameConfig.LocalResVersionKey);
        SettingsStore.DeleteKey(GameConfig.LocalSubVersionKey);
        GameUtil.isDownBaseRes = false;
    }

    private static bool IsInstalled(string storedKey, string remote)
    {
        string stored = SettingsStore.GetString(storedKey, "");
        return stored.Length > 0 && stored == remote && Directory.Exists(PathUtil.PackInstallPath);
    }
}
