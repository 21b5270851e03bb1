/*
 * Paints a generated 6 x 5 floor onto a tile map, with one cell of a kind whose tile id the sheet
 * lacks. It then checks the painted count, the resized map, the logged error and the texture
 * coordinates in the mesh.
 */
using Kesh.Engine;
using Kesh.Shell.Dungeon;
using Kesh.Shell.TileMap;

namespace Kesh.Shell.Tests.TileMap;

public sealed class DungeonTilePainterTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_floor_is_drawn_kind_by_kind_and_an_id_the_sheet_lacks_costs_only_its_cells()
    {
        var sprites = TileArt.Strip(8, TileArt.Red, TileArt.Green);
        var sheet = new TileSheet { name = "dungeon" };
        int floorId = sheet.Add(sprites[0]);
        int wallId = sheet.Add(sprites[1]);
        var painter = new DungeonTilePainter(sheet);
        painter.Use(TileType.Floor, floorId);
        painter.Use(TileType.Wall, wallId);
        painter.Use(TileType.Door, 9);

        var floor = new DungeonGenerator().Generate(6, 5, "square");
        floor.SetItem(2, 0, TileType.Door);
        var map = new SceneObject("Map").AddComponent<TileMapBehaviour>();
        map.MeshSettings = new TileMeshSettings(1, 1, 8, 1f, MeshMode.QuadGrid);

        // 6 x 5 = 30 cells, less the one Door cell, since id 9 was never added to the sheet.
        Assert.Equal(29, painter.Paint(map, floor));
        Assert.Equal(29, map.TileCount);
        Assert.Equal(new TileMeshSettings(6, 5, 8, 1f, MeshMode.QuadGrid), map.MeshSettings);
        Assert.Equal(["Tile sheet 'dungeon' has no tile with id 9 (for Door cells); those cells stay empty"], log.Messages(LogKind.Error));

        // A tile has four vertices and + 3 picks its top right corner. The floor sprite is the
        // left half of the texture, so its u ends at 0.5; the wall sprite ends at 1. The Door cell
        // keeps zero.
        var uv = map.ChunkManager.Chunk!.GetComponent<MeshFilter>()!.sharedMesh!.uv;
        Assert.Equal(new Vector2(1f, 1f), uv[4 * (0 + 0 * 6) + 3]);
        Assert.Equal(new Vector2(0.5f, 1f), uv[4 * (2 + 2 * 6) + 3]);
        Assert.Equal(Vector2.zero, uv[4 * (2 + 0 * 6) + 3]);
        host.RunFrame();
    }
}
