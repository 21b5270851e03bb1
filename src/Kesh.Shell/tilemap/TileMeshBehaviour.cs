using Kesh.Engine;

namespace Kesh.Shell.TileMap;

/// <summary>
/// One chunk of a tile map: a mesh on the object's mesh filter, drawn by its mesh renderer with a
/// sprite material behind the map's other sprites. The two kinds differ in how a tile reaches the
/// screen; both rebuild only when settings that change the mesh or texture are written.
/// </summary>
public abstract class TileMeshBehaviour : Component
{
    /// <summary>Chunks draw behind sprites at the default sorting order.</summary>
    public const int SortingOrder = -2;

    protected Material? m_material;
    protected TileMeshSettings? m_settings;
    protected Mesh? m_mesh;

    /// <summary>A copy of the chunk's settings, none before the first write.</summary>
    public virtual TileMeshSettings? Settings
    {
        get => m_settings?.Clone();
        set => ApplySettings(value);
    }

    /// <summary>Whether settings were ever written, without copying them.</summary>
    public bool HasSettings => m_settings is not null;

    public abstract void SetTile(int x, int y, Sprite sprite);

    public Rect GetTileBoundsLocal(int x, int y)
    {
        float s = m_settings?.TileSize ?? 0f;
        return new Rect(x * s, y * s, s, s);
    }

    public Rect GetTileBoundsWorld(int x, int y)
    {
        var r = GetTileBoundsLocal(x, y);
        var p = transform.position;
        return new Rect(r.x + p.x, r.y + p.y, r.width, r.height);
    }

    /// <summary>The chunk's mesh for its current settings.</summary>
    protected abstract Mesh CreateMesh();

    /// <summary>Stores valid settings and rebuilds; answers whether anything changed.</summary>
    protected bool ApplySettings(TileMeshSettings? value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Equals(m_settings)) return false;
        if (value.TilesX < 0) throw new ArgumentException("TilesX cannot be less than zero", nameof(value));
        if (value.TilesY < 0) throw new ArgumentException("TilesY cannot be less than zero", nameof(value));
        if (value.TileResolution < 0) throw new ArgumentException("TilesResolution cannot be less than zero", nameof(value));
        if (value.TileSize < 0f) throw new ArgumentException("TileSize cannot be less than zero", nameof(value));
        m_settings = value.Clone();
        m_material ??= new Material(Shader.Find("Sprites/Default")!, "TileMapMaterial") { color = Color.white };
        var old = m_mesh;
        m_mesh = CreateMesh();
        EngineObject.DestroyImmediate(old);
        (GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>()).sharedMesh = m_mesh;
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = m_material;
        renderer.sortingOrder = SortingOrder;
        return true;
    }

    protected override void OnDestroy()
    {
        m_mesh?.Clear();
        EngineObject.DestroyImmediate(m_mesh);
        EngineObject.DestroyImmediate(m_material);
    }
}
