/*
 * Turns the folders of a content tree into ContentUnit objects that list each unit's assets and
 * the files behind them. ScanBuiltin and ScanBundles both end in ScanUnit, which recognises every
 * file first, pairs sheets with images and vertex with fragment shaders, and then hands each asset
 * to the Add method for its kind. Problems go into the error list shared with the caller and
 * scanning carries on, so one run can report many. Templates, materials and declared dependencies
 * are only collected here, since checking them needs every unit to be known.
 */
using System.Text.Json;
using Kesh.Engine;

namespace Kesh.ContentBuilder;

/// <summary>
/// Finds the units of a content folder and the assets of each: recognises files by their ending,
/// splits sprite sheets, pairs shader stages and reads bundle settings. Files it cannot use are errors.
/// </summary>
public sealed class ContentScanner(string contentFolder, List<ContentError> errors)
{
    /// <summary>
    /// Endings StemPath cuts off so that partner files meet under one key: "ui/hero.png" and
    /// "ui/hero.sheet.json" both become "ui/hero".
    /// </summary>
    private static readonly string[] StemSuffixes = [".sheet.json", ".frag.glsl", ".vert.glsl", ".png", ".jpg", ".jpeg"];

    /// <summary>The built-in folder's unit; empty when the content has no built-in folder.</summary>
    public ContentUnit ScanBuiltin()
    {
        // The unit is returned even when the folder is missing, so callers need no null check.
        var folder = Path.Combine(contentFolder, ContentLayout.BuiltinFolder);
        var builtin = new ContentUnit("builtin", folder, null, isBuiltin: true);
        if (Directory.Exists(folder)) ScanUnit(builtin);
        return builtin;
    }

    /// <summary>The bundle folders under the bundles folder, in name order.</summary>
    public List<ContentUnit> ScanBundles()
    {
        var bundles = new List<ContentUnit>();
        ScanBundles(Path.Combine(contentFolder, ContentLayout.BundlesFolder), "", bundles);
        return bundles;
    }

    /// <summary>
    /// Adds to the shared list without throwing; ContentBuild writes nothing while that list has
    /// entries.
    /// </summary>
    private void Error(string file, string message) => errors.Add(new ContentError(file, message));

    /// <summary>
    /// Walks down through folders without a dot, adding each to the prefix, and makes a unit of
    /// each folder with one. For bundles/hud/ui.hd the prefix is "hud/", the bundle name
    /// "hud/ui.hd" and the variant "hd". It does not look for further bundles inside a bundle
    /// folder; ScanUnit takes everything below it as that bundle's content.
    /// </summary>
    private void ScanBundles(string folder, string prefix, List<ContentUnit> bundles)
    {
        // A content folder without bundles is allowed and gives an empty list.
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            if (!ContentLayout.IsIgnored(Path.GetFileName(file)))
                Error(file, "file lies outside any bundle folder (bundle folders are named NAME.u3d or NAME.VARIANT)");
        }
        // Ordinal order keeps the bundle list, and the manifest built from it, the same whatever
        // order the file system returns.
        foreach (var dir in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            string dirName = Path.GetFileName(dir);
            if (dirName.StartsWith('.')) continue;
            string relative = prefix + dirName;
            // The first dot counts, so "ui.hd.u3d" gives the variant "hd.u3d", which is refused
            // below for its second dot. Folders starting with a dot were skipped above, so the
            // name before the dot is not empty.
            int dot = dirName.IndexOf('.');
            if (dot < 0)
            {
                ScanBundles(dir, relative + "/", bundles);
                continue;
            }
            string ext = dirName[dot..];
            // The comparison is case-sensitive: "ui.u3d" has no variant, while "ui.U3D" has the
            // variant "U3D".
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

    /// <summary>
    /// Works in passes because a partner may come later in the order: "hero.png" sorts before
    /// "hero.sheet.json", so the image can be added only once all files are recognised.
    /// </summary>
    private void ScanUnit(ContentUnit unit)
    {
        var files = ContentLayout.VisibleFiles(unit.Folder, "*").Where(f => !ContentLayout.IsIgnored(Path.GetFileName(f.Full)));
        var recognised = new List<AssetFile>();
        foreach (var (full, rel) in files)
        {
            // The relative path is compared, so only a bundle.json directly in the bundle folder
            // holds settings; one in a subfolder or in the built-in folder is treated as an asset.
            if (!unit.IsBuiltin && rel == ContentLayout.BundleSettingsFile)
            {
                ReadBundleSettings(unit, full);
                continue;
            }
            var asset = AssetFile.Recognise(full, rel, nameWithPath: unit.IsBuiltin);
            if (asset is null) Error(full, $"unknown asset type (known file endings: {AssetFile.KnownSuffixes})");
            else recognised.Add(asset);
        }
        // Keyed by path and stem, so files pair up only within the same folder.
        var sheets = recognised.Where(a => a.Kind == AssetFile.SheetKind).ToDictionary(a => StemPath(a.Entry), StringComparer.Ordinal);
        var vertices = recognised.Where(a => a.Kind == AssetFile.VertexKind).ToDictionary(a => StemPath(a.Entry), StringComparer.Ordinal);
        // Sheets and vertex shaders are skipped by the switch below, so without these two checks a
        // lone one would be dropped with no error.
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
                // Already taken in through the image or fragment shader with the same stem.
                case AssetFile.SheetKind or AssetFile.VertexKind:
                    break;
                case AssetFile.MapKind when unit.IsBuiltin:
                    Error(asset.Path, "maps are imported into bundles only; move the map into a bundle folder");
                    break;
                case AssetFile.MapKind:
                    MapImport.Add(unit, asset, errors);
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
        // Name and type together must be unique within a unit. A texture and a sprite may share a
        // name, as they do for every lone image, but two sheets that both define a sprite "icon"
        // are an error.
        foreach (var group in unit.Assets.GroupBy(a => (a.Name, a.Type)).Where(g => g.Count() > 1))
            Error(unit.Folder, $"{group.Count()} assets are named '{group.Key.Name}' with type {group.Key.Type}: {string.Join(", ", group.Select(a => a.Entry))}");
    }

    private static string StemPath(string entry)
    {
        foreach (var s in StemSuffixes)
            if (entry.EndsWith(s, StringComparison.OrdinalIgnoreCase)) return entry[..^s.Length];
        return entry;
    }

    /// <summary>
    /// One file may back several assets: each call adds an index entry, while Files is set by entry
    /// name, so an image with ten sprites is still packed once.
    /// </summary>
    private static void Add(ContentUnit unit, AssetFile asset, JsonElement? settings, string? kind = null, string? name = null)
    {
        unit.Assets.Add(new BundleAssetEntry { Name = name ?? asset.Name, Type = kind ?? asset.Kind, Entry = asset.Entry, Settings = settings });
        unit.Files[asset.Entry] = asset.Path;
    }

    /// <summary>
    /// An empty dependency array is accepted. A list holding anything but strings fails the
    /// condition and is reported like an unknown setting.
    /// </summary>
    private void ReadBundleSettings(ContentUnit unit, string file)
    {
        using var doc = ContentJson.Parse(file, errors);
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
        // Decoding proves the image is readable and gives the size that sprite rectangles are
        // checked against.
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
        using var doc = ContentJson.Parse(sheet.Path, errors);
        if (doc is null) return;
        var root = doc.RootElement;
        // Sheet-wide value for sprites that give none of their own; 100 when it is absent or not a
        // number.
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 100f;
        if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array)
        {
            Error(sheet.Path, "a sprite sheet needs a \"sprites\" array");
            return;
        }
        int i = 0;
        foreach (var s in sprites.EnumerateArray())
        {
            // Counts from zero and moves on for bad sprites too, so the number matches the
            // position in the array.
            string where = $"sprite {i++}";
            if (!s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0) { Error(sheet.Path, $"{where} has no name"); continue; }
            var spriteName = n.GetString()!;
            if (!TryFloats(s, "rect", 4, null, out var rect)) { Error(sheet.Path, $"sprite '{spriteName}': \"rect\" must be [x, y, width, height] in pixels from the top-left corner"); continue; }
            if (!TryFloats(s, "pivot", 2, [0.5f, 0.5f], out var pivot) || !TryFloats(s, "border", 4, [0, 0, 0, 0], out var border)) { Error(sheet.Path, $"sprite '{spriteName}': pivot is [x, y], border is [left, bottom, right, top]"); continue; }
            // Checked in the sheet's top-left coordinates; touching the far edge is allowed, an
            // empty rectangle is not. Passing also keeps the flipped y from going negative: in an
            // image 256 high, y 32 with height 64 ends at 96 and becomes 256 - 32 - 64 = 160.
            if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > texture.width || rect[1] + rect[3] > texture.height)
            {
                Error(sheet.Path, $"sprite '{spriteName}': rectangle lies outside the {texture.width}x{texture.height} image");
                continue;
            }
            // Sheets count rows from the top as image editors do; textures count them from the bottom.
            float[] bottomUp = [rect[0], texture.height - rect[1] - rect[3], rect[2], rect[3]];
            float spritePpu = s.TryGetProperty("pixelsPerUnit", out var sp) && sp.ValueKind == JsonValueKind.Number ? sp.GetSingle() : ppu;
            // The entry stays the image's own, so the sprite is told apart only by its name and
            // settings.
            Add(unit, asset, Settings(new { texture = asset.Name, rect = bottomUp, pivot, pixelsPerUnit = spritePpu, border }), AssetKinds.Sprite, spriteName);
        }
    }

    /// <summary>
    /// A missing key succeeds only when there is a fallback, which makes "rect" required and
    /// "pivot" and "border" optional. A key that is present but has the wrong length or a
    /// non-number fails even with a fallback, so a typing mistake is not replaced by the default.
    /// After a failure the values must not be used.
    /// </summary>
    private static bool TryFloats(JsonElement e, string key, int count, float[]? fallback, out float[] values)
    {
        values = fallback ?? [];
        if (!e.TryGetProperty(key, out var v)) return fallback is not null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number)) return false;
        values = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return true;
    }

    /// <summary>
    /// Property names of the anonymous object become the JSON keys unchanged, so renaming one
    /// changes the index format.
    /// </summary>
    private static JsonElement Settings(object value) => JsonSerializer.SerializeToElement(value);

    /// <summary>
    /// The vertex stage goes into Files, so it is packed and fingerprinted, but gets no index entry
    /// of its own; the fragment shader's settings name it. Without one, the settings stay null.
    /// </summary>
    private static void AddShader(ContentUnit unit, AssetFile asset, AssetFile? vertex)
    {
        if (vertex is not null) unit.Files[vertex.Entry] = vertex.Path;
        Add(unit, asset, vertex is null ? null : Settings(new { vertex = vertex.Entry }));
    }

    /// <summary>
    /// Only syntax and an object at the top level are checked here; the contents are kept for the
    /// checks that follow the scan.
    /// </summary>
    private void AddJson(ContentUnit unit, AssetFile asset)
    {
        using var doc = ContentJson.Parse(asset.Path, errors);
        if (doc is null) return;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Error(asset.Path, "the top level must be a JSON object");
            return;
        }
        Add(unit, asset, null);
        if (asset.Kind is AssetKinds.Template or AssetKinds.Scene) unit.Templates.Add((asset, File.ReadAllText(asset.Path)));
        // The clone is needed because the document is disposed when this method returns, and its
        // elements cannot be read after that.
        if (asset.Kind is AssetKinds.Material) unit.Materials.Add((asset, doc.RootElement.Clone()));
    }
}
