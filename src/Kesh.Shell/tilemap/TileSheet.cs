using Kesh.Engine;

namespace Kesh.Shell.TileMap;

/// <summary>
/// Numbers sprites for tile maps. A new sprite takes the smallest id no entry uses, so ids freed by
/// <see cref="Remove"/> come back; lookups answer the first matching entry in entry order.
/// </summary>
public sealed class TileSheet : SettingsAsset
{
    /// <summary>One numbered sprite.</summary>
    public sealed class Entry(int id, Sprite sprite)
    {
        public int Id { get; } = id;
        public Sprite Sprite { get; } = sprite;
    }

    private readonly List<Entry> m_tiles = [];

    public int Count => m_tiles.Count;

    public List<string> Names => m_tiles.ConvertAll(e => e.Sprite.name);

    public List<int> Ids => m_tiles.ConvertAll(e => e.Id);

    public int Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        int id = 0;
        while (IndexOf(id) >= 0) id++;
        m_tiles.Add(new Entry(id, sprite));
        return id;
    }

    public Sprite Get(int id)
    {
        int i = IndexOf(id);
        if (i < 0) throw new KeyNotFoundException($"Tile sheet '{name}' has no tile with id {id}");
        return m_tiles[i].Sprite;
    }

    public int Lookup(string name)
    {
        foreach (var e in m_tiles)
        {
            if (e.Sprite.name == name) return e.Id;
        }
        throw new KeyNotFoundException($"Tile sheet '{this.name}' has no tile named \"{name}\"");
    }

    /// <summary>The sprite name of the tile, or none when no entry has the id.</summary>
    public string? Lookup(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? null : m_tiles[i].Sprite.name;
    }

    public bool Contains(string name) => m_tiles.Exists(e => e.Sprite.name == name);

    public bool Contains(int id) => IndexOf(id) >= 0;

    public void Remove(int id)
    {
        int i = IndexOf(id);
        if (i >= 0) m_tiles.RemoveAt(i);
    }

    private int IndexOf(int id) => m_tiles.FindIndex(e => e.Id == id);
}
