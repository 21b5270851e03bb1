using Kesh.Engine;
using Kesh.Shell.Dungeon;

namespace Kesh.Shell.TileMap;

/// <summary>
/// Draws a dungeon floor into a tile map: each cell kind names a tile of a sheet. Kinds without a
/// tile stay empty; a tile id the sheet does not have is logged once per kind and its cells stay
/// empty, so a bad table costs those cells and nothing else.
/// </summary>
public sealed class DungeonTilePainter(TileSheet sheet)
{
    private readonly Dictionary<TileType, int> ids = [];

    public TileSheet Sheet => sheet;

    public void Use(TileType kind, int tileId) => ids[kind] = tileId;

    /// <summary>Sizes the map to the floor (its other settings kept) and sets every cell; answers the cells drawn.</summary>
    public int Paint(TileMapBehaviour map, Grid<TileType> floor)
    {
        var settings = map.MeshSettings;
        if (settings.TilesX != floor.SizeX || settings.TilesY != floor.SizeY)
        {
            settings.TilesX = floor.SizeX;
            settings.TilesY = floor.SizeY;
            map.MeshSettings = settings;
        }
        var sprites = new Dictionary<TileType, Sprite?>();
        foreach (var (kind, id) in ids)
        {
            if (sheet.Contains(id)) sprites[kind] = sheet.Get(id);
            else
            {
                sprites[kind] = null;
                EngineLog.Error($"Tile sheet '{sheet.name}' has no tile with id {id} (for {kind} cells); those cells stay empty", map.gameObject);
            }
        }
        int drawn = 0;
        for (int y = 0; y < floor.SizeY; y++)
        {
            for (int x = 0; x < floor.SizeX; x++)
            {
                if (!sprites.TryGetValue(floor.GetItem(x, y), out var sprite) || sprite is null) continue;
                map.SetTile(x, y, sprite);
                drawn++;
            }
        }
        return drawn;
    }
}
