/*
 * Keeps components in one array ordered by InstanceId, with their index held in the component's
 * own slot field so that Remove needs no search. A pass calls Snapshot, reads the slots below the
 * returned bound through the indexer, skipping nulls, and finishes with EndWalk. While a pass is
 * open, removals leave nulls and additions go on the end, so no slot moves; the outermost EndWalk
 * then closes the holes and sorts if needed.
 */
namespace Kesh.Engine;

/// <summary>
/// Components that get one kind of per-frame call, kept in creation order. Removal leaves a hole
/// that is closed after the pass, so the list can change while it is being walked.
/// </summary>
internal sealed class UpdateList(UpdateKind kind)
{
    private Component?[] items = new Component?[256];
    private int count;
    private int holes;
    private int walking;
    private bool unsorted;

    public int Count => count - holes;

    public int Add(Component c)
    {
        if (count > 0 && items[count - 1] is { } last && last.InstanceId > c.InstanceId)
        {
            // Re-enabled older component: keep creation order, now or once the current walk ends.
            if (walking == 0)
            {
                Compact();
                return InsertOrdered(c);
            }
            unsorted = true;
        }
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        // This path only returns the slot; unlike InsertOrdered it does not write it into the
        // component.
        return count++;
    }

    private int InsertOrdered(Component c)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        // Finds the first slot whose id is not smaller. Ids 3, 7, 9 with a new 5 give slot 1.
        // Holes must be closed first, since the search dereferences what it probes.
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (items[mid]!.InstanceId < c.InstanceId) lo = mid + 1; else hi = mid;
        }
        Array.Copy(items, lo, items, lo + 1, count - lo);
        items[lo] = c;
        count++;
        Renumber(lo);
        return lo;
    }

    public void Remove(int slot)
    {
        if (slot < 0 || slot >= count || items[slot] is null) return;
        items[slot] = null;
        holes++;
        if (walking == 0) Compact();
    }

    /// <summary>
    /// The bound includes holes but not components added later, so those wait for the next pass.
    /// </summary>
    public int Snapshot() { walking++; return count; }

    public Component? this[int slot] => items[slot];

    public void EndWalk()
    {
        walking--;
        if (walking > 0) return;
        // Compacting comes before sorting because the comparer cannot take nulls.
        if (holes > 0) Compact();
        if (unsorted)
        {
            unsorted = false;
            Array.Sort(items, 0, count, ById.Instance);
            Renumber(0);
        }
    }

    private void Compact()
    {
        if (holes == 0) return;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var c = items[read];
            if (c is null) continue;
            items[write] = c;
            SetSlot(c, write);
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }

    private void Renumber(int from)
    {
        for (int i = from; i < count; i++) SetSlot(items[i]!, i);
    }

    private void SetSlot(Component c, int slot)
    {
        // A component can sit in several lists at different indexes, so each kind has its own
        // field.
        switch (kind)
        {
            case UpdateKind.Update: c.updateSlot = slot; break;
            case UpdateKind.LateUpdate: c.lateUpdateSlot = slot; break;
            default: c.fixedUpdateSlot = slot; break;
        }
    }

    private sealed class ById : IComparer<Component?>
    {
        public static readonly ById Instance = new();
        public int Compare(Component? a, Component? b) => a!.InstanceId.CompareTo(b!.InstanceId);
    }

    public void Clear()
    {
        unsorted = false;
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
        walking = 0;
    }
}

internal enum UpdateKind
{
    Update,
    LateUpdate,
    FixedUpdate,
}
