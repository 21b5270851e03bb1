using System.Text.Json;
using Kesh.ContentBuilder.Proto;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;

namespace Kesh.ContentBuilder;

/// <summary>
/// The boot's part of the content: the local configuration and the script key record from
/// content/config/ become the built-in resources "config" and "des", and the Lua files under
/// content/lua/ become the script bundle "lua.u3d", enciphered whole under that key, together with
/// the message schema made from content/proto/.
/// </summary>
public sealed class BootContent
{
    public const string ConfigFolder = "config";
    public const string LuaFolder = "lua";
    public const string ConfigFile = "config.json";
    public const string KeyFile = "des.json";
    public const string ScriptBundleName = "lua.u3d";

    private readonly string content;
    private readonly List<ContentError> errors;
    private KeyVData? keys;
    private byte[]? scriptBundle;
    private byte[]? schema;

    public BootContent(string contentFolder, List<ContentError> errors)
    {
        content = contentFolder;
        this.errors = errors;
    }

    /// <summary>Module keys of the scripts, in bundle order, once <see cref="Prepare"/> has run.</summary>
    public List<string> ModuleKeys { get; } = [];

    /// <summary>Checks the configuration and scripts, adds the built-in resources and builds the bundle in memory.</summary>
    public void Prepare(ContentUnit builtin)
    {
        string config = Path.Combine(content, ConfigFolder, ConfigFile);
        string key = Path.Combine(content, ConfigFolder, KeyFile);
        if (File.Exists(config) && Check(config, text => GameConfig.Parse(text)))
            AddBuiltin(builtin, GameConfig.ResourceName, config);
        if (File.Exists(key) && Check(key, text => keys = KeyVData.Parse(text)))
            AddBuiltin(builtin, KeyVData.ResourceName, key);

        string lua = Path.Combine(content, LuaFolder);
        if (!Directory.Exists(lua)) return;
        schema = ProtoSchemaWriter.Build(content, errors);
        if (keys is null)
        {
            if (!File.Exists(key)) errors.Add(new ContentError(lua, $"the script bundle needs its key record {ConfigFolder}/{KeyFile}"));
            return;
        }
        scriptBundle = BuildScriptBundle(lua, keys);
    }

    /// <summary>
    /// Puts the public key of the pack signing key into the built configuration (a copy under
    /// <paramref name="workFolder"/>; the content's own file is left as it is).
    /// </summary>
    public void UsePackKey(ContentUnit builtin, string publicKey, string workFolder)
    {
        string entry = GameConfig.ResourceName + ".settings.json";
        if (!builtin.Files.TryGetValue(entry, out var source)) return;
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(source))!.AsObject();
        node["m_packPublicKey"] = publicKey;
        Directory.CreateDirectory(workFolder);
        string built = Path.Combine(workFolder, entry);
        string text = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        if (!File.Exists(built) || File.ReadAllText(built) != text) File.WriteAllText(built, text);
        builtin.Files[entry] = built;
    }

    /// <summary>Writes "lua.u3d" into the packaged folder unless the same bytes are already there.</summary>
    public void WriteScriptBundle(string packagedFolder, List<string> written, List<string> upToDate)
    {
        if (scriptBundle is null) return;
        string file = Path.Combine(packagedFolder, ScriptBundleName);
        if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(scriptBundle))
        {
            upToDate.Add(ScriptBundleName);
            return;
        }
        Directory.CreateDirectory(packagedFolder);
        string temp = file + ".tmp";
        File.WriteAllBytes(temp, scriptBundle);
        File.Move(temp, file, overwrite: true);
        written.Add(ScriptBundleName);
    }

    /// <summary>A script's module key: its path below the Lua folder without ".lua", every "/" and "." as "_".</summary>
    public static string ModuleKey(string relativePath)
    {
        string stem = relativePath.Replace('\\', '/');
        if (stem.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) stem = stem[..^4];
        return stem.Replace('/', '_').Replace('.', '_');
    }

    private bool Check(string file, Action<string> parse)
    {
        using var log = new RecordingLogSink();
        try
        {
            parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            errors.Add(new ContentError(file, e.Message));
            return false;
        }
        foreach (var warning in log.Messages(LogKind.Warning)) errors.Add(new ContentError(file, warning));
        return !log.Messages(LogKind.Warning).Any();
    }

    private void AddBuiltin(ContentUnit builtin, string name, string source)
    {
        string entry = name + ".settings.json";
        if (builtin.Has(name) || builtin.Files.ContainsKey(entry))
        {
            errors.Add(new ContentError(source, $"the built-in resource '{name}' is made from {ConfigFolder}/ and must not also be in builtin/"));
            return;
        }
        builtin.Assets.Add(new BundleAssetEntry { Name = name, Type = AssetKinds.Settings, Entry = entry });
        builtin.Files[entry] = source;
    }

    private byte[]? BuildScriptBundle(string luaFolder, KeyVData key) => BuildScriptBundle(ContentLayout.VisibleFiles(luaFolder, "*.lua"), key, ModuleKeys);

    /// <summary>
    /// The script bundle of the shipped scripts with <paramref name="overrides"/> (files below another
    /// Lua folder) put over them by path; none when the key record or a module key is wrong.
    /// </summary>
    public byte[]? BuildPatchedScriptBundle(string overrides)
    {
        if (keys is null) return null;
        var merged = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (full, rel) in ContentLayout.VisibleFiles(Path.Combine(content, LuaFolder), "*.lua")) merged[rel] = full;
        foreach (var (full, rel) in ContentLayout.VisibleFiles(overrides, "*.lua")) merged[rel] = full;
        return BuildScriptBundle(merged.Select(kv => (kv.Value, kv.Key)).ToList(), keys, []);
    }

    private byte[]? BuildScriptBundle(List<(string Full, string Rel)> scripts, KeyVData key, List<string> moduleKeys)
    {
        var byKey = new Dictionary<string, string>(StringComparer.Ordinal);
        var index = new BundleIndex { Name = ScriptBundleName };
        var entries = scripts.Select(s => (s.Rel, (Func<byte[]>)(() => File.ReadAllBytes(s.Full)))).ToList();
        foreach (var (full, rel) in scripts)
        {
            if (schema is not null && rel == ProtoSchemaWriter.ModulePath)
            {
                errors.Add(new ContentError(full, $"this module is written by the build from {ProtoSchemaWriter.ProtoFolder}/*.proto: remove the file"));
                return null;
            }
            string moduleKey = ModuleKey(rel);
            if (byKey.TryGetValue(moduleKey, out var other))
            {
                errors.Add(new ContentError(full, $"module key '{moduleKey}' is also the key of {other}"));
                continue;
            }
            byKey[moduleKey] = rel;
            index.Assets.Add(new BundleAssetEntry { Name = moduleKey, Type = AssetKinds.Text, Entry = rel });
            moduleKeys.Add(moduleKey);
        }
        if (byKey.Count < scripts.Count) return null;
        if (schema is { } generated)
        {
            string moduleKey = ModuleKey(ProtoSchemaWriter.ModulePath);
            index.Assets.Add(new BundleAssetEntry { Name = moduleKey, Type = AssetKinds.Text, Entry = ProtoSchemaWriter.ModulePath });
            moduleKeys.Add(moduleKey);
            entries.Add((ProtoSchemaWriter.ModulePath, () => generated));
        }

        return CryptographHelper.Encrypt(BundleArchive.ToBytes(index.ToUtf8(), entries), key.KEY, key.IV);
    }
}
