namespace Kesh.Engine.UI;

/// <summary>
/// The layout pass of the UI, run once per frame after late updates: canvases are fitted to the
/// screen, layout groups and size fitters run, dirty graphics rebuild their meshes, and each canvas
/// where something changed lists what it draws. Registers itself with the frame loop when the first canvas or graphic
/// appears, and again after an engine reset.
/// </summary>
internal static class UISystem
{
    private static readonly List<Canvas> canvases = [];
    private static readonly List<Canvas> sorted = [];
    private static bool registered;
    private static int enableCounter;

    static UISystem() => EngineLoop.Resetting += () =>
    {
        canvases.Clear();
        sorted.Clear();
        registered = false;
        LayoutRebuilder.Clear();
    };

    public static IReadOnlyList<Canvas> SortedCanvases
    {
        get
        {
            Sort();
            return sorted;
        }
    }

    public static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        EngineLoop.AddPhaseHandler(FramePhase.Layout, LayoutPass);
    }

    public static void Add(Canvas c)
    {
        EnsureRegistered();
        c.enableOrder = enableCounter++;
        canvases.Add(c);
    }

    public static void Remove(Canvas c) => canvases.Remove(c);

    private static void Sort()
    {
        sorted.Clear();
        foreach (var c in canvases) if (c.isRootCanvas && c.gameObject.rectTransform is not null) sorted.Add(c);
        sorted.Sort(CanvasOrder);
    }

    private static readonly Comparison<Canvas> CanvasOrder = (a, b) =>
    {
        // Camera canvases draw with their camera; overlays come last, over everything.
        int ka = a.EventCamera is null ? 1 : 0, kb = b.EventCamera is null ? 1 : 0;
        if (ka != kb) return ka.CompareTo(kb);
        if (ka == 0)
        {
            int d = a.EventCamera!.depth.CompareTo(b.EventCamera!.depth);
            if (d != 0) return d;
        }
        int s = a.sortingOrder.CompareTo(b.sortingOrder);
        return s != 0 ? s : a.enableOrder.CompareTo(b.enableOrder);
    };

    /// <summary>The whole pass; benchmarks run it on its own.</summary>
    internal static void LayoutPass()
    {
        Sort();
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            var scaler = c.GetComponent<CanvasScaler>();
            if (scaler is { isActiveAndEnabled: true }) scaler.Apply(c);
            c.FitToScreen();
        }
        LayoutRebuilder.RebuildAll();
        for (int i = 0; i < sorted.Count; i++)
            if (sorted[i].NeedsBuild()) CanvasBuilder.Build(sorted[i]);
    }
}
