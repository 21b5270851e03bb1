namespace Kesh.Shell.Dungeon;

/// <summary>
/// A growable array list with its array in the open. Grows by doubling from 64 and never shrinks;
/// indexing is unchecked against <see cref="Count"/>.
/// </summary>
public sealed class SmallList<T>
{
    private const int FirstCapacity = 64;

    public T[]? data;
    public int Count;

    public T this[int index]
    {
        get => data![index];
        set => data![index] = value;
    }

    public void Add(T item)
    {
        GrowIfFull();
        data![Count++] = item;
    }

    /// <summary>Stores at <paramref name="index"/> (0 to Count, unchecked), shifting later entries up.</summary>
    public void Insert(T item, int index)
    {
        GrowIfFull();
        Array.Copy(data!, index, data!, index + 1, Count - index);
        data![index] = item;
        Count++;
    }

    public void AddStart(T item) => Insert(item, 0);

    public T RemoveAt(int index)
    {
        if (data == null || Count == 0) return default!;
        T item = data[index];
        Array.Copy(data, index + 1, data, index, Count - index - 1);
        Count--;
        data[Count] = default!;
        return item;
    }

    public T RemoveStart() => RemoveAt(0);

    public T RemoveEnd()
    {
        if (data == null || Count == 0) return default!;
        Count--;
        T item = data[Count];
        data[Count] = default!;
        return item;
    }

    public T Remove(T item)
    {
        int index = IndexOf(item);
        return index < 0 ? default! : RemoveAt(index);
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public T First() => Count == 0 ? default! : data![0];

    public T Last() => Count == 0 ? default! : data![Count - 1];

    /// <summary>Forgets the entries but keeps the array for reuse.</summary>
    public void Clear() => Count = 0;

    private int IndexOf(T item) => data == null ? -1 : Array.IndexOf(data, item, 0, Count);

    private void GrowIfFull()
    {
        if (data != null && Count < data.Length) return;
        var grown = new T[data == null ? FirstCapacity : Math.Max(2 * data.Length, FirstCapacity)];
        if (data != null) Array.Copy(data, grown, Count);
        data = grown;
    }
}
