/*
 * Drives a TileChunkManager against an owner component and watches which children appear and
 * vanish under the owner's transform. Manager returns one that is already initialized, which has
 * to happen exactly once before settings can change, and Children lists the child names in sibling
 * order. GetChunk takes tile coordinates, while DeleteChunk, HasChunk and the object names use
 * chunk coordinates.
 */
using Kesh.Engine;
using Kesh.Shell.TileMap;

namespace Kesh.Shell.Tests.TileMap;

/// <summary>Chunks as named children of the map: made on demand, found again by name, deleted by name.</summary>
public sealed class TileChunkManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingLogSink log = new();
    /// <summary>
    /// Field initializers run in textual order, so the host is already up when this scene object is
    /// made.
    /// </summary>
    private readonly Component owner = new SceneObject("Owner").AddComponent<MeshFilter>();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private TileChunkManager Manager(TileMeshSettings settings)
    {
        var manager = new TileChunkManager();
        manager.Initialize(owner, settings);
        return manager;
    }

    private List<string> Children()
    {
        var names = new List<string>();
        for (int i = 0; i < owner.transform.childCount; i++) names.Add(owner.transform.GetChild(i).name);
        return names;
    }

    [Fact]
    public void Settings_need_initialisation_once()
    {
        var manager = new TileChunkManager();
        // Before Initialize the size reads as zero, but assigning settings throws.
        Assert.Equal(Vector2.zero, manager.ChunkSize);
        Assert.Equal("The TileMeshGrid needs to be initialized before applying settings",
            Assert.Throws<InvalidOperationException>(() => manager.Settings = new TileMeshSettings(2, 2)).Message);
        manager.Initialize(owner, new TileMeshSettings(4, 3));
        Assert.True(manager.Initialized);
        Assert.Equal(new Vector2(4, 3), manager.ChunkSize);
        Assert.Equal("Already initialized", Assert.Throws<InvalidOperationException>(() => manager.Initialize(owner, new TileMeshSettings(1, 1))).Message);
    }

    [Fact]
    public void A_tile_lands_in_the_chunk_named_by_its_chunk_coordinates()
    {
        var manager = Manager(new TileMeshSettings(4, 3, 8, 1f, MeshMode.QuadGrid));
        // With 4 x 3 tiles to a chunk, tile (9, 3) gives 9 / 4 = 2 and 3 / 3 = 1. That chunk holds
        // columns 8 to 11 and rows 3 to 5, so (11, 5) is its last tile and (12, 5) belongs to the
        // next chunk.
        var chunk = manager.GetChunk(9, 3)!;
        Assert.IsType<TileMeshQuadGridBehaviour>(chunk);
        Assert.Equal("Mesh@2,1", chunk.gameObject.name);
        // The manager leaves the chunk at the owner's origin, even though its chunk coordinates
        // are (2, 1).
        Assert.Equal(Vector3.zero, chunk.transform.localPosition);
        Assert.Same(owner.transform, chunk.transform.parent);
        Assert.Same(chunk, manager.GetChunk(11, 5));
        Assert.NotSame(chunk, manager.GetChunk(12, 5));
        Assert.Equal(new TileMeshSettings(4, 3, 8, 1f, MeshMode.QuadGrid), chunk.Settings);
    }

    [Fact]
    public void Chunks_already_under_the_map_are_reused_and_a_bare_namesake_is_an_error()
    {
        // Both children exist before the manager does, so it can only know them by name. With 2 x
        // 2 chunks, tile (3, 1) leads to Mesh@1,0 and tile (0, 2) to Mesh@0,1.
        var saved = new SceneObject("Mesh@1,0");
        saved.transform.SetParent(owner.transform, false);
        var savedChunk = saved.AddComponent<TileMeshSingleQuadBehaviour>();
        var bare = new SceneObject("Mesh@0,1");
        bare.transform.SetParent(owner.transform, false);

        var manager = Manager(new TileMeshSettings(2, 2));
        Assert.Same(savedChunk, manager.GetChunk(3, 1));
        // The bare object is neither given a chunk component nor replaced: the call logs an error
        // and returns null.
        Assert.Null(manager.GetChunk(0, 2));
        Assert.Contains("Child 'Mesh@0,1' was found but didn't have a TileMeshBehaviour", log.Messages(LogKind.Error));

        // The reused chunk had no settings; the manager's first chunk gets the manager's.
        Assert.Null(savedChunk.Settings);
        Assert.Equal(new TileMeshSettings(2, 2), manager.Chunk!.Settings);
    }

    [Fact]
    public void Deleting_takes_chunks_by_name_and_leaves_other_children()
    {
        var other = new SceneObject("Label");
        other.transform.SetParent(owner.transform, false);
        var manager = Manager(new TileMeshSettings(2, 2, 4));
        manager.GetChunk(0, 0);
        manager.GetChunk(2, 0);
        manager.GetChunk(0, 2);
        manager.GetChunk(2, 2);
        // This is the order of creation, not a sorted one: Mesh@1,0 comes before Mesh@0,1 because
        // tile (2, 0) was asked for first.
        Assert.Equal(["Label", "Mesh@0,0", "Mesh@1,0", "Mesh@0,1", "Mesh@1,1"], Children());

        // Chunk coordinates: this removes the chunk made for tile (2, 0). The child is gone at
        // once, with no frame run in between.
        manager.DeleteChunk(1, 0);
        Assert.Equal(["Label", "Mesh@0,0", "Mesh@0,1", "Mesh@1,1"], Children());
        Assert.False(manager.HasChunk(1, 0));

        manager.DeleteAllChunks();
        Assert.Equal(["Label"], Children());
        Assert.False(manager.HasChunk(0, 0));
    }

    [Fact]
    public void New_settings_reach_every_chunk_and_a_new_mode_makes_chunks_of_its_kind()
    {
        var manager = Manager(new TileMeshSettings(2, 2, 4));
        var a = manager.GetChunk(0, 0)!;
        var b = manager.GetChunk(2, 0)!;
        // The mode stays the same, so the existing chunk objects take the new settings in place.
        manager.Settings = new TileMeshSettings(3, 3, 4);
        Assert.Equal(new TileMeshSettings(3, 3, 4), a.Settings);
        Assert.Equal(new TileMeshSettings(3, 3, 4), b.Settings);

        // A chunk component serves one mode, so the old chunks are destroyed. Replacements come
        // only on request, which is why Mesh@1,0 is missing from the list below.
        manager.Settings = new TileMeshSettings(3, 3, 4, 1f, MeshMode.QuadGrid);
        Assert.True(a.IsDestroyed);
        Assert.IsType<TileMeshQuadGridBehaviour>(manager.GetChunk(0, 0));
        Assert.Equal(["Mesh@0,0"], Children());

        var broken = new TileChunkManager();
        // Initialize accepts a mode that has no chunk kind; the error comes only when a chunk has
        // to be made.
        broken.Initialize(new SceneObject("Other").AddComponent<MeshFilter>(), new TileMeshSettings(1, 1, 4, 1f, (MeshMode)7));
        Assert.Equal("Mesh mode not implemented: 7", Assert.Throws<NotSupportedException>(() => broken.GetChunk(0, 0)).Message);
    }
}
