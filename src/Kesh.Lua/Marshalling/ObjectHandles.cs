namespace Kesh.Lua.Marshalling;

/// <summary>
/// The native objects that scripts hold. Each object has one slot while a userdata for it exists;
/// the userdata's collector releases the slot so the object can be freed once scripts drop it.
/// </summary>
internal sealed class ObjectHandles
{
    private object?[] slots = new object?[256];
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private int next = 1;

    public int Count => ids.Count;

    public object? Get(int id) => (uint)id < (uint)slots.Length ? slots[id] : null;

    public bool TryGetId(object o, out int id) => ids.TryGetValue(o, out id);

    public int Add(object o)
    {
        int id;
        if (free.Count > 0) id = free.Pop();
        else
        {
            id = next++;
            if (id >= slots.Length) Array.Resize(ref slots, slots.Length * 2);
        }
        slots[id] = o;
        ids[o] = id;
        return id;
    }

    public void Release(int id)
    {
        if ((uint)id >= (uint)slots.Length) return;
        object? o = slots[id];
        if (o == null) return;
        slots[id] = null;
        // A newer userdata may already stand for the same object; keep its entry.
        if (ids.TryGetValue(o, out int current) && current == id) ids.Remove(o);
        free.Push(id);
    }
}
