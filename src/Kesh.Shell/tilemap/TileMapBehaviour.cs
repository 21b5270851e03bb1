using Kesh.Engine;

namespace Kesh.Shell.TileMap;

/// <summary>
/// A grid of sprites drawn through mesh chunks. The map keeps every cell's sprite, so the mesh can be
/// destroyed and made again, and draws all its tiles through chunk (0, 0), whose settings are the
/// map's own.
/// </summary>
public sealed class TileMapBehaviour : Component
{
    private TileMapData? m_tileMapData;
    private TileMeshSettings? m_tileMeshSettings;
    private TileChunkManager? m_chunkManager;
    private Color[]? emptyColors;

    /// <summary>The settings of a map nobody configured: a 2 x 2 single-quad chunk at 16 pixels per tile.</summary>
    public static TileMeshSettings DefaultSettings() => new(2, 2, 16, 1f, MeshMode.SingleQuad, TextureFormat.RGBA32);

    /// <summary>A copy of the map's settings; writing them resizes the map and its chunk.</summary>
    public TileMeshSettings MeshSettings
    {
        get => (m_tileMeshSettings ?? DefaultSettings()).Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var previous = m_tileMeshSettings;
            ChunkManager.Settings = value;
            m_tileMeshSettings = value.Clone();
            if (previous is not null && previous.TileResolution != value.TileResolution) ClearTiles();
            Data.SetSize(value.TilesX, value.TilesY, null);
            // A new mode makes a new chunk, and a rebuilt quad grid starts without texture coordinates:
            // either way the chunk has none of the kept tiles yet.
            if (previous is not null && !previous.Equals(value) && (previous.MeshMode != value.MeshMode || value.MeshMode == MeshMode.QuadGrid)) SendTiles();
        }
    }

    public TileChunkManager ChunkManager
    {
        get
        {
            if (m_chunkManager is null)
            {
                EngineLog.Info("Recreating TileMeshGrid", gameObject);
                m_chunkManager = new TileChunkManager();
                m_chunkManager.Initialize(this, m_tileMeshSettings ?? DefaultSettings());
            }
            return m_chunkManager;
        }
    }

    /// <summary>Cells holding a sprite.</summary>
    public int TileCount => m_tileMapData?.Count ?? 0;

    public bool HasMesh => m_chunkManager is { Initialized: true } manager && manager.HasChunk(0, 0);

    public void SetTile(int x, int y, Sprite? sprite)
    {
        if (sprite is null) return;
        // The chunk goes first: a sprite it refuses is not kept to fail again at the next rebuild.
        ChunkManager.Chunk?.SetTile(x, y, sprite);
        Data.SetItem(x, y, sprite);
    }

    /// <summary>Empties every cell; a mesh that exists is made again without them.</summary>
    public void ClearTiles()
    {
        m_tileMapData?.Clear();
        if (!HasMesh) return;
        DestroyMesh();
        CreateMesh();
    }

    public void CreateMesh()
    {
        var settings = m_tileMeshSettings ?? DefaultSettings();
        if (ChunkManager.Initialized) ChunkManager.Settings = settings;
        else ChunkManager.Initialize(this, settings);
        SendTiles();
    }

    public void DestroyMesh() => m_chunkManager?.DeleteAllChunks();

    public Rect GetTileBoundsLocal(int x, int y) => ChunkManager.Chunk?.GetTileBoundsLocal(x, y) ?? default;

    public Rect GetTileBoundsWorld(int x, int y) => ChunkManager.Chunk?.GetTileBoundsWorld(x, y) ?? default;

    public bool IsInBounds(int x, int y) => Data.IsInBounds(x, y);

    public void PaintEmptyTile(int x, int y)
    {
        var chunk = PaintableChunk();
        int res = m_tileMeshSettings!.TileResolution;
        if (emptyColors?.Length != res * res) emptyColors = new Color[res * res];
        chunk.SetTile(x, y, emptyColors);
    }

    public void PaintTile(int x, int y, Color color) => PaintableChunk().SetTile(x, y, color);

    protected override void Awake()
    {
        m_tileMeshSettings ??= DefaultSettings();
        if (m_chunkManager is null)
        {
            m_chunkManager = new TileChunkManager();
            m_chunkManager.Initialize(this, m_tileMeshSettings);
        }
        _ = Data;
        CreateMesh();
    }

    protected override void OnDestroy()
    {
        DestroyMesh();
        m_tileMapData?.Clear();
    }

    private TileMapData Data
    {
        get
        {
            if (m_tileMapData is null)
            {
                var s = m_tileMeshSettings ?? DefaultSettings();
                m_tileMapData = new TileMapData();
                m_tileMapData.SetSize(s.TilesX, s.TilesY, null);
            }
            return m_tileMapData;
        }
    }

    /// <summary>Hands every stored sprite to the chunk, column by column.</summary>
    private void SendTiles()
    {
        var data = Data;
        var chunk = ChunkManager.Chunk;
        if (chunk is null) return;
        for (int x = 0; x < data.SizeX; x++)
        {
            for (int y = 0; y < data.SizeY; y++)
            {
                var sprite = data.GetItem(x, y);
                if (sprite is not null) chunk.SetTile(x, y, sprite);
            }
        }
    }

    private TileMeshSingleQuadBehaviour PaintableChunk()
    {
        if (!HasMesh) throw new InvalidOperationException("MeshGrid has not yet been created.");
        return ChunkManager.Chunk as TileMeshSingleQuadBehaviour
            ?? throw new InvalidOperationException("Painting tiles is only supported in SingleQuad MeshMode");
    }
}
