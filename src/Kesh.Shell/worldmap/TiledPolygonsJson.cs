/*
 * Converts a map's regions to UTF-8 JSON and back. Write walks the region dictionary once for the
 * ids and once for the regions, and Read joins the two arrays again by position and hands each
 * pair to a new TiledPolygons. WriteCells and Cells are each other's inverse for the coordinate
 * lists. Read takes its required members through Int, Array and Cells, which turn a missing or
 * wrongly typed value into a FormatException that names the region and the member.
 */
using System.Globalization;
using System.Text.Json;
using Kesh.Shell.Dungeon;

namespace Kesh.Shell.WorldMap;

/// <summary>
/// The stored form of a map's regions: the dictionary as parallel "keys" and "values" arrays, each
/// region with its cells as flat x, y pairs. Loading keeps the stored order, which the searches use.
/// </summary>
public static class TiledPolygonsJson
{
    /// <summary>
    /// OnBeforeSave has to run before anything is read from the regions, so that whatever it brings
    /// up to date reaches the output.
    /// </summary>
    public static byte[] Write(TiledPolygons regions)
    {
        regions.OnBeforeSave();
        using var stream = new MemoryStream();
        // The writer buffers, so it gets a block of its own: disposing it flushes the last bytes
        // into the stream before ToArray copies them.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("Width", regions.Width);
            w.WriteNumber("Height", regions.Height);
            w.WriteStartArray("keys");
            // Read pairs ids and regions by position alone, so this loop and the one over Values
            // must see the same dictionary in the same order, with no change between them.
            foreach (var id in regions.Polygons.Keys) w.WriteStringValue(id);
            w.WriteEndArray();
            w.WriteStartArray("values");
            foreach (var region in regions.Polygons.Values)
            {
                w.WriteStartObject();
                w.WriteNumber("meta", (int)region.meta);
                w.WriteString("guid", region.guid);
                WriteCells(w, "_points", region._points);
                w.WriteStartArray("_connections");
                // A null list is written as an empty array, because Read insists on the member
                // being there; it therefore comes back empty, not null.
                foreach (var c in region._connections ?? []) w.WriteStringValue(c);
                w.WriteEndArray();
                WriteCells(w, "_sea_border", region._sea_border);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>The regions, or a <see cref="FormatException"/> saying what is wrong where.</summary>
    public static TiledPolygons Read(ReadOnlySpan<byte> utf8)
    {
        JsonDocument doc;
        try
        {
            // Parse takes memory, not a span, and the document goes on reading from that memory,
            // hence the copy.
            doc = JsonDocument.Parse(utf8.ToArray());
        }
        catch (JsonException e)
        {
            throw new FormatException("region data is not JSON: " + e.Message, e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("region data must be a JSON object");
            var regions = new TiledPolygons(Int(root, "Width", "region data"), Int(root, "Height", "region data"));
            var keys = Array(root, "keys", "region data");
            var values = Array(root, "values", "region data");
            // Zip stops at the shorter sequence, so without this check surplus keys or values
            // would be dropped silently.
            if (keys.GetArrayLength() != values.GetArrayLength())
                throw new FormatException($"region data has {keys.GetArrayLength()} keys but {values.GetArrayLength()} values");
            int i = 0;
            foreach (var (key, value) in keys.EnumerateArray().Zip(values.EnumerateArray()))
            {
                string where = "region " + i.ToString(CultureInfo.InvariantCulture);
                if (key.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: the key is not a text");
                if (value.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: not an object");
                int meta = Int(value, "meta", where);
                // Casting an int to an enum accepts any number, so the kind is checked first. None
                // is the value that counts as land here.
                if (meta is not ((int)MetaType.None or (int)MetaType.Sea)) throw new FormatException($"{where}: kind {meta} is neither land nor sea");
                // A missing or non-text guid is tolerated and becomes empty, whereas a fault in
                // the cells or neighbours ends the whole load.
                var region = new TiledPolygon
                {
                    meta = (MetaType)meta,
                    guid = value.TryGetProperty("guid", out var g) && g.ValueKind == JsonValueKind.String ? g.GetString()! : "",
                    _points = Cells(value, "_points", where),
                    _connections = [.. Array(value, "_connections", where).EnumerateArray().Select(c => c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new FormatException($"{where}: a neighbour is not a text"))],
                    _sea_border = Cells(value, "_sea_border", where),
                };
                regions.Put(key.GetString()!, region);
                i++;
            }
            return regions;
        }
    }

    private static void WriteCells(Utf8JsonWriter w, string name, Vector2Int[]? cells)
    {
        w.WriteStartArray(name);
        foreach (var c in cells ?? [])
        {
            w.WriteNumberValue(c.x);
            w.WriteNumberValue(c.y);
        }
        w.WriteEndArray();
    }

    private static Vector2Int[] Cells(JsonElement obj, string name, string where)
    {
        var array = Array(obj, name, where);
        int n = array.GetArrayLength();
        // Two numbers make one cell, so 5, 7, 6, 7 gives (5, 7) and (6, 7), while three numbers
        // would leave an x without its y.
        if (n % 2 != 0) throw new FormatException($"{where}: {name} holds an odd number of coordinates");
        var cells = new Vector2Int[n / 2];
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            // The kind is tested first because TryGetInt32 throws on a non-number; on a number
            // such as 2.5, or one beyond the int range, it returns false.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw new FormatException($"{where}: {name} holds a value that is not a whole number");
            if (i % 2 == 0) cells[i / 2].x = v;
            else cells[i / 2].y = v;
            i++;
        }
        return cells;
    }

    /// <summary>
    /// TryGetProperty throws an InvalidOperationException on anything but an object, so callers
    /// check the element's kind before they come here.
    /// </summary>
    private static int Int(JsonElement obj, string name, string where) =>
        obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v)
            ? v
            : throw new FormatException($"{where}: \"{name}\" is missing or not a whole number");

    private static JsonElement Array(JsonElement obj, string name, string where) =>
        obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Array
            ? e
            : throw new FormatException($"{where}: \"{name}\" is missing or not an array");
}
