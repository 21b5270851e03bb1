/*
 * Reads one map file into a TmxMap, or adds an error and gives null at the first fault. Read
 * checks the map's size, then runs ReadTileset on each tileset to fill the two tile tables, then
 * ReadLayer on each layer, which looks its tiles up there and writes into arrays that Read owns.
 * Objects come last and take their sprites from the same tables, so this order must stay. The
 * helpers return false once they have reported a fault through Fail, and Read then stops.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Kesh.Shell.WorldMap;

namespace Kesh.ContentBuilder;

/// <summary>
/// Reads a map file in the editor's XML form (tile layers in CSV, embedded tilesets). The terrain of
/// a cell is the "terrain" property ("land", "sea" or "block") of its topmost tile; tile objects in
/// object layers are buildings, labelled with their name. Every fault names the file and, for a
/// tile, its layer and position.
/// </summary>
public sealed class TmxReader(string file, List<ContentError> errors)
{
    // The top bits of a tile number are the flip flags.
    private const uint GidMask = 0x0FFFFFFF;

    /// <summary>
    /// Both tables are keyed by the map-wide tile number, the tileset's firstgid plus the tile's
    /// own id, with the flip flags cleared.
    /// </summary>
    private readonly Dictionary<uint, MetaType> terrainOf = [];
    private readonly Dictionary<uint, string> spriteOf = [];

    public TmxMap? Read()
    {
        XDocument doc;
        try
        {
            // Only malformed XML becomes a content error; a file that can't be opened throws to
            // the caller.
            doc = XDocument.Load(file);
        }
        catch (XmlException e)
        {
            return Fail($"not a readable map: {e.Message}");
        }
        var map = doc.Root;
        if (map is null || map.Name != "map") return Fail("the top element must be <map>");
        if (!TryInt(map, "width", out int width) || !TryInt(map, "height", out int height) || width <= 0 || height <= 0)
            return Fail("<map> needs a positive width and height");
        if (!TryInt(map, "tilewidth", out int tileWidth) || !TryInt(map, "tileheight", out int tileHeight) || tileWidth <= 0 || tileHeight <= 0)
            return Fail("<map> needs a positive tilewidth and tileheight");
        if (map.Attribute("infinite")?.Value == "1") return Fail("infinite maps are not read; give the map a fixed size");
        foreach (var tileset in map.Elements("tileset"))
        {
            if (!ReadTileset(tileset)) return null;
        }

        var terrain = new MetaType[width * height];
        // Records which cells have received a tile, because the starting value of the terrain
        // array can't tell that.
        var filled = new bool[width * height];
        int layers = 0;
        // Layers are taken in file order and a later one overwrites an earlier one, which is how
        // the topmost tile decides: land below sea ends as sea.
        foreach (var layer in map.Elements("layer"))
        {
            layers++;
            if (!ReadLayer(layer, width, height, terrain, filled)) return null;
        }
        if (layers == 0) return Fail("the map has no tile layer");
        // Cells are stored row by row, so in a map 5 wide index 7 is tile (2, 1).
        int empty = Array.IndexOf(filled, false);
        if (empty >= 0) return Fail($"tile ({empty % width}, {empty / width}) has no tile in any layer, so it has no terrain");

        var buildings = new List<TmxBuilding>();
        foreach (var obj in map.Elements("objectgroup").Elements("object"))
        {
            // Objects without a tile number, such as plain shapes, are not buildings and are
            // passed over.
            if (obj.Attribute("gid") is null) continue;
            if (!TryFloat(obj, "x", out float px) || !TryFloat(obj, "y", out float py)) return Fail($"object '{obj.Attribute("name")?.Value}' has no position");
            // Tile objects are placed by their bottom-left corner.
            int cx = (int)MathF.Floor(px / tileWidth), cy = (int)MathF.Floor(py / tileHeight) - 1;
            // With 32-pixel tiles, x 64 and y 96 give cell (2, 2): y is the bottom edge, hence the
            // row above it. An object with y 0 gets row -1 and is refused here.
            if (cx < 0 || cy < 0 || cx >= width || cy >= height) return Fail($"building '{obj.Attribute("name")?.Value}' at ({cx}, {cy}) lies outside the map");
            // A number that can't be read becomes 0, which no tile has, so the building is kept
            // without a sprite.
            uint gid = uint.TryParse(obj.Attribute("gid")!.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var g) ? g & GidMask : 0;
            buildings.Add(new TmxBuilding(obj.Attribute("name")?.Value ?? "", cx, cy, spriteOf.GetValueOrDefault(gid)));
        }
        return new TmxMap(map.Attribute("orientation")?.Value ?? "orthogonal", width, height, tileWidth, tileHeight, layers, terrain, buildings);
    }

    private bool ReadTileset(XElement tileset)
    {
        if (tileset.Attribute("source") is { } source)
        {
            Fail($"tileset '{source.Value}' is a separate file; embed the tileset in the map");
            return false;
        }
        if (!TryInt(tileset, "firstgid", out int first) || first <= 0)
        {
            Fail("a <tileset> needs a positive firstgid");
            return false;
        }
        foreach (var tile in tileset.Elements("tile"))
        {
            if (!TryInt(tile, "id", out int id) || id < 0)
            {
                Fail($"tileset '{tileset.Attribute("name")?.Value}': a <tile> needs an id");
                return false;
            }
            // With firstgid 101, the tile with id 4 is number 105 in the layers.
            uint gid = (uint)(first + id);
            foreach (var p in tile.Elements("properties").Elements("property"))
            {
                // The value may stand in the attribute or, failing that, as the text of the
                // element.
                string name = p.Attribute("name")?.Value ?? "", value = p.Attribute("value")?.Value ?? p.Value;
                if (name == "terrain")
                {
                    // Only a wrong terrain word fails here. A tile with no terrain property at all
                    // is accepted until a layer uses it.
                    if (!TryTerrain(value, out var kind))
                    {
                        Fail($"tileset '{tileset.Attribute("name")?.Value}', tile {id}: unknown terrain '{value}' (known: land, sea, block)");
                        return false;
                    }
                    terrainOf[gid] = kind;
                }
                else if (name == "sprite") spriteOf[gid] = value;
            }
        }
        return true;
    }

    /// <summary>
    /// Lays one layer over the shared arrays. A failure can leave them half written, which is
    /// harmless because Read then returns null.
    /// </summary>
    private bool ReadLayer(XElement layer, int width, int height, MetaType[] terrain, bool[] filled)
    {
        string name = layer.Attribute("name")?.Value ?? "";
        if (!TryInt(layer, "width", out int w) || !TryInt(layer, "height", out int h) || w != width || h != height)
        {
            Fail($"layer '{name}' is {layer.Attribute("width")?.Value}x{layer.Attribute("height")?.Value} tiles, the map {width}x{height}");
            return false;
        }
        var data = layer.Element("data");
        string encoding = data?.Attribute("encoding")?.Value ?? "";
        if (data is null || encoding != "csv" || data.Attribute("compression") is not null)
        {
            Fail($"layer '{name}': tile data must be CSV (found encoding '{encoding}')");
            return false;
        }
        // Trimming removes the line breaks between rows. A trailing comma would add an empty entry
        // and fail the count below.
        var cells = data.Value.Split(',', StringSplitOptions.TrimEntries);
        if (cells.Length != width * height)
        {
            Fail($"layer '{name}' holds {cells.Length} tiles, the map {width * height}");
            return false;
        }
        for (int i = 0; i < cells.Length; i++)
        {
            int x = i % width, y = i / width;
            // NumberStyles.None takes digits only, so an empty entry or a sign is an error.
            if (!uint.TryParse(cells[i], NumberStyles.None, CultureInfo.InvariantCulture, out uint raw))
            {
                Fail($"layer '{name}', tile ({x}, {y}): '{cells[i]}' is not a tile number");
                return false;
            }
            // A flipped tile has the same terrain as the plain one: 2147483653 (0x80000005)
            // becomes 5.
            uint gid = raw & GidMask;
            // Zero is an empty cell and leaves whatever a lower layer put there.
            if (gid == 0) continue;
            if (!terrainOf.TryGetValue(gid, out var kind))
            {
                Fail($"layer '{name}', tile ({x}, {y}): tile {gid} has no known terrain (a \"terrain\" property of land, sea or block)");
                return false;
            }
            terrain[i] = kind;
            filled[i] = true;
        }
        return true;
    }

    private static bool TryTerrain(string value, out MetaType kind)
    {
        // Land is MetaType.None, so None can't stand for "unknown"; -1 does, and MetaType must not
        // use that value itself. The words are case-sensitive.
        kind = value switch { "land" => MetaType.None, "sea" => MetaType.Sea, "block" => MetaType.Block, _ => (MetaType)(-1) };
        return kind != (MetaType)(-1);
    }

    /// <summary>
    /// Always returns null, so Read can report and leave in one statement.
    /// </summary>
    private TmxMap? Fail(string message)
    {
        errors.Add(new ContentError(file, message));
        return null;
    }

    /// <summary>
    /// A missing attribute parses as null and gives false, the same as a malformed number.
    /// </summary>
    private static bool TryInt(XElement e, string name, out int value) =>
        int.TryParse(e.Attribute(name)?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The invariant culture reads "12.5" alike on every machine, whatever its decimal sign.
    /// </summary>
    private static bool TryFloat(XElement e, string name, out float value) =>
        float.TryParse(e.Attribute(name)?.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
