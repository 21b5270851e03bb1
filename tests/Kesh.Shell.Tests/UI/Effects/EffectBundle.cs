using System.Text;
using Kesh.Engine;
using Kesh.Shell.Tests.Assets;

namespace Kesh.Shell.Tests.UI.Effects;

/// <summary>
/// The effect templates of "fx.u3d": "burst" (parts of 2 s and 1.5 s, a mesh child), "aura" (a part
/// of 0.5 s that loops, playing by itself when switched on) and "empty" (no parts).
/// </summary>
public static class EffectBundle
{
    public const string Name = "fx.u3d";

    public const string Burst = """
        { "name": "burst", "components": [ { "type": "EffectController" }, { "type": "TimedEffectPart", "fields": { "duration": 2 } } ],
          "children": [
            { "name": "sparks", "components": [ { "type": "TimedEffectPart", "fields": { "duration": 1.5 } } ] },
            { "name": "flash", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" } ] } ] }
        """;

    public const string Aura = """
        { "name": "aura", "components": [ { "type": "EffectController", "fields": { "playAutomatically": true } }, { "type": "TimedEffectPart", "fields": { "duration": 0.5, "loops": true } } ] }
        """;

    public const string Empty = """{ "name": "empty", "components": [ { "type": "EffectController" } ] }""";

    /// <summary>Writes the bundle where a shell with that packaged folder looks for it.</summary>
    public static void WriteInto(string packagedPath)
    {
        var path = Path.Combine(packagedPath, "android", Name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFixture.BundleBytes(Name, Tpl("burst", Burst), Tpl("aura", Aura), Tpl("empty", Empty)));
    }

    private static (string, string, byte[]) Tpl(string name, string json) => (name, AssetKinds.Template, Encoding.UTF8.GetBytes(json));
}
