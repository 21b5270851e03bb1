/*
 * Runs a Lua function that builds a texture, a sheet and a 3 x 2 quad-grid map, then inspects the
 * returned map from C#. The constructor loads the script through ScriptFixture before the test
 * calls it, and Dispose ends the fixture.
 */
using Kesh.Engine;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.TileMap;

namespace Kesh.Shell.Tests.TileMap;

/// <summary>A game script builds and fills a tile map through the script manager.</summary>
public sealed class TileMapScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    /// <summary>
    /// The texture is red in columns 0 to 7 and blue in 8 to 15, and the tiles form a checkerboard
    /// that is red where x + y is even. The pcall turns the error for id 99 into false plus a
    /// message, so the function still reaches its return.
    /// </summary>
    public TileMapScriptTests() => f.Start(ScriptFixture.Scripts(("main", """
        function fill_map()
          local tex = Texture2D(16, 8)
          for x = 0, 15 do
            for y = 0, 7 do
              tex:SetPixel(x, y, x < 8 and Color(1, 0, 0, 1) or Color(0, 0, 1, 1))
            end
          end
          tex:Apply()
          local sheet = TileSheet()
          local red = sheet:Add(Sprite(tex, Rect(0, 0, 8, 8), Vector2(0.5, 0.5), 8, Vector4(0, 0, 0, 0), 'red'))
          local blue = sheet:Add(Sprite(tex, Rect(8, 0, 8, 8), Vector2(0.5, 0.5), 8, Vector4(0, 0, 0, 0), 'blue'))
          local go = SceneObject('ScriptMap')
          local map = go:AddComponent(TileMapBehaviour)
          local settings = map.MeshSettings
          settings.TilesX = 3
          settings.TilesY = 2
          settings.TileResolution = 8
          settings.MeshMode = MeshMode.QuadGrid
          map.MeshSettings = settings
          for x = 0, 2 do
            for y = 0, 1 do
              map:SetTile(x, y, sheet:Get((x + y) % 2 == 0 and red or blue))
            end
          end
          local ok, err = pcall(sheet.Get, sheet, 99)
          return map, sheet:Lookup('blue'), ok, tostring(err)
        end
        """)));

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_script_fills_a_quad_grid_map_and_a_missing_tile_id_is_a_script_error()
    {
        // The array holds the script's four return values in order: map, id of 'blue', pcall's
        // success flag and error text.
        var results = KeshLuaManager.MainState!.DoString("return fill_map()");
        var map = Assert.IsType<TileMapBehaviour>(results[0]);
        // Blue was added second and has id 1. Convert accepts whichever number type the script
        // engine hands back.
        Assert.Equal(1L, Convert.ToInt64(results[1]));
        Assert.Equal(false, results[2]);
        Assert.Contains("no tile with id 99", (string)results[3]!);

        Assert.Equal(6, map.TileCount);
        var chunk = Assert.IsType<TileMeshQuadGridBehaviour>(map.ChunkManager.Chunk);
        var uv = chunk.GetComponent<MeshFilter>()!.sharedMesh!.uv;
        // Tile (0, 0) is red, whose right edge is 8 / 16 = 0.5; tile (1, 0) is blue and ends at 16
        // / 16 = 1.
        Assert.Equal(new Vector2(0.5f, 1f), uv[3]);
        Assert.Equal(new Vector2(1f, 1f), uv[4 * 1 + 3]);
        f.Host.RunFrames(2);
        Assert.True(map.HasMesh);
    }
}
