using System.Text.Json;

namespace Kesh.Engine;

/// <summary>
/// A scene stored in a bundle: { "objects": [ template, ... ] }, one template per top-level object.
/// Its bundle registers it with <see cref="Scenes"/> under its name while the bundle is loaded.
/// </summary>
public sealed class SceneAsset : EngineObject
{
    private readonly string json;
    private readonly IAssetResolver? assets;

    internal SceneAsset(string name, string json, IAssetResolver? assets) : base(name)
    {
        this.json = json;
        this.assets = assets;
    }

    /// <summary>The templates of the top-level objects; a <see cref="TemplateFormatException"/> names what is wrong.</summary>
    public IReadOnlyList<ObjectTemplate> ReadObjects()
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"Scene '{name}': JSON error at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new TemplateFormatException($"Scene '{name}': the top level must be an object with an \"objects\" array");
            var list = new List<ObjectTemplate>();
            int i = 0;
            foreach (var o in objects.EnumerateArray()) list.Add(ObjectTemplate.Parse(o.GetRawText(), $"{name}[{i++}]", assets));
            return list;
        }
    }

    /// <summary>Makes the scene's objects in <paramref name="scene"/> (the scene being loaded).</summary>
    public void Build(Scene scene)
    {
        foreach (var template in ReadObjects()) template.Instantiate();
    }

    private protected override void DestroyNow() => IsDestroyed = true;
}
