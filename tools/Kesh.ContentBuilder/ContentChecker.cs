/*
 * Validates references by running the engine's own template parser against placeholder assets, so
 * no real asset data is loaded. CheckReferences walks the units of the set, handing
 * CheckingResolver to the parser for templates and scenes and sending materials to CheckMaterial.
 * The resolver looks names up in the set and remembers why a lookup failed, which gives a clearer
 * message than the parser's exception. CheckServerFiles is independent of the set and just parses
 * JSON. Findings go into the caller's shared error list, which decides whether anything is
 * written.
 */
using System.Text.Json;
using Kesh.Engine;

namespace Kesh.ContentBuilder;

/// <summary>
/// Checks what the scan could not check alone: templates and scenes parse as the engine parses them
/// and every asset they reference exists with the right type, materials name shaders and textures
/// that exist, and the update server's JSON files parse.
/// </summary>
public sealed class ContentChecker(ContentSet set, List<ContentError> errors)
{
    public void CheckReferences()
    {
        foreach (var unit in set.Units)
        {
            foreach (var (file, json) in unit.Templates)
            {
                // A new resolver per file keeps a Problem noted for one file from being reported
                // against another.
                var resolver = new CheckingResolver(set, unit);
                try
                {
                    if (file.Kind == AssetKinds.Template)
                    {
                        ObjectTemplate.Parse(json, file.Name, resolver);
                    }
                    else
                    {
                        using var doc = JsonDocument.Parse(json, ContentJson.Options);
                        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                        {
                            errors.Add(new ContentError(file.Path, "a scene is { \"objects\": [ templates of its top-level objects ] }"));
                            continue;
                        }
                        // The first object that fails to parse throws out of this loop, so a scene
                        // reports at most one such error per run.
                        foreach (var o in objects.EnumerateArray()) ObjectTemplate.Parse(o.GetRawText(), file.Name, resolver);
                    }
                }
                catch (TemplateFormatException e)
                {
                    // Problem is set when a lookup failed and names the asset; for other format
                    // errors it is null and the parser's message is used.
                    errors.Add(new ContentError(file.Path, resolver.Problem ?? e.Message));
                }
            }
            foreach (var (file, json) in unit.Materials) CheckMaterial(unit, file, json);
        }
    }

    public void CheckServerFiles(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, ContentLayout.ServerFolder);
        if (!Directory.Exists(folder)) return;
        // Sorting makes the errors come in the same order on each run. The parsed documents are
        // disposed at once because just the errors added to the list matter.
        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            ContentJson.Parse(file, errors)?.Dispose();
    }

    private void CheckMaterial(ContentUnit unit, AssetFile file, JsonElement json)
    {
        // A missing or non-string shader falls back to "UI/Default", which is then looked up like
        // a named one. The lookup covers this unit and the engine's shaders, not other bundles,
        // whereas textures go through set.Find.
        string shader = json.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "UI/Default";
        if (!unit.Named(shader).Any(a => a.Type == AssetKinds.Shader) && Shader.Find(shader) is null)
            errors.Add(new ContentError(file.Path, $"reference to shader '{shader}', which does not exist in the bundle or among the engine's shaders"));
        if (json.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
        {
            foreach (var t in textures.EnumerateObject())
            {
                string name = t.Value.GetString() ?? "";
                if (set.Find(unit, name, null, typeof(Texture2D)) is null)
                    errors.Add(new ContentError(file.Path, $"reference to texture '{name}', which does not exist"));
            }
        }
    }

    /// <summary>Stands in for the assets while templates are checked: real objects of the asked type, without their data.</summary>
    private sealed class CheckingResolver(ContentSet set, ContentUnit unit) : IAssetResolver
    {
        public string? Problem { get; private set; }

        public EngineObject? ResolveAsset(string name, string? bundle, Type type)
        {
            if (set.Find(unit, name, bundle, type) is not null) return Placeholder(name, type);
            // Searches again by name alone, to tell a missing asset from one of another type: a
            // texture requested as AudioClip is reported as existing with the wrong type.
            var anyKind = (bundle is null ? set.Places(unit, null) : [set.Bundle(bundle) ?? unit])
                .SelectMany(u => u.Named(name)).FirstOrDefault();
            Problem = anyKind is null
                ? $"reference to asset '{name}'{(bundle is null ? "" : $" in bundle '{bundle}'")}, which does not exist"
                : $"reference to asset '{name}' as {type.Name}, but it is a {anyKind.Type}";
            return null;
        }

        /// <summary>
        /// The tests ask whether the requested type can hold the placeholder, so a request for a
        /// common base type gets the first match, a Sprite. Settings are tested the other way
        /// round, because the requested subclass itself has to be created. A null result here
        /// leaves Problem unset.
        /// </summary>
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
}
