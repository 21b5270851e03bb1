using System.Text.Json;
using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>
/// The local configuration carried among the built-in resources as "config", plus the versions
/// read from the remote configuration. Build secrets (report salt, asset key) live here, not in code.
/// </summary>
public sealed class GameConfig
{
    public const string ResourceName = "config";

    private static GameConfig? local;

    public static RemoteGameConfig remoteConfig = new();

    public string m_subVersion = "";
    public string m_resVersion = "";
    public string m_assetDomain = "";
    public string m_platform = "taptap";
    public bool m_openLocalization;
    public bool m_isBaseUpdate;
    public string m_assetDomainBk = "";
    public string m_tracertDomain = "";

    /// <summary>Default login server host, until the remote configuration names another.</summary>
    public string m_loginServer = "";

    /// <summary>Scheme and host of the report server, without a trailing "/".</summary>
    public string m_reportServer = "";

    /// <summary>The account and payment service the desktop's platform login talks to.</summary>
    public string m_accountServer = "";

    /// <summary>Secret shared with the report server; mixed into signatures, never sent.</summary>
    public string m_reportSalt = "";

    /// <summary>Key text of the archive cipher and prefix of the packaged archive names.</summary>
    public string m_assetbundleKey = "";

    /// <summary>
    /// Public key (Base64 of its SubjectPublicKeyInfo, ECDSA P-256) that downloaded packs must be
    /// signed with; empty for a build that installs packs unchecked.
    /// </summary>
    public string m_packPublicKey = "";

    public SortedDictionary<string, string> configs = new(StringComparer.Ordinal);

    /// <summary>Loaded from the built-in resources on first use and kept for the process.</summary>
    public static GameConfig localConfig => local ??= Load();

    public static string LocalSubVersionKey => PathUtil.GetPlatformFolderForAssetBundles() + CurrentBundleVersion.versionCode + "_subVersion";

    public static string LocalResVersionKey => PathUtil.GetPlatformFolderForAssetBundles() + CurrentBundleVersion.versionCode + "_resVersion";

    public string subVersion
    {
        get => Fallback(ref m_subVersion, "subVersion");
        set => m_subVersion = value;
    }

    public string resVersion
    {
        get => Fallback(ref m_resVersion, "resVersion");
        set => m_resVersion = value;
    }

    public string assetDomain
    {
        get => Fallback(ref m_assetDomain, "assetDomain");
        set => m_assetDomain = value;
    }

    public string platform
    {
        get => m_platform;
        set => m_platform = value;
    }

    public string assetDomainBk
    {
        get => Fallback(ref m_assetDomainBk, "assetDomainBk");
        set => m_assetDomainBk = value;
    }

    public string tracertDomain
    {
        get => Fallback(ref m_tracertDomain, "tracertDomain");
        set => m_tracertDomain = value;
    }

    public bool openLocalization
    {
        get => m_openLocalization;
        set => m_openLocalization = value;
    }

    public bool isBaseUpdate
    {
        get => m_isBaseUpdate;
        set => m_isBaseUpdate = value;
    }

    public string loginServer
    {
        get => m_loginServer;
        set => m_loginServer = value;
    }

    public string reportServer
    {
        get => m_reportServer;
        set => m_reportServer = value;
    }

    public string accountServer
    {
        get => m_accountServer;
        set => m_accountServer = value;
    }

    public string reportSalt
    {
        get => m_reportSalt;
        set => m_reportSalt = value;
    }

    public string assetbundleKey
    {
        get => m_assetbundleKey;
        set => m_assetbundleKey = value;
    }

    public string packPublicKey
    {
        get => m_packPublicKey;
        set => m_packPublicKey = value;
    }

    public string GetConfig(string key) => configs.TryGetValue(key, out var value) ? value : "";

    public static void ResetConfig()
    {
        remoteConfig.subVersion = "0";
        remoteConfig.resVersion = "0";
    }

    public static void SetRemoteConfig(string? subVersion, string? resVersion)
    {
        remoteConfig.subVersion = OrZero(subVersion);
        remoteConfig.resVersion = OrZero(resVersion);
    }

    public static void SetRemoteConfig(string? baseVersion) => remoteConfig.baseVersion = OrZero(baseVersion);

    /// <summary>
    /// Reads the configuration text (one JSON object whose members are named like the fields).
    /// A member of the wrong type is reported and left at its default.
    /// </summary>
    public static GameConfig Parse(string json)
    {
        var config = new GameConfig();
        using var doc = JsonDocument.Parse(json.AsMemory().TrimStart('\uFEFF'));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the local configuration is not a JSON object");
        foreach (var member in root.EnumerateObject())
        {
            bool ok = member.Name switch
            {
                nameof(m_subVersion) => JsonFields.TryString(root, member.Name, out config.m_subVersion),
                nameof(m_resVersion) => JsonFields.TryString(root, member.Name, out config.m_resVersion),
                nameof(m_assetDomain) => JsonFields.TryString(root, member.Name, out config.m_assetDomain),
                nameof(m_platform) => JsonFields.TryString(root, member.Name, out config.m_platform),
                nameof(m_openLocalization) => JsonFields.TryBool(root, member.Name, out config.m_openLocalization),
                nameof(m_isBaseUpdate) => JsonFields.TryBool(root, member.Name, out config.m_isBaseUpdate),
                nameof(m_assetDomainBk) => JsonFields.TryString(root, member.Name, out config.m_assetDomainBk),
                nameof(m_tracertDomain) => JsonFields.TryString(root, member.Name, out config.m_tracertDomain),
                nameof(m_loginServer) => JsonFields.TryString(root, member.Name, out config.m_loginServer),
                nameof(m_reportServer) => JsonFields.TryString(root, member.Name, out config.m_reportServer),
                nameof(m_accountServer) => JsonFields.TryString(root, member.Name, out config.m_accountServer),
                nameof(m_reportSalt) => JsonFields.TryString(root, member.Name, out config.m_reportSalt),
                nameof(m_assetbundleKey) => JsonFields.TryString(root, member.Name, out config.m_assetbundleKey),
                nameof(m_packPublicKey) => JsonFields.TryString(root, member.Name, out config.m_packPublicKey),
                _ => true,
            };
            if (!ok) EngineLog.Warning($"local configuration: \"{member.Name}\" has the wrong type and is ignored");
        }
        if (config.m_platform.Length == 0) config.m_platform = "taptap";
        return config;
    }

    /// <summary>Replaces the loaded local configuration (a fresh process in tests, or a tool).</summary>
    internal static void UseLocalConfig(GameConfig? config) => local = config;

    private static GameConfig Load()
    {
        var asset = BuiltinResources.Load<TextAsset>(ResourceName);
        if (asset is null)
        {
            EngineLog.Error($"built-in resource \"{ResourceName}\" is missing; the local configuration is empty");
            return new GameConfig();
        }
        try
        {
            return Parse(asset.text);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"built-in resource \"{ResourceName}\" is not a valid configuration: {e.Message}");
            return new GameConfig();
        }
    }

    private string Fallback(ref string field, string key)
    {
        if (field.Length == 0) field = GetConfig(key);
        return field;
    }

    private static string OrZero(string? value) => string.IsNullOrEmpty(value) ? "0" : value;
}
