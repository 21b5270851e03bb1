using Kesh.Engine;

namespace Kesh.Shell.TileMap;

/// <summary>
/// A large grid of sprites named from one tile sheet, drawn through quad-grid chunks "Mesh@{x},{y}"
/// of <see cref="ChunkTiles"/> square placed side by side under this object: the camera culls the
/// chunks off screen, so a frame draws only the few in view however big the grid is. Unlike a
/// <see cref="TileMapBehaviour"/>, which draws everything through chunk (0, 0), the grid is built once
/// from names and not edited tile by tile.
/// </summary>
public sealed class TileSheetLayer : Component
{
    public const int ChunkTiles = 32;

    private readonly HashSet<string> missing = [];

    /// <summary>Cells that got a tile in the last build.</summary>
    public int TilesDrawn { get; private set; }

    /// <summary>Sprite names the sheet did not have in the last build (those cells stay empty).</summary>
    public IReadOnlyCollection<string> Missing => missing;

    /// <summary>
    /// Replaces the chunks with <paramref name="names"/> (cell (x, y) at x + y * width, none for an
    /// empty cell), each cell <paramref name="tileSize"/> units square, the grid's lower-left corner
    /// at this object's origin. Rows count from the bottom, or from the top when
    /// <paramref name="topRowFirst"/>, as map rows do.
    /// </summary>
    public void Build(string?[] names, int width, int height, TileSheet sheet, float tileSize, bool topRowFirst = false)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(sheet);
        if (width <= 0 || height <= 0 || names.Length != width * height)
            throw new ArgumentException($"{names.Length} cells do not make a {width} x {height} grid", nameof(names));
        missing.Clear();
        TilesDrawn = 0;
        var chunks = new TileChunkManager();
        chunks.Initialize(this, new TileMeshSettings(ChunkTiles, ChunkTiles, ChunkTiles, tileSize, MeshMode.QuadGrid));
        chunks.DeleteAllChunks();
        chunks.SetNumChunks((width + ChunkTiles - 1) / ChunkTiles, (height + ChunkTiles - 1) / ChunkTiles);
        var sprites = new Dictionary<string, Sprite?>();
        for (int cy = 0; cy * ChunkTiles < height; cy++)
        {
            for (int cx = 0; cx * ChunkTiles < width; cx++)
            {
                TileMeshBehaviour? chunk = null;
                for (int ty = cy * ChunkTiles; ty < Math.Min(height, (cy + 1) * ChunkTiles); ty++)
                {
                    for (int tx = cx * ChunkTiles; tx < Math.Min(width, (cx + 1) * ChunkTiles); tx++)
                    {
                        var name = names[tx + (topRowFirst ? height - 1 - ty : ty) * width];
                        if (name is null || Sprite(sheet, sprites, name) is not { } sprite) continue;
                        if (chunk is null)
                        {
                            // Chunks are made at the origin; each moves to where its tiles lie.
                            chunk = chunks.GetChunk(tx, ty)!;
                            chunk.transform.localPosition = new Vector3(cx * ChunkTiles * tileSize, cy * ChunkTiles * tileSize, 0f);
                        }
                        chunk.SetTile(tx - cx * ChunkTiles, ty - cy * ChunkTiles, sprite);
                        TilesDrawn++;
                    }
                }
            }
        }
    }

    private Sprite? Sprite(TileSheet sheet, Dictionary<string, Sprite?> sprites, string name)
    {
        if (sprites.TryGetValue(name, out var known)) return known;
        Sprite? sprite = sheet.Contains(name) ? sheet.Get(sheet.Lookup(name)) : null;
        if (sprite is null && missing.Add(name))
            EngineLog.Error($"tile layer '{gameObject.name}': the tile sheet '{sheet.name}' has no sprite '{name}'; those cells are left empty", gameObject);
        sprites[name] = sprite;
        return sprite;
    }
}
