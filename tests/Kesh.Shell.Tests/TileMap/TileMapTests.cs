/*
 * Exercises TileMapBehaviour together with its chunk (0, 0), mostly by reading back texture pixels
 * and mesh arrays. A single-quad chunk copies sprite pixels into one texture of its own; a
 * quad-grid chunk leaves the sprites' texture alone and writes texture coordinates per tile. The
 * map keeps its tiles apart from the mesh, so the tests can destroy, rebuild or switch the mesh
 * and expect the tiles to reappear. NewMap, ChunkObject and SingleQuad do the common setup and
 * lookup.
 */
using Kesh.Engine;
using Kesh.Shell.TileMap;

namespace Kesh.Shell.Tests.TileMap;

/// <summary>The map component and its chunk (0, 0): defaults, settings changes, both modes and painting.</summary>
public sealed class TileMapTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Null keeps the component's own defaults. Adding the component already makes a mesh, so
    /// passing settings here also exercises a change on a live map.
    /// </summary>
    private static TileMapBehaviour NewMap(TileMeshSettings? settings = null)
    {
        var map = new SceneObject("Map").AddComponent<TileMapBehaviour>();
        if (settings is not null) map.MeshSettings = settings;
        return map;
    }

    /// <summary>
    /// Looks at direct children only and fails the test when the name is missing, so callers
    /// needn't check for null.
    /// </summary>
    private static Node ChunkObject(TileMapBehaviour map, string name = "Mesh@0,0")
    {
        var node = map.transform;
        for (int i = 0; i < node.childCount; i++)
            if (node.GetChild(i).name == name) return node.GetChild(i);
        throw new Xunit.Sdk.XunitException($"no child {name}");
    }

    /// <summary>
    /// IsType wants the exact type, so this also asserts that the map is in single-quad mode.
    /// </summary>
    private static TileMeshSingleQuadBehaviour SingleQuad(TileMapBehaviour map) =>
        Assert.IsType<TileMeshSingleQuadBehaviour>(map.ChunkManager.Chunk);

    [Fact]
    public void A_new_map_has_a_two_by_two_single_quad_chunk_with_a_32_pixel_texture()
    {
        var map = NewMap();
        Assert.True(map.HasMesh);
        var chunkObject = ChunkObject(map);
        var chunk = chunkObject.GetComponent<TileMeshSingleQuadBehaviour>()!;
        Assert.Equal(new TileMeshSettings(2, 2, 16, 1f, MeshMode.SingleQuad), chunk.Settings);
        // Two tiles of 16 pixels make 32 in each direction.
        Assert.Equal((32, 32, "TileMapTexture", FilterMode.Point), (chunk.Texture!.width, chunk.Texture.height, chunk.Texture.name, chunk.Texture.filterMode));

        var renderer = chunkObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(-2, renderer.sortingOrder);
        Assert.Equal("Sprites/Default", renderer.sharedMaterial!.shader.name);
        Assert.Same(chunk.Texture, renderer.sharedMaterial.mainTexture);
        var mesh = renderer.Mesh!;
        Assert.Equal("TileMapMesh", mesh.name);
        // The corners run bottom left, bottom right, top left, top right, and two tiles of size 1
        // span 2 units. The two triangles below share the diagonal from corner 0 to corner 3.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 2, 0), new Vector3(2, 2, 0)], mesh.vertices);
        Assert.Equal([0, 2, 3, 0, 3, 1], mesh.triangles);
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1)], mesh.uv);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.forward, n));
        Assert.Equal(0, map.TileCount);
    }

    [Fact]
    public void Settings_compare_without_the_filter_mode_and_a_filter_only_change_rebuilds_nothing()
    {
        var a = new TileMeshSettings(4, 3, 8, 0.5f, MeshMode.QuadGrid);
        var b = new TileMeshSettings(4, 3, 8, 0.5f, MeshMode.QuadGrid) { TextureFilterMode = FilterMode.Bilinear };
        Assert.Equal(a, b);
        // Objects that compare equal must have equal hash codes, so the hash has to leave out the
        // filter mode too.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new TileMeshSettings(4, 3, 8, 0.5f, MeshMode.SingleQuad));
        Assert.NotEqual(a, new TileMeshSettings(4, 3, 8, 1f, MeshMode.QuadGrid));

        var map = NewMap();
        var chunk = SingleQuad(map);
        var texture = chunk.Texture;
        var mesh = chunk.GetComponent<MeshFilter>()!.sharedMesh;
        var settings = map.MeshSettings;
        // The changed settings still equal the current ones, so assigning them leaves the texture
        // and mesh objects in place, and the live texture stays on Point.
        settings.TextureFilterMode = FilterMode.Bilinear;
        map.MeshSettings = settings;
        Assert.Same(texture, chunk.Texture);
        Assert.Same(mesh, chunk.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(FilterMode.Point, texture!.filterMode);
    }

    [Fact]
    public void Changing_the_width_keeps_the_overlapping_pixels_and_changing_the_resolution_clears_the_tiles()
    {
        var sprites = TileArt.Strip(16, TileArt.Red, TileArt.Green);
        var map = NewMap();
        map.SetTile(0, 0, sprites[0]);
        map.SetTile(1, 1, sprites[1]);
        var chunk = SingleQuad(map);

        // Three tiles of 16 pixels give a width of 48. Pixel (5, 5) lies in tile (0, 0), (20, 20)
        // in tile (1, 1), and (40, 5) in the new, still empty column 2.
        map.MeshSettings = new TileMeshSettings(3, 2, 16);
        Assert.Equal((48, 32), (chunk.Texture!.width, chunk.Texture.height));
        Assert.Equal((Color)TileArt.Red, chunk.Texture.GetPixel(5, 5));
        Assert.Equal((Color)TileArt.Green, chunk.Texture.GetPixel(20, 20));
        Assert.Equal(Color.clear, chunk.Texture.GetPixel(40, 5));
        Assert.Equal(2, map.TileCount);

        // Narrower: the tile in column 1 is cut off with its cells.
        map.MeshSettings = new TileMeshSettings(1, 2, 16);
        Assert.Equal(1, map.TileCount);
        Assert.Equal((Color)TileArt.Red, SingleQuad(map).Texture!.GetPixel(5, 5));

        // Only the resolution differs, giving 1 * 8 by 2 * 8 pixels. Unlike a change of width,
        // this drops the kept tiles as well as the pixels.
        map.MeshSettings = new TileMeshSettings(1, 2, 8);
        var fresh = SingleQuad(map).Texture!;
        Assert.Equal((8, 16), (fresh.width, fresh.height));
        Assert.Equal(0, map.TileCount);
        Assert.All(fresh.GetPixels32(), p => Assert.Equal(0, p.a));
    }

    [Fact]
    public void A_quad_grid_points_each_tile_at_its_sprite_and_refuses_a_second_texture()
    {
        var sprites = TileArt.Strip(8, TileArt.Red, TileArt.Green, TileArt.Blue);
        var map = NewMap(new TileMeshSettings(3, 2, 8, 0.5f, MeshMode.QuadGrid));
        var chunk = Assert.IsType<TileMeshQuadGridBehaviour>(map.ChunkManager.Chunk);
        // The single-quad chunk the map began with must be gone, not left beside the new one.
        Assert.Single(map.transform.GetComponentsInChildren<TileMeshBehaviour>());
        map.SetTile(1, 1, sprites[2]);

        var mesh = chunk.GetComponent<MeshFilter>()!.sharedMesh!;
        // 3 x 2 tiles with four vertices each. Neighbours don't share vertices, because each tile
        // needs its own texture coordinates.
        Assert.Equal(24, mesh.vertexCount);
        // Tile (1, 1) has index 1 + 1 * 3 = 4, so its vertices start at 16 and its six triangle
        // indices at 24. With a tile size of 0.5 it spans 0.5 to 1 on both axes.
        int first = 4 * (1 + 1 * 3);
        Assert.Equal([new Vector3(0.5f, 0.5f, 0), new Vector3(1f, 0.5f, 0), new Vector3(0.5f, 1f, 0), new Vector3(1f, 1f, 0)], mesh.vertices[first..(first + 4)]);
        Assert.Equal([first, first + 2, first + 3, first, first + 3, first + 1], mesh.triangles[(6 * 4)..(6 * 5)]);
        // Blue is the third square of a texture 24 pixels wide, so its u runs from 16 / 24 to 1.
        Assert.Equal([new Vector2(16f / 24, 0), new Vector2(1, 0), new Vector2(16f / 24, 1), new Vector2(1, 1)], mesh.uv[first..(first + 4)]);
        Assert.All(mesh.uv[..first], uv => Assert.Equal(Vector2.zero, uv));
        Assert.Same(sprites[0].texture, chunk.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);

        // The colour is the same, but each Strip call makes a new texture, and a quad grid draws
        // with one material texture.
        var other = TileArt.Strip(8, TileArt.Blue);
        var e = Assert.Throws<InvalidOperationException>(() => map.SetTile(0, 0, other[0]));
        Assert.Equal("Sprites from different textures is not supported in QuadGrid mode.", e.Message);

        // A width change rebuilds the grid and the kept tiles are pointed at their sprites again.
        map.MeshSettings = new TileMeshSettings(2, 2, 8, 0.5f, MeshMode.QuadGrid);
        var rebuilt = chunk.GetComponent<MeshFilter>()!.sharedMesh!;
        // 2 x 2 tiles make 16 vertices. Tile (1, 1) now has index 3, so its last corner is vertex
        // 15.
        Assert.Equal(16, rebuilt.vertexCount);
        Assert.Equal(new Vector2(1, 1), rebuilt.uv[4 * (1 + 1 * 2) + 3]);
    }

    [Fact]
    public void A_single_quad_copies_sprites_from_any_texture_and_uploads_once_per_frame()
    {
        var first = TileArt.Strip(16, TileArt.Red);
        var second = TileArt.Strip(16, TileArt.Blue);
        var map = NewMap();
        // Lets the new map finish any upload it still owes, which would otherwise be counted in
        // the versions compared below.
        host.RunFrame();
        var texture = SingleQuad(map).Texture!;
        int version = texture.Version;

        map.SetTile(0, 0, first[0]);
        map.SetTile(1, 0, second[0]);
        map.PaintTile(0, 1, TileArt.Green);
        // Three writes so far and no upload: the texture is only marked as changed. The next frame
        // uploads once, and the idle frame after it not at all.
        Assert.Equal(version, texture.Version);
        host.RunFrame();
        Assert.Equal(version + 1, texture.Version);
        host.RunFrame();
        Assert.Equal(version + 1, texture.Version);

        Assert.Equal((Color)TileArt.Red, texture.GetPixel(3, 3));
        // x = 19 falls into column 1, which covers pixels 16 to 31; y = 19 likewise falls into row
        // 1.
        Assert.Equal((Color)TileArt.Blue, texture.GetPixel(19, 3));
        Assert.Equal((Color)TileArt.Green, texture.GetPixel(3, 19));
        map.PaintEmptyTile(1, 0);
        Assert.Equal(0, texture.GetPixel(19, 3).a);
        // Painting bypasses the tile records: the green cell was never counted, and wiping (1, 0)
        // clears its pixels but leaves its tile on record.
        Assert.Equal(2, map.TileCount);
    }

    [Fact]
    public void Painting_needs_a_single_quad_chunk()
    {
        var map = NewMap(new TileMeshSettings(2, 2, 8, 1f, MeshMode.QuadGrid));
        Assert.Equal("Painting tiles is only supported in SingleQuad MeshMode",
            Assert.Throws<InvalidOperationException>(() => map.PaintTile(0, 0, Color.red)).Message);
        map.DestroyMesh();
        Assert.False(map.HasMesh);
        // The map is still in quad-grid mode, yet the missing mesh is what gets reported, so that
        // check comes first.
        Assert.Equal("MeshGrid has not yet been created.",
            Assert.Throws<InvalidOperationException>(() => map.PaintEmptyTile(0, 0)).Message);
    }

    [Fact]
    public void The_mesh_is_made_again_from_the_kept_tiles_and_follows_a_new_mode()
    {
        var sprites = TileArt.Strip(16, TileArt.Red, TileArt.Green);
        var map = NewMap();
        map.SetTile(1, 0, sprites[1]);
        // Setting null stores no tile, so the count below is 1 and not 2.
        map.SetTile(0, 0, null);
        map.DestroyMesh();
        Assert.Equal(0, map.transform.childCount);
        Assert.Equal(1, map.TileCount);

        map.CreateMesh();
        // Pixel 20 lies in column 1, so the kept green tile was drawn again without a new SetTile.
        Assert.Equal((Color)TileArt.Green, SingleQuad(map).Texture!.GetPixel(20, 4));

        map.MeshSettings = new TileMeshSettings(2, 2, 16, 1f, MeshMode.QuadGrid);
        var grid = Assert.IsType<TileMeshQuadGridBehaviour>(map.ChunkManager.Chunk);
        Assert.Equal(1, map.transform.childCount);
        // Vertex 7 is 4 * 1 + 3, the top right corner of tile (1, 0). Green is the right half of
        // its texture, so u ends at 1.
        Assert.Equal(new Vector2(1, 1), grid.GetComponent<MeshFilter>()!.sharedMesh!.uv[7]);

        map.ClearTiles();
        Assert.Equal(0, map.TileCount);
        Assert.All(map.ChunkManager.Chunk!.GetComponent<MeshFilter>()!.sharedMesh!.uv, uv => Assert.Equal(Vector2.zero, uv));
    }

    [Fact]
    public void Tile_bounds_follow_the_tile_size_and_the_map_position()
    {
        var map = NewMap(new TileMeshSettings(4, 4, 8, 0.5f));
        map.transform.position = new Vector3(10f, -3f, 0f);
        // Position is index times tile size: 2 * 0.5 = 1 and 3 * 0.5 = 1.5. The world rectangle
        // adds the map's position, giving 11 and -1.5.
        Assert.Equal(new Rect(1f, 1.5f, 0.5f, 0.5f), map.GetTileBoundsLocal(2, 3));
        Assert.Equal(new Rect(11f, -1.5f, 0.5f, 0.5f), map.GetTileBoundsWorld(2, 3));
        // Valid indices run from 0 to 3 on a map four tiles wide, so 4 and -1 are both out.
        Assert.True(map.IsInBounds(3, 3));
        Assert.False(map.IsInBounds(4, 0));
        Assert.False(map.IsInBounds(0, -1));
    }

    /// <summary>
    /// Each row makes one value negative, so the message shows which check refused it.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, 16, 1f, "TilesX cannot be less than zero")]
    [InlineData(2, -1, 16, 1f, "TilesY cannot be less than zero")]
    [InlineData(2, 2, -16, 1f, "TilesResolution cannot be less than zero")]
    [InlineData(2, 2, 16, -1f, "TileSize cannot be less than zero")]
    public void A_chunk_refuses_negative_settings_and_keeps_its_own(int x, int y, int resolution, float size, string message)
    {
        var chunk = SingleQuad(NewMap());
        var e = Assert.Throws<ArgumentException>(() => chunk.Settings = new TileMeshSettings(x, y, resolution, size));
        // StartsWith, because ArgumentException adds the parameter name to the message when it has
        // one.
        Assert.StartsWith(message, e.Message);
        // The old settings survive, so the values are checked before they are stored.
        Assert.Equal(new TileMeshSettings(2, 2, 16), chunk.Settings);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => chunk.Settings = null).ParamName);
    }

    [Fact]
    public void A_chunk_without_settings_logs_that_it_has_no_texture()
    {
        // This chunk belongs to no map and never got settings, so it has no texture; SetTile then
        // logs an error and doesn't throw.
        var chunk = new SceneObject("Bare").AddComponent<TileMeshSingleQuadBehaviour>();
        chunk.SetTile(0, 0, Color.red);
        Assert.Contains("Texture has not been created", log.Messages(LogKind.Error));
    }

    [Fact]
    public void Destroying_the_map_takes_its_chunks_textures_and_meshes_along()
    {
        var map = NewMap();
        var chunk = SingleQuad(map);
        // The references are taken first, as they can't be reached through the map once it is
        // destroyed. Texture and mesh aren't children in the scene, so their end shows that the
        // chunk releases what it made.
        var texture = chunk.Texture!;
        var mesh = chunk.GetComponent<MeshFilter>()!.sharedMesh!;
        EngineObject.DestroyImmediate(map.gameObject);
        Assert.True(chunk.IsDestroyed);
        Assert.True(texture.IsDestroyed);
        Assert.True(mesh.IsDestroyed);
    }
}
