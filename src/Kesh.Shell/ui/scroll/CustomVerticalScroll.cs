using System.Collections;
using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>
/// A long vertical list on the content node of a scroll view that keeps only the rows in view alive.
/// It knows how many rows there are and how tall each is; a script fills a row by its index (see
/// <see cref="CustomVerticalScrollItem"/>). Every new row is measured once on the template row,
/// off screen, before it counts, and again when it is first shown. Rows that leave the view go back
/// to a pool and come back for other indices. The content's anchored y is the scroll offset (0 at the
/// top); its height is the sum of the row heights; row i sits at −grid/2 − (the heights above it).
/// Rows are bound in the late update, after the scroll view (an ancestor, so it starts first) has
/// moved the content for the frame.
/// </summary>
public sealed class CustomVerticalScroll : Component
{
    // How close to the end the view must be to count as following it.
    private const float BottomSlack = 1f;

    private readonly ScrollRows rows = new();
    private readonly Stack<CustomVerticalScrollItem> poolObjStack = new();
    private bool m_isDestroy;
    // A row is being measured, now or across frames while it has no height yet.
    private bool m_isAddItem;
    private int realTotalCellCountValue;
    private bool m_rebuildPosition;
    private RectNode? m_rectTransform;
    private ScrollView? m_scrollRect;
    private Routine? waitingMeasure;
    // The bound rows are always the run firstBound .. lastBound.
    private int firstBound;
    private int lastBound = -1;
    // Counts removals and clears, so a walk or a measurement sees a fill callback that changed the list.
    private int version;
    private bool reportedNoScrollView;

    /// <summary>The template row: switched off, and switched on only to measure a new row.</summary>
    [Serialized]
    public CustomVerticalScrollItem? itemPrototype { get; set; }

    /// <summary>While the view shows the end of the list, adding or removing at the front keeps it there.</summary>
    [Serialized]
    public bool forceKeepBottom { get; set; } = true;

    /// <summary>Spacing: added to a new row's measured height; half of it offsets every row.</summary>
    [Serialized]
    public float grid { get; set; }

    /// <summary>Rows measured and counted in the content's height.</summary>
    public int totalCellCount => rows.Count;

    /// <summary>Rows asked for, measured or still waiting to be.</summary>
    public int realTotalCellCount => realTotalCellCountValue;

    private RectNode Content => m_rectTransform ??= gameObject.rectTransform
        ?? throw new InvalidOperationException($"List '{name}' needs a rectangle node.");

    private float Offset => Content.anchoredPosition.y;

    protected override void Awake()
    {
        m_isDestroy = false;
        if (EngineObject.IsAlive(itemPrototype)) itemPrototype!.gameObject.SetActive(false);
    }

    protected override void OnEnable() => MeasurePending();

    protected override void OnDisable()
    {
        // The engine ends the waiting routine with the object; the measurement starts over when it is back.
        StopRoutine(waitingMeasure);
        waitingMeasure = null;
        m_isAddItem = false;
        if (EngineObject.IsAlive(itemPrototype)) itemPrototype!.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        m_isDestroy = true;
        StopAllRoutines();
        waitingMeasure = null;
        m_isAddItem = false;
    }

    protected override void LateUpdate() => BindRows();

    public void AddLastItem() => AddLastItems(1);

    /// <summary>Adds <paramref name="count"/> rows at the end, as that many calls of <see cref="AddLastItem"/> do.</summary>
    public void AddLastItems(int count)
    {
        if (count < 0)
        {
            EngineLog.Error($"List '{name}': AddLastItems({count}) refused; a row count cannot be negative.", gameObject);
            return;
        }
        realTotalCellCountValue += count;
        if (isActiveAndEnabled) MeasurePending();
    }

    public void RemoveItemAt(int index)
    {
        if (index < 0 || index >= rows.Count)
        {
            EngineLog.Warning($"List '{name}': RemoveItemAt({index}) ignored; it has {rows.Count} measured rows.", gameObject);
            return;
        }
        realTotalCellCountValue--;
        ReleaseAll();
        rows.RemoveAt(index);
        version++;
        SetContentHeight(rows.Total);
        if (rows.Total <= Offset) SetOffset(Math.Max(0d, rows.Total - ViewHeight()));
    }

    public void RemoveFirstItem()
    {
        if (rows.Count == 0) return;
        float removed = rows.Size(0);
        bool following = forceKeepBottom && AtBottom(rows.Total);
        ReleaseAll();
        rows.RemoveAt(0);
        version++;
        realTotalCellCountValue--;
        SetContentHeight(rows.Total);
        // Otherwise the rows in view stay where the player sees them.
        SetOffset(following ? Math.Max(0d, rows.Total - ViewHeight()) : Math.Max(0d, Offset - removed));
    }

    public void Clear()
    {
        StopRoutine(waitingMeasure);
        waitingMeasure = null;
        m_isAddItem = false;
        ReleaseAll();
        if (EngineObject.IsAlive(itemPrototype)) itemPrototype!.gameObject.SetActive(false);
        SetContentHeight(0d);
        Content.anchoredPosition = Vector2.zero;
        realTotalCellCountValue = 0;
        rows.Clear();
        version++;
    }

    /// <summary>Scrolls so that row <paramref name="index"/> ends at the bottom of the view (the whole list when past the end).</summary>
    public void SetVerticalPosition(int index)
    {
        if (!gameObject.activeInHierarchy) return;
        if (index < 0)
        {
            EngineLog.Warning($"List '{name}': SetVerticalPosition({index}) ignored; rows count from 0.", gameObject);
            return;
        }
        double sum = index >= rows.Count ? rows.Total : rows.Prefix(index + 1);
        JumpTo(Math.Max(0d, sum - ViewHeight()));
    }

    /// <summary>Scrolls so that row <paramref name="index"/> starts at the top of the view, or as near as the list's end allows.</summary>
    public void ScrollToItem(int index)
    {
        if (!gameObject.activeInHierarchy) return;
        if (index < 0)
        {
            EngineLog.Warning($"List '{name}': ScrollToItem({index}) ignored; rows count from 0.", gameObject);
            return;
        }
        double top = rows.Prefix(Math.Min(index, rows.Count));
        JumpTo(Math.Min(top, Math.Max(0d, rows.Total - ViewHeight())));
    }

    public void KeepBottom()
    {
        if (!gameObject.activeInHierarchy) return;
        SetContentHeight(rows.Total);
        SetOffset(Math.Max(0d, rows.Total - ViewHeight()));
    }

    private void JumpTo(double offset)
    {
        FindScrollView()?.StopMovement();
        SetOffset(offset);
    }

    private void MeasurePending()
    {
        if (m_isAddItem || m_isDestroy || !isActiveAndEnabled) return;
        m_isAddItem = true;
        // A fill callback that adds rows raises the count this loop runs to.
        while (rows.Count < realTotalCellCountValue)
        {
            if (!MeasureNext())
            {
                waitingMeasure = StartRoutine(MeasureLater());
                return;
            }
        }
        m_isAddItem = false;
    }

    /// <summary>Measures the next row on the template; false when it has no height yet and must wait for a frame.</summary>
    private bool MeasureNext()
    {
        var proto = itemPrototype;
        if (!EngineObject.IsAlive(proto))
        {
            DropPending("it has no template row");
            return true;
        }
        int seen = version;
        int index = rows.Count;
        proto!.gameObject.SetActive(true);
        proto.SetPosition(0f, -1000f);
        float size = proto.Measure(index) + grid;
        if (seen != version) return true;
        if (size > 0f)
        {
            Append(size);
            return true;
        }
        EngineLog.Warning($"List '{name}': row {index} measures {size} high on the template row (a row must be taller than 0); it is added once it has a height.", gameObject);
        return false;
    }

    private IEnumerator MeasureLater()
    {
        do yield return null;
        while (!RetryWaitingRow());
        waitingMeasure = null;
        m_isAddItem = false;
        MeasurePending();
    }

    /// <summary>Measures the waiting row again, a frame later; true once it counts.</summary>
    private bool RetryWaitingRow()
    {
        var proto = itemPrototype;
        if (!EngineObject.IsAlive(proto))
        {
            DropPending("its template row is gone");
            return true;
        }
        // The script may have what the row needs by now, so it is filled again, not only laid out.
        proto!.gameObject.SetActive(true);
        float size = proto.Measure(rows.Count) + grid;
        if (size <= 0f) return false;
        Append(size);
        return true;
    }

    private void DropPending(string why)
    {
        EngineLog.Error($"List '{name}': {realTotalCellCountValue - rows.Count} rows not added; {why}.", gameObject);
        realTotalCellCountValue = rows.Count;
    }

    private void Append(float size)
    {
        double before = rows.Total;
        bool following = forceKeepBottom && AtBottom(before);
        rows.Add(size);
        SetContentHeight(rows.Total);
        itemPrototype!.gameObject.SetActive(false);
        if (following) SetOffset(Math.Max(0d, rows.Total - ViewHeight()));
    }

    /// <summary>Whether the view shows the end of a list <paramref name="total"/> high.</summary>
    private bool AtBottom(double total)
    {
        double view = ViewHeight();
        return total <= view || Offset >= total - view - BottomSlack;
    }

    /// <summary>Binds the rows in view to row objects and returns the others to the pool.</summary>
    private void BindRows()
    {
        if (m_isDestroy || m_isAddItem || realTotalCellCountValue != rows.Count) return;
        var view = FindScrollView();
        if (view is null) return;
        double top = Offset;
        double end = top + ViewRect(view).rect.height;
        int oldFirst = firstBound, oldLast = lastBound;
        // Rows that left the view go back first, so the rows coming in can reuse them.
        double rowTop = oldFirst <= oldLast ? rows.Prefix(oldFirst) : 0d;
        for (int i = oldFirst; i <= oldLast; i++)
        {
            double rowBottom = rowTop + rows.Size(i);
            if (top > rowBottom || rowTop >= end) Release(i);
            rowTop = rowBottom;
        }

        m_rebuildPosition = false;
        int seen = version;
        int first = rows.FirstReaching(top);
        int next = first;
        double sum = rows.Prefix(first);
        while (next < rows.Count && sum < end)
        {
            var item = rows.Item(next);
            bool fresh = !EngineObject.IsAlive(item);
            if (fresh)
            {
                item = TakeFromPool();
                if (item is null) break;
                item.gameObject.SetActive(true);
                rows.SetItem(next, item);
            }
            bool measured = item!.UpdateItem(next);
            if (seen != version) return;
            if (measured) TakeMeasuredSize(next, item);
            if (measured || fresh || m_rebuildPosition) item.SetPosition(0f, (float)(-grid * 0.5f - sum));
            sum += rows.Size(next);
            next++;
        }
        firstBound = first;
        lastBound = next - 1;
        for (int i = oldFirst; i <= oldLast && i < rows.Count; i++)
            if (i < firstBound || i > lastBound) Release(i);
        if (m_rebuildPosition) SetContentHeight(rows.Total);
    }

    private void TakeMeasuredSize(int index, CustomVerticalScrollItem item)
    {
        float height = item.GetSize();
        if (height < 0f)
        {
            EngineLog.Warning($"List '{name}': row {index} measures {height} high; a negative height is refused and the row keeps {rows.Size(index)}.", gameObject);
            return;
        }
        if (height == rows.Size(index)) return;
        rows.SetSize(index, height);
        m_rebuildPosition = true;
    }

    private CustomVerticalScrollItem? TakeFromPool()
    {
        if (m_isDestroy) return null;
        // The last spare row stays pooled; a row is copied from the template instead.
        while (poolObjStack.Count >= 2)
        {
            var spare = poolObjStack.Pop();
            if (!EngineObject.IsAlive(spare)) continue;
            spare.Reset();
            return spare;
        }
        var proto = itemPrototype;
        if (!EngineObject.IsAlive(proto)) return null;
        var copy = ObjectTemplate.Instantiate(proto!.gameObject, Content, false).GetComponent<CustomVerticalScrollItem>()!;
        copy.Reset();
        return copy;
    }

    private void Release(int index)
    {
        var item = rows.Item(index);
        rows.SetItem(index, null);
        if (!EngineObject.IsAlive(item)) return;
        item!.Reset();
        item.gameObject.SetActive(false);
        poolObjStack.Push(item);
    }

    private void ReleaseAll()
    {
        for (int i = firstBound; i <= lastBound && i < rows.Count; i++) Release(i);
        firstBound = 0;
        lastBound = -1;
    }

    private ScrollView? FindScrollView()
    {
        var view = transform.parent?.gameObject.GetComponentInParent<ScrollView>();
        if (view is null)
        {
            if (!reportedNoScrollView) EngineLog.Error($"List '{name}' is not inside a scroll view; it shows no rows.", gameObject);
            reportedNoScrollView = true;
            return null;
        }
        if (view.horizontal) view.horizontal = false;
        if (!view.vertical) view.vertical = true;
        if (!ReferenceEquals(view.content, Content)) view.content = Content;
        m_scrollRect = view;
        return view;
    }

    private static RectNode ViewRect(ScrollView view) => view.viewport is { IsDestroyed: false } v ? v : view.rectTransform;

    private double ViewHeight()
    {
        var view = EngineObject.IsAlive(m_scrollRect) ? m_scrollRect : FindScrollView();
        return view is null ? 0d : ViewRect(view).rect.height;
    }

    private void SetContentHeight(double height)
    {
        var size = Content.sizeDelta;
        if (size.y != (float)height) Content.sizeDelta = new Vector2(size.x, (float)height);
    }

    private void SetOffset(double offset)
    {
        var p = new Vector2(0f, (float)offset);
        if (Content.anchoredPosition != p) Content.anchoredPosition = p;
    }
}
