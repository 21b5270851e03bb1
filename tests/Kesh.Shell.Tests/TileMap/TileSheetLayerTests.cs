using Kesh.Engine;
using Kesh.Shell.TileMap;

namespace Kesh.Shell.Tests.TileMap;

/// <summary>A big grid of named sprites drawn through quad-grid chunks laid side by side.</summary>
public sealed class TileSheetLayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Chunks_lie_side_by_side_and_map_rows_count_from_the_top()
    {
        const int w = 40, h = 35;
        var names = new string?[w * h];
        for (int i = 0; i < names.Length; i++) names[i] = "a";
        names[34 + 0 * w] = "b";
        names[33 + 34 * w] = "c";
        names[5 + 5 * w] = null;
        var sheet = Sheet("a", "b", "c");
        var layer = new SceneObject("Ground").AddComponent<TileSheetLayer>();
        layer.Build(names, w, h, sheet, 16f, topRowFirst: true);

        var chunks = Children(layer);
        Assert.Equal(["Mesh@0,0", "Mesh@0,1", "Mesh@1,0", "Mesh@1,1"], chunks.Keys.Order());
        Assert.Equal(new Vector3(32 * 16f, 32 * 16f, 0f), chunks["Mesh@1,1"].localPosition);
        Assert.Equal(new Vector3(32 * 16f, 0f, 0f), chunks["Mesh@1,0"].localPosition);
        Assert.All(chunks.Values, c => Assert.IsType<TileMeshQuadGridBehaviour>(c.GetComponent<TileMeshBehaviour>()));
        // Map cell (34, 0), the top row, is mesh row 34: chunk (1, 1), tile (2, 2).
        Assert.Equal("b", SpriteAt(sheet, chunks["Mesh@1,1"], 2, 2));
        // Map cell (33, 34), the bottom row, is mesh row 0: chunk (1, 0), tile (1, 0).
        Assert.Equal("c", SpriteAt(sheet, chunks["Mesh@1,0"], 1, 0));
        Assert.Equal("none", SpriteAt(sheet, chunks["Mesh@0,0"], 5, 29));
        Assert.Equal(w * h - 1, layer.TilesDrawn);
        Assert.Empty(log.Messages(LogKind.Error));

        // Building again replaces the chunks instead of adding a second set.
        layer.Build(names, w, h, sheet, 16f);
        Assert.Equal(4, layer.transform.childCount);
        Assert.Equal("b", SpriteAt(sheet, Children(layer)["Mesh@1,0"], 2, 0));
    }

    [Fact]
    public void A_sheet_without_a_name_leaves_those_cells_empty_with_one_error_and_draws_the_rest()
    {
        var names = new string?[] { "a", "gone", "a", "gone", "b", "a" };
        var layer = new SceneObject("Decor").AddComponent<TileSheetLayer>();
        layer.Build(names, 3, 2, Sheet("a", "b"), 1f);
        Assert.Equal(["gone"], layer.Missing);
        Assert.Equal(4, layer.TilesDrawn);
        Assert.Equal(["tile layer 'Decor': the tile sheet 'test_sheet' has no sprite 'gone'; those cells are left empty"], log.Messages(LogKind.Error));
        Assert.Throws<ArgumentException>(() => layer.Build(names, 4, 2, Sheet("a"), 1f));
    }

    private static Dictionary<string, Kesh.Engine.Node> Children(Component layer) =>
        Enumerable.Range(0, layer.transform.childCount).Select(i => layer.transform.GetChild(i)).ToDictionary(c => c.name);

    /// <summary>The name of the sprite whose rectangle tile (x, y) of a chunk points at; "none" for texture coordinate zero.</summary>
    private static string SpriteAt(TileSheet sheet, Kesh.Engine.Node chunk, int x, int y)
    {
        var uv = chunk.GetComponent<MeshFilter>()!.sharedMesh!.uv[4 * (x + y * TileSheetLayer.ChunkTiles)];
        foreach (int id in sheet.Ids)
        {
            var s = sheet.Get(id);
            if (Math.Abs(s.rect.xMin / s.texture.width - uv.x) < 1e-6f && Math.Abs(s.rect.yMin / s.texture.height - uv.y) < 1e-6f) return s.name;
        }
        return "none";
    }

    /// <summary>A sheet of 2 x 2 pixel sprites side by side on one texture, the first from x = 2 so texture coordinate zero is no sprite.</summary>
    private static TileSheet Sheet(params string[] names)
    {
        var texture = new Texture2D(2 * names.Length + 2, 2, "layer_tiles");
        var sheet = new TileSheet { name = "test_sheet" };
        for (int i = 0; i < names.Length; i++) sheet.Add(new Sprite(texture, new Rect(2 + 2 * i, 0, 2, 2), new Vector2(0.5f, 0.5f), 2, default, names[i]));
        return sheet;
    }
}
