using System.Globalization;
using System.Text.Json;

namespace Kesh.Shell.Boot;

/// <summary>
/// Applies the remote "config.json": login server, platform section, versions and flags. Members of
/// the wrong JSON type count as absent; a body that is not a JSON object changes nothing.
/// </summary>
public static class RemoteConfigReader
{
    /// <summary>The member of the base pack version: "base" below version code 2000, "base2" from it on.</summary>
    public static string BaseVersionKey(int versionCode) => versionCode >= 2000 ? "base2" : "base";

    public static RemoteConfigDecision Apply(string body) =>
        Apply(body, GameConfig.localConfig.platform, CurrentBundleVersion.versionCode);

    public static RemoteConfigDecision Apply(string body, string platformTag, int versionCode)
    {
        JsonDocument doc;
        try
        {
            // A byte-order mark left by an editor is not part of the JSON text.
            doc = JsonDocument.Parse(body.AsMemory().TrimStart('\uFEFF'));
        }
        catch (JsonException)
        {
            return RemoteConfigDecision.Defaults(isJson: false);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return RemoteConfigDecision.Defaults(isJson: false);
            ApplyServer(root, "domain", "port");

            if (!JsonFields.TryObject(root, platformTag, out var section) && !JsonFields.TryObject(root, "android", out section))
                return RemoteConfigDecision.Defaults(isJson: true);

            bool update = !(JsonFields.TryString(section, "update", out var u) && u == "0");
            bool open = JsonFields.TryString(section, "open", out var o) && o == "1";
            ApplyAlias(section, "alias");
            JsonFields.TryInt(section, "minVersion", out int minVersion);
            ApplyServer(section, "domain", "port");
            string? appUrl = JsonFields.TryString(section, "appurl", out var url) ? url : null;

            string code = versionCode.ToString(CultureInfo.InvariantCulture);
            ApplyServer(section, code + "domain", code + "port");
            ApplyAlias(section, code + "alias");

            if (JsonFields.TryString(section, code, out var versions))
            {
                string[] parts = versions.Split('|');
                if (parts.Length >= 2) GameConfig.SetRemoteConfig(parts[0], parts[1]);
                else GameConfig.SetRemoteConfig("0", versions);
            }
            if (JsonFields.TryString(section, BaseVersionKey(versionCode), out var baseVersion))
                GameConfig.SetRemoteConfig(baseVersion);

            return new RemoteConfigDecision(true, update, open, minVersion, appUrl);
        }
    }

    private static void ApplyServer(JsonElement obj, string domainKey, string portKey)
    {
        if (JsonFields.TryString(obj, domainKey, out var domain)) GameUtil.loginServer = domain;
        if (JsonFields.TryInt(obj, portKey, out int port)) GameUtil.loginServerPort = port;
    }

    private static void ApplyAlias(JsonElement obj, string key)
    {
        if (JsonFields.TryString(obj, key, out var alias)) GameUtil.isAlias = alias == "1";
    }
}
