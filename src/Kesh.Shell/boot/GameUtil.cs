using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>Build switches of this edition, shared flags and small helpers for boot, paths and scripts.</summary>
public static partial class GameUtil
{
    public const string localDebugKey = "keshdebug_local";
    private const string DownBaseResKey = "is_DownBaseRes";

    public static bool isNewVersion = true;
    public static bool isExportUpdateRes;
    public static bool isAlias;
    public static int loginServerPort = 11101;

    public static int DefaultLayer = 0;
    public static int UILayer = 5;
    public static int HideLayer = 8;
    public static int MapLayer = 9;
    public static int BattleLayer = 10;

    private static string? loginServerHost;
    private static int debugFlag = -1;
    private static int downBaseRes = -1;

    public static bool isZipResPlatform => false;
    public static bool IsMobileInput => true;
    public static bool IsIPhonePlayer => false;
    public static bool IsEditor => false;
    public static bool IsBanShu => false;
    public static bool Is3rdSDK => true;
    public static bool IsYSDK => false;
    public static bool IsMSDK => false;
    public static bool IsAligames => false;
    public static bool IsQuickSDK => false;
    public static bool IsRastar => false;
    public static bool IsDouyu => false;
    public static bool Is4399 => false;
    public static bool IsOffline => false;

    /// <summary>Always false; writes are ignored.</summary>
    public static bool isBattleDebug
    {
        get => false;
        set { }
    }

    public static bool IsTaptapPlatform => GameConfig.localConfig.platform == "taptap";
    public static string gamePlatform => GameConfig.localConfig.platform;
    public static string CurrentPlatform => Device.platform;

    /// <summary>Key text of the archive cipher, from the local configuration.</summary>
    public static string assetbundleKey => GameConfig.localConfig.assetbundleKey;

    /// <summary>Login server host: the local configuration's until the remote one names another.</summary>
    public static string loginServer
    {
        get => loginServerHost ??= GameConfig.localConfig.loginServer;
        set => loginServerHost = value;
    }

    /// <summary>Persisted under "keshdebug_local"; read once, then kept.</summary>
    public static bool isDebug
    {
        get
        {
            if (debugFlag < 0) debugFlag = SettingsStore.GetInt(localDebugKey, 0) == 1 ? 1 : 0;
            return debugFlag == 1;
        }
        set
        {
            debugFlag = value ? 1 : 0;
            SettingsStore.SetInt(localDebugKey, debugFlag);
        }
    }

    /// <summary>True on a local-area network (Wi-Fi or cable); false on mobile data and offline.</summary>
    public static bool isWifi => DeviceFacts.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool isNeedBaseRes => GameConfig.localConfig.isBaseUpdate;

    public static bool isOpenLanguage => GameConfig.localConfig.openLocalization;

    /// <summary>True when the installed base pack belongs to this version code.</summary>
    public static bool isDownBaseRes
    {
        get
        {
            if (downBaseRes < 0) downBaseRes = SettingsStore.GetInt(DownBaseResKey, 0);
            return downBaseRes == CurrentBundleVersion.versionCode;
        }
        set
        {
            downBaseRes = value ? CurrentBundleVersion.versionCode : 0;
            SettingsStore.SetInt(DownBaseResKey, downBaseRes);
        }
    }

    /// <summary>The version plus two characters each of the installed data and resource versions: 2.0.1.0712.</summary>
    public static string getGameVersion()
    {
        string data = SettingsStore.GetString(GameConfig.LocalSubVersionKey, "00");
        string res = SettingsStore.GetString(GameConfig.LocalResVersionKey, "00");
        return CurrentBundleVersion.version + "." + TwoCharacters(data) + TwoCharacters(res);
    }

    public static string md5(string source)
    {
        byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(source));
        return Convert.ToHexStringLower(hash);
    }

    public static string Base64Encode(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message));

    /// <summary>Invalid Base64 raises <see cref="FormatException"/>.</summary>
    public static string Base64Decode(string message) => Encoding.UTF8.GetString(Convert.FromBase64String(message));

    /// <summary>Accepted and ignored in this edition.</summary>
    public static void RegisterCommand(Delegate? commandCallback, string? CMD_Discribes) { }

    /// <summary>Accepted and ignored in this edition.</summary>
    public static void RegisterCommand(string? commandString, Delegate? commandCallback, string? CMD_Discribes) { }

    /// <summary>Accepted and ignored in this edition.</summary>
    public static void CallOSFunction(string? fn) { }

    /// <summary>Accepted and ignored in this edition.</summary>
    public static void CallOSFunction(string? fn, string? args) { }

    /// <summary>Accepted and ignored in this edition.</summary>
    public static void RefreshShader(SceneObject? obj) { }

    /// <summary>Forgets the values read once from the settings store, as a fresh process would.</summary>
    internal static void ForgetCachedSettings()
    {
        debugFlag = -1;
        downBaseRes = -1;
        loginServerHost = null;
    }

    private static string TwoCharacters(string version) =>
        version.Length >= 2 ? version[..2] : version.PadLeft(2, '0');
}
