namespace Kesh.Shell.Dungeon;

/// <summary>
/// A pool of cells. Cells handed out with take semantics wait in a second list until the owner
/// confirms them with <see cref="Delete"/> or <see cref="Remove"/>, so they still count as
/// <see cref="Contains">contained</see> meanwhile.
/// </summary>
public sealed class HPVectorContainer
{
    private static readonly RandomX random = new();

    internal readonly List<Vector2Int> _DataPool;
    internal readonly List<Vector2Int> _WaitforDeletePool;

    public HPVectorContainer()
    {
        _DataPool = new List<Vector2Int>();
        _WaitforDeletePool = new List<Vector2Int>();
    }

    /// <summary>A container over the same two lists as <paramref name="other"/>: changes show in both.</summary>
    public HPVectorContainer(HPVectorContainer other)
    {
        _DataPool = other._DataPool;
        _WaitforDeletePool = other._WaitforDeletePool;
    }

    public int Count => _DataPool.Count;

    public Vector2Int? this[int i] => i >= 0 && i < _DataPool.Count ? _DataPool[i] : null;

    public void Add(Vector2Int v) => _DataPool.Add(v);

    public void Add(IEnumerable<Vector2Int> vs) => _DataPool.AddRange(vs);

    public Vector2Int? RandomOneValue(bool delete)
    {
        if (_DataPool.Count == 0) return null;
        return Take(random.Next(0, _DataPool.Count), delete);
    }

    public Vector2Int? First(bool delete) => _DataPool.Count == 0 ? null : Take(0, delete);

    public Vector2Int? PopFirst()
    {
        if (_DataPool.Count == 0) return null;
        Vector2Int v = _DataPool[0];
        _DataPool.RemoveAt(0);
        return v;
    }

    /// <summary>Drops <paramref name="v"/> from the waiting list if it is there, else from the pool.</summary>
    public bool Remove(Vector2Int v) => _WaitforDeletePool.Remove(v) || _DataPool.Remove(v);

    public bool Delete(Vector2Int v) => _WaitforDeletePool.Remove(v);

    public bool Contains(Vector2Int v) => _DataPool.Contains(v) || _WaitforDeletePool.Contains(v);

    public void Clear()
    {
        _DataPool.Clear();
        _WaitforDeletePool.Clear();
    }

    private Vector2Int Take(int index, bool delete)
    {
        Vector2Int v = _DataPool[index];
        if (delete)
        {
            _WaitforDeletePool.Add(v);
            _DataPool.RemoveAt(index);
        }
        return v;
    }
}
