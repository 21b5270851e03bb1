using Kesh.Engine;
using Kesh.Shell.Dungeon;

namespace Kesh.Shell.TileMap;

/// <summary>
/// The chunks of a tile map: child objects named "Mesh@{x},{y}" under the map's object, found again
/// by name (so chunks saved with a scene are reused) and otherwise made on demand. Chunk (x, y) holds
/// the tiles from (x * TilesX, y * TilesY) on.
/// </summary>
public sealed class TileChunkManager
{
    public const string ChunkPrefix = "Mesh";
    private const string ChunkNameFormat = "Mesh@{0},{1}";

    private Component? m_parent;
    private TileMeshSettings? m_settings;
    private readonly Grid<TileMeshBehaviour?> m_chunks = new();

    public bool Initialized { get; private set; }

    /// <summary>A copy of the settings every chunk gets.</summary>
    public TileMeshSettings? Settings
    {
        get => m_settings?.Clone();
        set
        {
            if (!Initialized) throw new InvalidOperationException("The TileMeshGrid needs to be initialized before applying settings");
            ArgumentNullException.ThrowIfNull(value);
            // A chunk's kind follows the mode, so chunks of the other kind are made again.
            if (m_settings is not null && m_settings.MeshMode != value.MeshMode) DeleteAllChunks();
            m_settings = value.Clone();
            bool any = false;
            foreach (var chunk in m_chunks)
            {
                if (!EngineObject.IsAlive(chunk)) continue;
                chunk!.Settings = m_settings;
                any = true;
            }
            if (any) return;
            if (m_chunks.SizeX < 1) SetNumChunks(1, 1);
            var first = GetChunk(0, 0);
            if (first is not null) first.Settings = m_settings;
        }
    }

    /// <summary>Tiles across and down one chunk; zero without settings.</summary>
    public Vector2 ChunkSize => m_settings is null ? Vector2.zero : new Vector2(m_settings.TilesX, m_settings.TilesY);

    /// <summary>Chunk (0, 0), given the manager's settings if it has none yet.</summary>
    public TileMeshBehaviour? Chunk
    {
        get
        {
            var chunk = GetChunk(0, 0);
            if (chunk is not null && !chunk.HasSettings && m_settings is not null) chunk.Settings = m_settings;
            return chunk;
        }
    }

    public void Initialize(Component parent, TileMeshSettings settings)
    {
        if (Initialized) throw new InvalidOperationException("Already initialized");
        m_parent = parent;
        m_settings = settings.Clone();
        Initialized = true;
    }

    /// <summary>The chunk holding the tile: stored, found among the map's children by name, or made.</summary>
    public TileMeshBehaviour? GetChunk(int tileX, int tileY)
    {
        int cx = m_settings is { TilesX: > 0 } ? tileX / m_settings.TilesX : 0;
        int cy = m_settings is { TilesY: > 0 } ? tileY / m_settings.TilesY : 0;
        EnsureChunkGrid(Math.Max(cx + 1, 1), Math.Max(cy + 1, 1));
        var stored = m_chunks.GetItem(cx, cy);
        if (EngineObject.IsAlive(stored)) return stored;

        var parent = Parent;
        string name = ChunkName(cx, cy);
        var child = FindChild(parent, name);
        if (child is not null)
        {
            var found = child.GetComponent<TileMeshBehaviour>();
            if (found is null)
            {
                EngineLog.Error($"Child '{child.name}' was found but didn't have a TileMeshBehaviour", child.gameObject);
                return null;
            }
            m_chunks.SetItem(cx, cy, found);
            return found;
        }
        return CreateChunk(parent, cx, cy, name);
    }

    /// <summary>Whether chunk (x, y) exists, stored or among the map's children; none is made.</summary>
    public bool HasChunk(int x, int y) =>
        EngineObject.IsAlive(m_chunks.GetItem(x, y)) || (m_parent is not null && FindChild(m_parent, ChunkName(x, y)) is not null);

    public void DeleteChunk(int x, int y)
    {
        var child = FindChild(Parent, ChunkName(x, y));
        if (child is not null) EngineObject.DestroyImmediate(child.gameObject);
        m_chunks.SetItem(x, y, null);
    }

    public void DeleteAllChunks()
    {
        var node = Parent.transform;
        for (int i = 0; i < node.childCount;)
        {
            var child = node.GetChild(i);
            if (!child.name.StartsWith(ChunkPrefix, StringComparison.Ordinal))
            {
                i++;
                continue;
            }
            EngineObject.DestroyImmediate(child.gameObject);
            // A child that is already being destroyed with its parent stays in place.
            if (i < node.childCount && ReferenceEquals(node.GetChild(i), child)) i++;
        }
        m_chunks.Clear();
    }

    /// <summary>Sizes the chunk grid, keeping the chunks that still fit.</summary>
    public void SetNumChunks(int x, int y) => m_chunks.SetSize(x, y, null);

    private Component Parent => m_parent ?? throw new InvalidOperationException("The TileMeshGrid needs to be initialized before it has chunks");

    private void EnsureChunkGrid(int x, int y)
    {
        if (m_chunks.SizeX >= x && m_chunks.SizeY >= y) return;
        SetNumChunks(Math.Max(x, m_chunks.SizeX), Math.Max(y, m_chunks.SizeY));
    }

    private TileMeshBehaviour CreateChunk(Component parent, int cx, int cy, string name)
    {
        var mode = m_settings?.MeshMode ?? MeshMode.SingleQuad;
        var kind = mode switch
        {
            MeshMode.QuadGrid => typeof(TileMeshQuadGridBehaviour),
            MeshMode.SingleQuad => typeof(TileMeshSingleQuadBehaviour),
            _ => throw new NotSupportedException("Mesh mode not implemented: " + mode),
        };
        var obj = new SceneObject(name);
        obj.layer = parent.gameObject.layer;
        obj.transform.SetParent(parent.transform, false);
        obj.transform.localPosition = Vector3.zero;
        var chunk = (TileMeshBehaviour)obj.AddComponent(kind);
        if (m_settings is not null) chunk.Settings = m_settings;
        m_chunks.SetItem(cx, cy, chunk);
        return chunk;
    }

    private static Node? FindChild(Component parent, string name)
    {
        var node = parent.transform;
        for (int i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (child.name == name) return child;
        }
        return null;
    }

    private static string ChunkName(int x, int y) => string.Format(System.Globalization.CultureInfo.InvariantCulture, ChunkNameFormat, x, y);
}
