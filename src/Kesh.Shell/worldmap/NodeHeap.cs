namespace Kesh.Shell.WorldMap;

/// <summary>
/// The open list of a search as a binary heap, ordered by f, then h, then the order in which nodes
/// joined the list. A node whose cost is lowered keeps its place in that order, so the heap picks
/// exactly the node a front-to-back scan of the list would pick. Keys sit in the heap's own array
/// so comparisons do not chase node references.
/// </summary>
internal sealed class NodeHeap
{
    private struct Entry
    {
        public long key;
        public int sequence;
        public Node node;
    }

    private Entry[] items;
    private int count;

    public NodeHeap(int capacity) => items = new Entry[Math.Max(4, capacity)];

    public int Count => count;

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    /// <summary>f in the high half and h in the low half, both in signed order.</summary>
    private static long Key(Node node) => ((long)node.fCost << 32) | (uint)(node.hCost ^ int.MinValue);

    public void Push(Node node, int sequence)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        SiftUp(count++, new Entry { key = Key(node), sequence = sequence, node = node });
    }

    public Node Pop()
    {
        Node top = items[0].node;
        count--;
        Entry last = items[count];
        items[count] = default;
        if (count > 0) SiftDown(0, last);
        top.heapIndex = -1;
        return top;
    }

    /// <summary>Restores the order after the node's costs changed.</summary>
    public void Update(Node node)
    {
        int i = node.heapIndex;
        Entry entry = items[i];
        long old = entry.key;
        entry.key = Key(node);
        if (entry.key < old) SiftUp(i, entry);
        else SiftDown(i, entry);
    }

    private static bool Before(in Entry a, in Entry b) =>
        a.key < b.key || (a.key == b.key && a.sequence < b.sequence);

    private void SiftUp(int i, Entry entry)
    {
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(entry, items[parent])) break;
            items[i] = items[parent];
            items[i].node.heapIndex = i;
            i = parent;
        }
        items[i] = entry;
        entry.node.heapIndex = i;
    }

    private void SiftDown(int i, Entry entry)
    {
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Before(items[child + 1], items[child])) child++;
            if (!Before(items[child], entry)) break;
            items[i] = items[child];
            items[i].node.heapIndex = i;
            i = child;
        }
        items[i] = entry;
        entry.node.heapIndex = i;
    }
}
