using Kesh.Shell.Dungeon;
using Kesh.Engine;
using Kesh.Shell.TileMap;

namespace Kesh.Shell.WorldMap;

/// <summary>
/// Draws a world map's terrain through quad-grid tile chunks with one tile sheet: the ground layer
/// (grass, beaches, shallows and open sea picked per cell from its neighbours) and above it the
/// decoration layer (mountains, forest, hills, roads, docks). Each layer is a child object holding
/// chunks "Mesh@{x},{y}" of <see cref="ChunkTiles"/> square, so the camera culls what is off screen
/// and a frame only draws the few chunks in view. The object sits at the map's lower-left corner;
/// map row 0 is the top row.
/// </summary>
public sealed class MapGround : Component
{
    public const int ChunkTiles = 32;
    public const string GroundLayer = "Ground";
    public const string DecorLayer = "Decor";

    /// <summary>Cells that got a tile in the last build, both layers together.</summary>
    public int TilesDrawn { get; private set; }

    /// <summary>Sprite names the sheet did not have in the last build (those cells stay empty).</summary>
    public IReadOnlyCollection<string> Missing => missing;

    private readonly HashSet<string> missing = [];

    /// <summary>Replaces both layers with the terrain of <paramref name="nodes"/> (<paramref name="width"/> x <paramref name="height"/>).</summary>
    public void Build(MetaType[] nodes, int width, int height, IReadOnlyCollection<Vector2Int> buildings, TileSheet sheet, float tileSize)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentNullException.ThrowIfNull(sheet);
        if (width <= 0 || height <= 0 || nodes.Length != width * height)
            throw new ArgumentException($"{nodes.Length} terrain cells do not make a {width} x {height} map", nameof(nodes));
        missing.Clear();
        TilesDrawn = 0;
        var sprites = new Dictionary<string, Sprite?>();
        var decor = MapDecor.Pick(nodes, width, height, buildings);
        Fill(Layer(GroundLayer, 0f), width, height, tileSize, sheet, sprites, (x, y) => GroundTiles.Name(nodes, width, height, x, y));
        // Nearer the camera than the ground, so it is drawn after it at the same sorting order.
        Fill(Layer(DecorLayer, -0.5f), width, height, tileSize, sheet, sprites, (x, y) => decor[x + y * width]);
    }

    private Kesh.Engine.Node Layer(string name, float z)
    {
        var old = transform.Find(name);
        if (old is not null) EngineObject.DestroyImmediate(old.gameObject);
        var obj = new SceneObject(name) { layer = gameObject.layer };
        obj.transform.SetParent(transform, false);
        obj.transform.localPosition = new Vector3(0f, 0f, z);
        return obj.transform;
    }

    private void Fill(Kesh.Engine.Node layer, int width, int height, float tileSize, TileSheet sheet, Dictionary<string, Sprite?> sprites, Func<int, int, string?> pick)
    {
        var chunks = new TileChunkManager();
        chunks.Initialize(layer, new TileMeshSettings(ChunkTiles, ChunkTiles, ChunkTiles, tileSize, MeshMode.QuadGrid));
        chunks.SetNumChunks((width + ChunkTiles - 1) / ChunkTiles, (height + ChunkTiles - 1) / ChunkTiles);
        for (int cy = 0; cy * ChunkTiles < height; cy++)
        {
            for (int cx = 0; cx * ChunkTiles < width; cx++)
            {
                TileMeshBehaviour? chunk = null;
                for (int ty = cy * ChunkTiles; ty < Math.Min(height, (cy + 1) * ChunkTiles); ty++)
                {
                    for (int tx = cx * ChunkTiles; tx < Math.Min(width, (cx + 1) * ChunkTiles); tx++)
                    {
                        // The mesh counts rows from the bottom, the map from the top.
                        var name = pick(tx, height - 1 - ty);
                        if (name is null || Sprite(sheet, sprites, name) is not { } sprite) continue;
                        if (chunk is null)
                        {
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
            EngineLog.Error($"world map ground: the tile sheet '{sheet.name}' has no sprite '{name}'; those cells are left empty", gameObject);
        sprites[name] = sprite;
        return sprite;
    }
}
