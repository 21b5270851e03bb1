namespace Kesh.Engine;

/// <summary>
/// The enabled cameras and the world renderers, and the pass after layout that decides what each
/// camera sees. Registers its frame work when the first camera or renderer appears; an engine reset
/// forgets everything.
/// </summary>
internal static class CameraRegistry
{
    private static readonly List<Camera> cameras = [];
    private static readonly List<Renderer> renderers = [];
    private static bool registered;
    private static int enableCounter;

    static CameraRegistry() => EngineLoop.Resetting += () =>
    {
        cameras.Clear();
        foreach (var r in renderers) r.registrySlot = -1;
        renderers.Clear();
        registered = false;
    };

    public static IReadOnlyList<Camera> Sorted
    {
        get
        {
            SortIfNeeded();
            return cameras;
        }
    }

    public static IReadOnlyList<Renderer> Renderers => renderers;

    public static Camera? Main
    {
        get
        {
            SortIfNeeded();
            foreach (var c in cameras) if (c.isMainCamera) return c;
            foreach (var c in cameras) if (!c.isUICamera) return c;
            return null;
        }
    }

    public static void Add(Camera c)
    {
        EnsureRegistered();
        c.enableOrder = enableCounter++;
        cameras.Add(c);
    }

    public static void Remove(Camera c) => cameras.Remove(c);

    public static void Add(Renderer r)
    {
        EnsureRegistered();
        r.registryOrder = enableCounter++;
        r.registrySlot = renderers.Count;
        renderers.Add(r);
    }

    /// <summary>Takes a renderer out in constant time: the last one moves into its place. The list's order
    /// does not matter, since drawing order breaks ties by <see cref="Renderer.registryOrder"/>.</summary>
    public static void Remove(Renderer r)
    {
        int slot = r.registrySlot;
        if (slot < 0 || slot >= renderers.Count || !ReferenceEquals(renderers[slot], r)) return;
        var last = renderers[^1];
        renderers[slot] = last;
        last.registrySlot = slot;
        renderers.RemoveAt(renderers.Count - 1);
        r.registrySlot = -1;
    }

    private static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        EngineLoop.AddPhaseHandler(FramePhase.Layout, UpdateVisibility);
    }

    private static void SortIfNeeded()
    {
        // Depth may change at any time without telling us; sort anyway before each use. An insertion
        // sort on a handful of mostly sorted cameras is cheap.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && Compare(cameras[j], c) > 0) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    private static int Compare(Camera a, Camera b)
    {
        int d = a.depth.CompareTo(b.depth);
        return d != 0 ? d : a.enableOrder.CompareTo(b.enableOrder);
    }

    /// <summary>Works out each renderer's visibility and each camera's drawing list.</summary>
    internal static void UpdateVisibility()
    {
        SortIfNeeded();
        for (int i = 0; i < renderers.Count; i++) renderers[i].visibleNow = false;
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            cam.visible.Clear();
            cam.effects.Clear();
            CollectEffects(cam);
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!cam.Sees(r.gameObject.layer) || !r.HasSomethingToDraw) continue;
                if (!cam.IsVisible(r.bounds)) continue;
                r.visibleNow = true;
                cam.visible.Add(r);
            }
            cam.visible.Sort(DrawOrder);
        }
        for (int i = 0; i < renderers.Count; i++) renderers[i].CommitVisibility();
    }

    private static readonly Comparison<Renderer> DrawOrder = (a, b) =>
    {
        int d = a.sortingLayerOrder.CompareTo(b.sortingLayerOrder);
        if (d != 0) return d;
        d = a.sortingOrder.CompareTo(b.sortingOrder);
        if (d != 0) return d;
        // Farther from the camera first, then in the order the renderers appeared.
        d = b.transform.position.z.CompareTo(a.transform.position.z);
        return d != 0 ? d : a.registryOrder.CompareTo(b.registryOrder);
    };

    private static void CollectEffects(Camera cam)
    {
        var obj = cam.gameObject;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is IImageEffect fx and Component { isActiveAndEnabled: true })
            {
                var m = fx.effectMaterial;
                if (m is not null) cam.effects.Add(m);
            }
        }
    }
}
