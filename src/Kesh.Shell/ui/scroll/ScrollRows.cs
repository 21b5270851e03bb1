namespace Kesh.Shell.UI;

/// <summary>
/// The measured rows of a vertical list: each row's height and the row object bound to it. The tops
/// of the rows are kept in a binary indexed tree, so finding the row at a scroll offset, a row's
/// top and the total height stay logarithmic while rows change height, however long the list.
/// Sums are doubles: whole-unit heights stay exact far beyond any list a player scrolls.
/// </summary>
internal sealed class ScrollRows
{
    private float[] sizes = new float[64];
    private CustomVerticalScrollItem?[] items = new CustomVerticalScrollItem?[64];
    // tree[k] (from 1) holds the sum of the sizes of rows k - lowbit(k) .. k - 1.
    private double[] tree = new double[65];
    private double total;

    public int Count { get; private set; }

    public double Total => total;

    public float Size(int index) => sizes[index];

    public CustomVerticalScrollItem? Item(int index) => items[index];

    public void SetItem(int index, CustomVerticalScrollItem? item) => items[index] = item;

    public void Add(float size)
    {
        if (Count == sizes.Length) Grow();
        int n = Count;
        sizes[n] = size;
        items[n] = null;
        int k = n + 1;
        // The new node covers rows k - lowbit(k) .. n: the rows before it in that span plus itself.
        tree[k] = Prefix(n) - Prefix(k - (k & -k)) + size;
        Count = n + 1;
        total += size;
    }

    public void SetSize(int index, float size)
    {
        double delta = (double)size - sizes[index];
        sizes[index] = size;
        for (int k = index + 1; k <= Count; k += k & -k) tree[k] += delta;
        total += delta;
    }

    public void RemoveAt(int index)
    {
        Array.Copy(sizes, index + 1, sizes, index, Count - index - 1);
        Array.Copy(items, index + 1, items, index, Count - index - 1);
        Count--;
        items[Count] = null;
        Rebuild();
    }

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
        total = 0d;
    }

    /// <summary>The sum of the sizes of rows 0 .. count - 1: the top of row <paramref name="count"/>.</summary>
    public double Prefix(int count)
    {
        double sum = 0d;
        for (int k = count; k > 0; k -= k & -k) sum += tree[k];
        return sum;
    }

    /// <summary>The first row whose bottom is at or below <paramref name="offset"/>; <see cref="Count"/> when there is none.</summary>
    public int FirstReaching(double offset)
    {
        int pos = 0;
        double sum = 0d;
        for (int step = HighestBit(Count); step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next <= Count && sum + tree[next] < offset)
            {
                pos = next;
                sum += tree[next];
            }
        }
        return pos;
    }

    private static int HighestBit(int n) => n == 0 ? 0 : 1 << (31 - int.LeadingZeroCount(n));

    private void Rebuild()
    {
        total = 0d;
        for (int k = 1; k <= Count; k++)
        {
            tree[k] = sizes[k - 1];
            total += sizes[k - 1];
        }
        for (int k = 1; k <= Count; k++)
        {
            int parent = k + (k & -k);
            if (parent <= Count) tree[parent] += tree[k];
        }
    }

    private void Grow()
    {
        int size = sizes.Length * 2;
        Array.Resize(ref sizes, size);
        Array.Resize(ref items, size);
        Array.Resize(ref tree, size + 1);
    }
}
