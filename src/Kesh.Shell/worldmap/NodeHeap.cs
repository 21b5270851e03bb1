namespace Kesh.Shell.WorldMap;

/// <summary>
/// The open list of a search as a binary heap, ordered by f, then h, then the order in which nodes
/// joined the list. A node whose cost is lowered keeps its place in that order, so the heap picks
/// exactly the node a front-to-back scan of the list would pick.
/// </summary>
internal sealed class NodeHeap
{
    private Node[] items;
    private int count;

    public NodeHeap(int capacity) => items = new Node[Math.Max(4, capacity)];

    public int Count => count;

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    public void Push(Node node)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        node.heapIndex = count;
        items[count++] = node;
        SiftUp(node.heapIndex);
    }

    public Node Pop()
    {
        Node top = items[0];
        count--;
        if (count > 0)
        {
            items[0] = items[count];
            items[0].heapIndex = 0;
            SiftDown(0);
        }
        items[count] = null!;
        top.heapIndex = -1;
        return top;
    }

    /// <summary>Restores the order after the node's costs changed.</summary>
    public void Update(Node node)
    {
        SiftUp(node.heapIndex);
        SiftDown(node.heapIndex);
    }

    private static bool Before(Node a, Node b)
    {
        int fa = a.fCost, fb = b.fCost;
        if (fa != fb) return fa < fb;
        if (a.hCost != b.hCost) return a.hCost < b.hCost;
        return a.sequence < b.sequence;
    }

    private void SiftUp(int i)
    {
        Node node = items[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(node, items[parent])) break;
            items[i] = items[parent];
            items[i].heapIndex = i;
            i = parent;
        }
        items[i] = node;
        node.heapIndex = i;
    }

    private void SiftDown(int i)
    {
        Node node = items[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Before(items[child + 1], items[child])) child++;
            if (!Before(items[child], node)) break;
            items[i] = items[child];
            items[i].heapIndex = i;
            i = child;
        }
        items[i] = node;
        node.heapIndex = i;
    }
}
