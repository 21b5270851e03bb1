using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kesh.Engine;

namespace Kesh.ContentBuilder;

/// <summary>
/// Turns a content folder into packaged bundles with their manifest, built-in resources and the
/// update-server folder. Everything is checked before anything is written, so bad content leaves
/// the previous output as it was. Units whose inputs did not change are not written again.
/// </summary>
public sealed class ContentBuild
{
    // Bump when the output format changes, so every unit is rebuilt.
    private const string FormatStamp = "content-build-1";
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly string content;
    private readonly string output;
    private readonly List<ContentUnit> bundles = [];
    private readonly HashSet<string> produced = new(StringComparer.Ordinal);
    private ContentUnit? builtin;

    public ContentBuild(string contentFolder, string outputFolder)
    {
        content = Path.GetFullPath(contentFolder);
        output = Path.GetFullPath(outputFolder);
    }

    public List<ContentError> Errors { get; } = [];

    /// <summary>Units written by this run (bundle names, "android", "builtin", "update").</summary>
    public List<string> Written { get; } = [];

    /// <summary>Units found up to date.</summary>
    public List<string> UpToDate { get; } = [];

    public string PackagedFolder => Path.Combine(output, ContentLayout.PackagedFolder, ContentLayout.PlatformFolder);

    public string BuiltinFolder => Path.Combine(output, ContentLayout.BuiltinFolder);

    public string UpdateFolder => Path.Combine(output, ContentLayout.UpdateFolder);

    /// <summary>True when the content was good and the output is complete.</summary>
    public bool Run()
    {
        if (!Directory.Exists(content))
        {
            Error(content, "content folder does not exist");
            return false;
        }
        // Templates may use the shell's components; make them findable by name.
        Assembly.Load("Kesh.Shell");
        ScanBuiltin();
        var boot = new BootContent(content, Errors);
        boot.Prepare(builtin!);
        ScanBundles(Path.Combine(content, ContentLayout.BundlesFolder), "");
        ResolveDependencies();
        if (Errors.Count == 0) CheckReferences();
        CheckServerFiles();
        if (Errors.Count > 0) return false;
        WriteBundles();
        boot.WriteScriptBundle(PackagedFolder, Written, UpToDate);
        produced.Add(Path.GetFullPath(Path.Combine(PackagedFolder, BootContent.ScriptBundleName)));
        RemoveStale();
        WriteBuiltin();
        CopyServer();
        return Errors.Count == 0;
    }

    private void Error(string file, string message, long? line = null, long? column = null) =>
        Errors.Add(new ContentError(file, message, line, column));

    // ---- scanning ----

    private void ScanBuiltin()
    {
        var folder = Path.Combine(content, ContentLayout.BuiltinFolder);
        builtin = new ContentUnit("builtin", folder, null, isBuiltin: true);
        if (Directory.Exists(folder)) ScanUnit(builtin);
    }

    private void ScanBundles(string folder, string prefix)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            if (!ContentLayout.IsIgnored(Path.GetFileName(file)))
                Error(file, "file lies outside any bundle folder (bundle folders are named NAME.u3d or NAME.VARIANT)");
        }
        foreach (var dir in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            string dirName = Path.GetFileName(dir);
            if (dirName.StartsWith('.')) continue;
            string relative = prefix + dirName;
            int dot = dirName.IndexOf('.');
            if (dot < 0)
            {
                ScanBundles(dir, relative + "/");
                continue;
            }
            string ext = dirName[dot..];
            string? variant = ext.Equals(ContentLayout.BundleSuffix, StringComparison.Ordinal) ? null : ext[1..];
            if (variant is not null && (variant.Length == 0 || variant.Contains('.')))
            {
                Error(dir, "a bundle folder is named NAME.u3d or NAME.VARIANT");
                continue;
            }
            var unit = new ContentUnit(relative, dir, variant, isBuiltin: false);
            ScanUnit(unit);
            bundles.Add(unit);
        }
    }

    private void ScanUnit(ContentUnit unit)
    {
        var files = Directory.GetFiles(unit.Folder, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(unit.Folder, f).Replace('\\', '/')))
            .Where(f => !f.Rel.Split('/').Any(part => part.StartsWith('.')) && !ContentLayout.IsIgnored(Path.GetFileName(f.Full)))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .ToList();
        var recognised = new List<AssetFile>();
        foreach (var (full, rel) in files)
        {
            if (!unit.IsBuiltin && rel == ContentLayout.BundleSettingsFile)
            {
                ReadBundleSettings(unit, full);
                continue;
            }
            var asset = AssetFile.Recognise(full, rel, nameWithPath: unit.IsBuiltin);
            if (asset is null) Error(full, $"unknown asset type (known file endings: {AssetFile.KnownSuffixes})");
            else recognised.Add(asset);
        }
        var sheets = recognised.Where(a => a.Kind == AssetFile.SheetKind).ToDictionary(a => StemPath(a.Entry), StringComparer.Ordinal);
        var vertices = recognised.Where(a => a.Kind == AssetFile.VertexKind).ToDictionary(a => StemPath(a.Entry), StringComparer.Ordinal);
        foreach (var sheet in sheets.Values)
        {
            if (!recognised.Any(a => a.Kind == AssetKinds.Texture && StemPath(a.Entry) == StemPath(sheet.Entry)))
                Error(sheet.Path, $"sprite sheet has no image beside it (missing file {StemPath(sheet.Entry)}.png)");
        }
        foreach (var vertex in vertices.Values)
        {
            if (!recognised.Any(a => a.Kind == AssetKinds.Shader && StemPath(a.Entry) == StemPath(vertex.Entry)))
                Error(vertex.Path, $"vertex shader has no fragment shader beside it (missing file {StemPath(vertex.Entry)}.frag.glsl)");
        }
        foreach (var asset in recognised)
        {
            switch (asset.Kind)
            {
                case AssetFile.SheetKind or AssetFile.VertexKind:
                    break;
                case AssetKinds.Texture:
                    AddTexture(unit, asset, sheets.GetValueOrDefault(StemPath(asset.Entry)));
                    break;
                case AssetKinds.Shader:
                    AddShader(unit, asset, vertices.GetValueOrDefault(StemPath(asset.Entry)));
                    break;
                case AssetKinds.Template or AssetKinds.Scene or AssetKinds.Settings or AssetKinds.Material:
                    AddJson(unit, asset);
                    break;
                default:
                    Add(unit, asset, null);
                    break;
            }
        }
        foreach (var group in unit.Assets.GroupBy(a => (a.Name, a.Type)).Where(g => g.Count() > 1))
            Error(unit.Folder, $"{group.Count()} assets are named '{group.Key.Name}' with type {group.Key.Type}: {string.Join(", ", group.Select(a => a.Entry))}");
    }

    private static string StemPath(string entry)
    {
        foreach (var s in new[] { ".sheet.json", ".frag.glsl", ".vert.glsl", ".png", ".jpg", ".jpeg" })
            if (entry.EndsWith(s, StringComparison.OrdinalIgnoreCase)) return entry[..^s.Length];
        return entry;
    }

    private void Add(ContentUnit unit, AssetFile asset, JsonElement? settings, string? kind = null, string? name = null)
    {
        unit.Assets.Add(new BundleAssetEntry { Name = name ?? asset.Name, Type = kind ?? asset.Kind, Entry = asset.Entry, Settings = settings });
        unit.Files[asset.Entry] = asset.Path;
    }

    private JsonDocument? ParseJson(string file)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(file), JsonOptions);
        }
        catch (JsonException e)
        {
            Error(file, $"JSON error: {e.Message}", (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1);
            return null;
        }
    }

    private void ReadBundleSettings(ContentUnit unit, string file)
    {
        using var doc = ParseJson(file);
        if (doc is null) return;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Error(file, "bundle settings must be a JSON object");
            return;
        }
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name == "dependencies" && p.Value.ValueKind == JsonValueKind.Array && p.Value.EnumerateArray().All(d => d.ValueKind == JsonValueKind.String))
                unit.DeclaredDependencies.AddRange(p.Value.EnumerateArray().Select(d => d.GetString()!));
            else
                Error(file, $"unknown bundle setting '{p.Name}' (known: \"dependencies\": [bundle names])");
        }
    }

    private void AddTexture(ContentUnit unit, AssetFile asset, AssetFile? sheet)
    {
        var texture = Texture2D.Decode(File.ReadAllBytes(asset.Path), asset.Name);
        if (texture is null)
        {
            Error(asset.Path, "image cannot be decoded");
            return;
        }
        Add(unit, asset, null);
        if (sheet is null)
        {
            // A lone image is also one sprite of the whole image.
            Add(unit, asset, Settings(new { texture = asset.Name }), AssetKinds.Sprite);
            return;
        }
        using var doc = ParseJson(sheet.Path);
        if (doc is null) return;
        var root = doc.RootElement;
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 100f;
        if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array)
        {
            Error(sheet.Path, "a sprite sheet needs a \"sprites\" array");
            return;
        }
        int i = 0;
        foreach (var s in sprites.EnumerateArray())
        {
            string where = $"sprite {i++}";
            if (!s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0) { Error(sheet.Path, $"{where} has no name"); continue; }
            var spriteName = n.GetString()!;
            if (!TryFloats(s, "rect", 4, null, out var rect)) { Error(sheet.Path, $"sprite '{spriteName}': \"rect\" must be [x, y, width, height] in pixels from the top-left corner"); continue; }
            if (!TryFloats(s, "pivot", 2, [0.5f, 0.5f], out var pivot) || !TryFloats(s, "border", 4, [0, 0, 0, 0], out var border)) { Error(sheet.Path, $"sprite '{spriteName}': pivot is [x, y], border is [left, bottom, right, top]"); continue; }
            if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > texture.width || rect[1] + rect[3] > texture.height)
            {
                Error(sheet.Path, $"sprite '{spriteName}': rectangle lies outside the {texture.width}x{texture.height} image");
                continue;
            }
            // Sheets count rows from the top as image editors do; textures count them from the bottom.
            float[] bottomUp = [rect[0], texture.height - rect[1] - rect[3], rect[2], rect[3]];
            float spritePpu = s.TryGetProperty("pixelsPerUnit", out var sp) && sp.ValueKind == JsonValueKind.Number ? sp.GetSingle() : ppu;
            Add(unit, asset, Settings(new { texture = asset.Name, rect = bottomUp, pivot, pixelsPerUnit = spritePpu, border }), AssetKinds.Sprite, spriteName);
        }
    }

    private static bool TryFloats(JsonElement e, string key, int count, float[]? fallback, out float[] values)
    {
        values = fallback ?? [];
        if (!e.TryGetProperty(key, out var v)) return fallback is not null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number)) return false;
        values = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return true;
    }

    private static JsonElement Settings(object value) => JsonSerializer.SerializeToElement(value);

    private void AddShader(ContentUnit unit, AssetFile asset, AssetFile? vertex)
    {
        if (vertex is not null) unit.Files[vertex.Entry] = vertex.Path;
        Add(unit, asset, vertex is null ? null : Settings(new { vertex = vertex.Entry }));
    }

    private void AddJson(ContentUnit unit, AssetFile asset)
    {
        using var doc = ParseJson(asset.Path);
        if (doc is null) return;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Error(asset.Path, "the top level must be a JSON object");
            return;
        }
        Add(unit, asset, null);
        if (asset.Kind is AssetKinds.Template or AssetKinds.Scene) unit.Templates.Add((asset, File.ReadAllText(asset.Path)));
        if (asset.Kind is AssetKinds.Material) unit.Materials.Add((asset, doc.RootElement.Clone()));
    }

    // ---- dependencies and references ----

    private ContentUnit? Bundle(string name) => bundles.FirstOrDefault(b => b.Name == name);

    private void ResolveDependencies()
    {
        foreach (var unit in bundles.Append(builtin!))
        {
            foreach (var d in unit.DeclaredDependencies)
            {
                if (Bundle(d) is null) Error(Path.Combine(unit.Folder, ContentLayout.BundleSettingsFile), $"dependency '{d}' is not a bundle of this content");
                else if (!unit.Dependencies.Contains(d)) unit.Dependencies.Add(d);
            }
            foreach (var (file, json) in unit.Templates)
            {
                using var doc = JsonDocument.Parse(json, JsonOptions);
                foreach (var (asset, bundle) in References(doc.RootElement))
                {
                    if (bundle is null || bundle == unit.Name) continue;
                    if (Bundle(bundle) is null) Error(file.Path, $"reference to asset '{asset}' in bundle '{bundle}', which does not exist");
                    else if (unit.IsBuiltin) Error(file.Path, $"built-in resources cannot depend on bundle '{bundle}'");
                    else if (!unit.Dependencies.Contains(bundle)) unit.Dependencies.Add(bundle);
                }
            }
        }
        // Dependency cycles: a bundle could never be loaded before the bundles it needs.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var b in bundles)
        {
            if (FindCycle(b, state, path)) break;
        }
    }

    private bool FindCycle(ContentUnit unit, Dictionary<string, int> state, List<string> path)
    {
        if (state.TryGetValue(unit.Name, out int s))
        {
            if (s == 1)
            {
                var cycle = path.Skip(path.IndexOf(unit.Name)).Append(unit.Name);
                Error(unit.Folder, $"dependency cycle: {string.Join(" -> ", cycle)}");
                return true;
            }
            return false;
        }
        state[unit.Name] = 1;
        path.Add(unit.Name);
        foreach (var d in unit.Dependencies)
        {
            if (Bundle(d) is { } dep && FindCycle(dep, state, path)) return true;
        }
        path.RemoveAt(path.Count - 1);
        state[unit.Name] = 2;
        return false;
    }

    private static IEnumerable<(string Asset, string? Bundle)> References(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                {
                    string? bundle = e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
                    yield return (a.GetString()!, bundle);
                }
                foreach (var p in e.EnumerateObject())
                    foreach (var r in References(p.Value)) yield return r;
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    foreach (var r in References(item)) yield return r;
                break;
        }
    }

    private void CheckReferences()
    {
        foreach (var unit in bundles.Append(builtin!))
        {
            foreach (var (file, json) in unit.Templates)
            {
                var resolver = new CheckingResolver(this, unit);
                try
                {
                    if (file.Kind == AssetKinds.Template)
                    {
                        ObjectTemplate.Parse(json, file.Name, resolver);
                    }
                    else
                    {
                        using var doc = JsonDocument.Parse(json, JsonOptions);
                        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                        {
                            Error(file.Path, "a scene is { \"objects\": [ templates of its top-level objects ] }");
                            continue;
                        }
                        foreach (var o in objects.EnumerateArray()) ObjectTemplate.Parse(o.GetRawText(), file.Name, resolver);
                    }
                }
                catch (TemplateFormatException e)
                {
                    Error(file.Path, resolver.Problem ?? e.Message);
                }
            }
            foreach (var (file, json) in unit.Materials) CheckMaterial(unit, file, json);
        }
    }

    private void CheckMaterial(ContentUnit unit, AssetFile file, JsonElement json)
    {
        string shader = json.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "UI/Default";
        if (!unit.Named(shader).Any(a => a.Type == AssetKinds.Shader) && Shader.Find(shader) is null)
            Error(file.Path, $"reference to shader '{shader}', which does not exist in the bundle or among the engine's shaders");
        if (json.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
        {
            foreach (var t in textures.EnumerateObject())
            {
                string name = t.Value.GetString() ?? "";
                if (Find(unit, name, null, typeof(Texture2D)) is null)
                    Error(file.Path, $"reference to texture '{name}', which does not exist");
            }
        }
    }

    /// <summary>Where a reference leads at run time: the own unit, a named bundle, the dependencies, the built-in resources.</summary>
    private BundleAssetEntry? Find(ContentUnit unit, string asset, string? bundle, Type type)
    {
        IEnumerable<ContentUnit> places = bundle is not null && bundle != unit.Name
            ? [Bundle(bundle)!]
            : bundle is not null ? [unit]
            : [unit, .. unit.Dependencies.Select(d => Bundle(d)!), builtin!];
        foreach (var place in places.Where(p => p is not null).Distinct())
        {
            var found = place.Named(asset).FirstOrDefault(a => AssetKinds.Produces(a.Type, type) is not null);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Stands in for the assets while templates are checked: real objects of the asked type, without their data.</summary>
    private sealed class CheckingResolver(ContentBuild build, ContentUnit unit) : IAssetResolver
    {
        public string? Problem { get; private set; }

        public EngineObject? ResolveAsset(string name, string? bundle, Type type)
        {
            if (build.Find(unit, name, bundle, type) is not null) return Placeholder(name, type);
            var anyKind = (bundle is null ? [unit, .. unit.Dependencies.Select(d => build.Bundle(d)!), build.builtin!] : new[] { build.Bundle(bundle) ?? unit })
                .SelectMany(u => u.Named(name)).FirstOrDefault();
            Problem = anyKind is null
                ? $"reference to asset '{name}'{(bundle is null ? "" : $" in bundle '{bundle}'")}, which does not exist"
                : $"reference to asset '{name}' as {type.Name}, but it is a {anyKind.Type}";
            return null;
        }

        private static EngineObject? Placeholder(string name, Type type)
        {
            if (type.IsAssignableFrom(typeof(Sprite))) return new Sprite(new Texture2D(1, 1, name), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, default, name);
            if (type.IsAssignableFrom(typeof(Texture2D))) return new Texture2D(1, 1, name);
            if (type.IsAssignableFrom(typeof(AudioClip))) return new AudioClip(name, new float[1], 1, 1);
            if (type.IsAssignableFrom(typeof(FontAsset))) return new FontAsset(name, []);
            if (type.IsAssignableFrom(typeof(Material))) return new Material(Shader.Find("UI/Default")!, name);
            if (type.IsAssignableFrom(typeof(Shader))) return new Shader(name, null, null);
            if (type.IsAssignableFrom(typeof(TextAsset))) return new TextAsset(name, []);
            if (type.IsAssignableFrom(typeof(ObjectTemplate))) return ObjectTemplate.Parse("{}", name);
            if (typeof(SettingsAsset).IsAssignableFrom(type) && !type.IsAbstract) return (EngineObject?)Activator.CreateInstance(type);
            return null;
        }
    }

    private void CheckServerFiles()
    {
        var folder = Path.Combine(content, ContentLayout.ServerFolder);
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            ParseJson(file)?.Dispose();
    }

    // ---- writing ----

    private string Stamp(string unitName) => Path.Combine(output, ContentLayout.StampFolder, Uri.EscapeDataString(unitName) + ".stamp");

    private static string Fingerprint(ContentUnit unit, string extra)
    {
        var sb = new StringBuilder(FormatStamp).Append('\n').Append(extra).Append('\n');
        sb.Append(unit.Variant).Append('\n').Append(string.Join(",", unit.Dependencies)).Append('\n');
        foreach (var (entry, file) in unit.Files)
        {
            var info = new FileInfo(file);
            sb.Append(entry).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        sb.Append(Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(unit.Assets)));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    private bool IsUpToDate(string unitName, string fingerprint, string outputFile) =>
        File.Exists(outputFile) && File.Exists(Stamp(unitName)) && File.ReadAllText(Stamp(unitName)) == fingerprint;

    private void MarkBuilt(string unitName, string fingerprint)
    {
        Directory.CreateDirectory(Path.Combine(output, ContentLayout.StampFolder));
        File.WriteAllText(Stamp(unitName), fingerprint);
        Written.Add(unitName);
    }

    private void WriteBundles()
    {
        Directory.CreateDirectory(PackagedFolder);
        var manifest = new List<BundleManifest.Entry>();
        foreach (var unit in bundles)
        {
            var file = Path.Combine(PackagedFolder, unit.Name);
            produced.Add(Path.GetFullPath(file));
            var fingerprint = Fingerprint(unit, "");
            if (IsUpToDate(unit.Name, fingerprint, file))
            {
                UpToDate.Add(unit.Name);
            }
            else
            {
                var index = new BundleIndex { Name = unit.Name, Variant = unit.Variant, Dependencies = unit.Dependencies, Assets = unit.Assets };
                WriteArchive(file, index.ToUtf8(), unit.Files.Select(f => (f.Key, (Func<byte[]>)(() => File.ReadAllBytes(f.Value)))));
                MarkBuilt(unit.Name, fingerprint);
            }
            manifest.Add(new BundleManifest.Entry
            {
                Name = unit.Name,
                Variant = unit.Variant,
                Hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))).ToLowerInvariant(),
                Dependencies = unit.Dependencies,
            });
        }
        var manifestBytes = new BundleManifest(manifest).ToUtf8();
        var manifestFile = Path.Combine(PackagedFolder, ContentLayout.PlatformFolder);
        produced.Add(Path.GetFullPath(manifestFile));
        var manifestStamp = Convert.ToHexString(SHA256.HashData([.. Encoding.UTF8.GetBytes(FormatStamp), .. manifestBytes]));
        if (IsUpToDate(ContentLayout.PlatformFolder, manifestStamp, manifestFile))
        {
            UpToDate.Add(ContentLayout.PlatformFolder);
        }
        else
        {
            const string entry = BundleManifest.AssetName + ".json";
            var index = new BundleIndex
            {
                Name = ContentLayout.PlatformFolder,
                Assets = [new BundleAssetEntry { Name = BundleManifest.AssetName, Type = AssetKinds.Manifest, Entry = entry }],
            };
            WriteArchive(manifestFile, index.ToUtf8(), [(entry, () => manifestBytes)]);
            MarkBuilt(ContentLayout.PlatformFolder, manifestStamp);
        }
    }

    /// <summary>Bundles whose folders were removed from the content go from the output too.</summary>
    private void RemoveStale()
    {
        foreach (var stale in Directory.GetFiles(PackagedFolder, "*", SearchOption.AllDirectories))
        {
            if (!produced.Contains(Path.GetFullPath(stale))) File.Delete(stale);
        }
    }

    private static void WriteArchive(string file, byte[] index, IEnumerable<(string Entry, Func<byte[]> Read)> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temp = file + ".tmp";
        using (var stream = File.Create(temp))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            AddEntry(zip, BundleIndex.BundleEntryName, index);
            foreach (var (entry, read) in entries) AddEntry(zip, entry, read());
        }
        File.Move(temp, file, overwrite: true);
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes)
    {
        // Already-compressed formats are stored as they are.
        bool packed = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);
        var entry = zip.CreateEntry(name, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(bytes);
    }

    private void WriteBuiltin()
    {
        var unit = builtin!;
        var indexFile = Path.Combine(BuiltinFolder, BundleIndex.BuiltinIndexName);
        var fingerprint = Fingerprint(unit, "builtin");
        if (IsUpToDate(unit.Name, fingerprint, indexFile))
        {
            UpToDate.Add(unit.Name);
            return;
        }
        if (Directory.Exists(BuiltinFolder)) Directory.Delete(BuiltinFolder, recursive: true);
        Directory.CreateDirectory(BuiltinFolder);
        foreach (var (entry, source) in unit.Files)
        {
            var target = Path.Combine(BuiltinFolder, entry);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
        }
        File.WriteAllBytes(indexFile, new BundleIndex { Name = unit.Name, Assets = unit.Assets }.ToUtf8());
        MarkBuilt(unit.Name, fingerprint);
    }

    private void CopyServer()
    {
        var source = Path.Combine(content, ContentLayout.ServerFolder);
        Directory.CreateDirectory(UpdateFolder);
        if (!Directory.Exists(source)) return;
        bool copied = false;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(UpdateFolder, Path.GetRelativePath(source, file));
            var from = new FileInfo(file);
            var to = new FileInfo(target);
            if (to.Exists && to.Length == from.Length && to.LastWriteTimeUtc == from.LastWriteTimeUtc) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            File.SetLastWriteTimeUtc(target, from.LastWriteTimeUtc);
            copied = true;
        }
        (copied ? Written : UpToDate).Add(ContentLayout.UpdateFolder);
    }
}
