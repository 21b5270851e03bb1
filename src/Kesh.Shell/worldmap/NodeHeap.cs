namespace Kesh.Shell.WorldMap;

/// <summary>
/// The open list of a search as a binary heap, ordered by f, then h, then the order in which nodes
/// first joined the list. A node whose cost is lowered is queued again under its first place in
/// that order; the lower entry always comes out first, and the search skips the stale one once the
/// node is closed. So the heap picks exactly the node a front-to-back scan of the list would pick.
/// Keys sit in the heap's own array so comparisons and moves never touch the nodes; four children
/// per entry keep the heap shallow.
/// </summary>
internal sealed class NodeHeap
{
    private struct Entry
    {
        public long key;
        public int sequence;
        public Node node;
    }

    private Entry[] items = new Entry[256];
    private int count;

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
        var entry = new Entry { key = Key(node), sequence = sequence, node = node };
        int i = count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            if (!Before(entry, items[parent])) break;
            items[i] = items[parent];
            i = parent;
        }
        items[i] = entry;
    }

    public Node Pop()
    {
        Node top = items[0].node;
        count--;
        Entry last = items[count];
        items[count] = default;
        if (count == 0) return top;
        int i = 0;
        while (true)
        {
            int first = 4 * i + 1;
            if (first >= count) break;
            int best = first;
            int end = Math.Min(first + 4, count);
            for (int child = first + 1; child < end; child++)
            {
                if (Before(items[child], items[best])) best = child;
            }
            if (!Before(items[best], last)) break;
            items[i] = items[best];
            i = best;
        }
        items[i] = last;
        return top;
    }

    private static bool Before(in Entry a, in Entry b) =>
        a.key < b.key || (a.key == b.key && a.sequence < b.sequence);
}
