using System.Text;
using System.Text.Json;

namespace ArtKit;

/// <summary>
/// Builds the ".sheet.json" that names each sprite's rectangle (and slicing border) in a PNG.
/// <paramref name="padded"/> puts a space inside each entry's braces; the shipped sheets differ in
/// that and regenerating them must not change a byte.
/// </summary>
public sealed class SheetWriter(int pixelsPerUnit, bool padded = true)
{
    private readonly List<string> entries = [];
    private readonly HashSet<string> names = [];

    public int Count => entries.Count;

    public void Add(string name, int x, int y, int width, int height, int border = 0)
    {
        // Sprites are looked up by name: a second one of the same name would never be reached.
        if (!names.Add(name)) throw new ArgumentException($"the sheet already has a sprite named \"{name}\"");
        string pad = padded ? " " : "";
        string slice = border > 0 ? $", \"border\": [{border}, {border}, {border}, {border}]" : "";
        entries.Add($"    {{{pad}\"name\": \"{JsonEncodedText.Encode(name)}\", \"rect\": [{x}, {y}, {width}, {height}]{slice}{pad}}}");
    }

    public string ToJson()
    {
        var json = new StringBuilder($"{{\n  \"pixelsPerUnit\": {pixelsPerUnit},\n  \"sprites\": [\n");
        if (entries.Count > 0) json.AppendJoin(",\n", entries).Append('\n');
        return json.Append("  ]\n}\n").ToString();
    }
}
