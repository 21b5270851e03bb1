/*
 * Ties a node and its components together and decides when each component hears about being woken,
 * switched on or off, and destroyed. Changes of active state walk down the node tree and end in
 * RefreshComponent, which compares the state a component should have with the one it was last told
 * and sends the difference. Suspended objects hold these notifications back until Resume replays
 * the walk. Destruction runs in passes over the whole tree: mark, switch off, destroy, then
 * detach. Notifications run user code in the middle of these walks, so flags are set before the
 * calls they guard.
 */
namespace Kesh.Engine;

/// <summary>
/// An object in a scene: a name, a layer, an active flag, one node (its place in the hierarchy)
/// and any number of components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Slot 0 holds the node: the constructor puts it there, ReplaceNode overwrites that slot, and
    /// destroying a node destroys the object instead of removing the entry.
    /// </summary>
    private readonly List<Component> components = new(4);
    private bool activeSelfFlag = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors' flags; it must be
    /// refreshed whenever one of them changes.
    /// </summary>
    private bool activeInHierarchyFlag;
    private int layerValue;
    /// <summary>
    /// Set on the whole tree before the first teardown callback, so that a callback cannot switch
    /// part of it back on.
    /// </summary>
    private bool destroying;
    internal Scene? rootScene;

    /// <summary>A new active object at the top level of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, typeof(Node)) { }

    /// <summary>A new object whose node is of the given node type (<see cref="Node"/> or <see cref="RectNode"/>).</summary>
    public SceneObject(string name, Type nodeType) : this(name, nodeType, suspended: false) { }

    internal SceneObject(string name, Type nodeType, bool suspended) : base(name)
    {
        if (!typeof(Node).IsAssignableFrom(nodeType))
            throw new ArgumentException($"{nodeType.Name} is not a node type", nameof(nodeType));
        var node = (Node)Activator.CreateInstance(nodeType, nonPublic: true)!;
        node.gameObject = this;
        node.lifecycle = Lifecycle.For(nodeType);
        components.Add(node);
        transform = node;
        Suspended = suspended;
        Scenes.AttachRoot(this);
        activeInHierarchyFlag = true;
        if (!suspended) RefreshComponent(node);
    }

    /// <summary>While set, components are added without notifications (templates fill fields first).</summary>
    internal bool Suspended { get; set; }

    public Node transform { get; private set; }

    /// <summary>The node as a rectangle node, or none when the object is not a UI object.</summary>
    public RectNode? rectTransform => transform as RectNode;

    public int layer
    {
        get => layerValue;
        set
        {
            // The cast turns negatives into huge numbers, so one comparison covers both ends: -1
            // becomes 4294967295 and is refused.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            layerValue = value;
        }
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInHierarchyFlag;

    /// <summary>
    /// Read from the top of the tree, so a child follows its root and needs no scene of its own.
    /// </summary>
    public Scene? scene => transform.root.gameObject.rootScene;

    public bool isPersistent => scene is { IsPersistent: true };

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    /// <summary>
    /// Under an inactive parent only the object's own flag changes; the effective state, and with
    /// it the notifications, waits for the parent.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || IsDestroyed) return;
        activeSelfFlag = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = transform.parent;
        bool now = activeSelfFlag && !destroying && (parent is null || parent.gameObject.activeInHierarchyFlag);
        // An unchanged effective state cannot alter any descendant, so the walk stops here. A
        // child switched on under an inactive parent ends at this line.
        if (now == activeInHierarchyFlag) return;
        activeInHierarchyFlag = now;
        if (!Suspended)
        {
            // Components of this object first, then the children: parents are ready before children.
            for (int i = 0; i < components.Count; i++) RefreshComponent(components[i]);
        }
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Delivers whatever notification a change of enabled or active state calls for.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || Suspended) return;
        // Awake depends on the object being active, not on the component being enabled. The flag
        // is set first because Awake may re-enter this method, for example by setting enabled.
        if (activeInHierarchyFlag && !c.awoken)
        {
            c.awoken = true;
            Notify.Awake(c);
            // Awake may have destroyed the component, in which case nothing more may be sent.
            if (c.IsDestroyed || !ReferenceEquals(c.gameObject, this)) return;
        }
        // Worked out after Awake, so a component that sets enabled to false there gets no
        // OnEnable.
        bool wanted = c.enabled && activeInHierarchyFlag && !destroying;
        if (wanted != c.enabledNotified) transform.MarkCanvasesDirty();
        if (wanted && !c.enabledNotified)
        {
            c.enabledNotified = true;
            EngineLoop.Register(c);
            Notify.OnEnable(c);
        }
        else if (!wanted && c.enabledNotified)
        {
            c.enabledNotified = false;
            EngineLoop.Unregister(c);
            Notify.OnDisable(c);
        }
        // Routines end when the object goes inactive; disabling just the component leaves them
        // running.
        if (!activeInHierarchyFlag) RoutineScheduler.StopAll(c);
    }

    /// <summary>Runs the notifications held back while the object was suspended, for it and its children.</summary>
    internal void Resume()
    {
        if (!Suspended) return;
        Suspended = false;
        RefreshActiveInHierarchyForced();
    }

    /// <summary>
    /// Has no early exit for an unchanged flag, unlike the normal refresh: a suspended object may
    /// already be marked active while its components have heard nothing.
    /// </summary>
    private void RefreshActiveInHierarchyForced()
    {
        var parent = transform.parent;
        activeInHierarchyFlag = activeSelfFlag && (parent is null || parent.gameObject.activeInHierarchyFlag);
        for (int i = 0; i < components.Count; i++) RefreshComponent(components[i]);
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            child.Suspended = false;
            child.RefreshActiveInHierarchyForced();
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {name}.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        if (typeof(Node).IsAssignableFrom(type))
        {
            // An object has exactly one node. Asking for Node on an object with a RectNode returns
            // the existing one, while asking for RectNode on a plain Node swaps it.
            if (type.IsInstanceOfType(transform)) return transform;
            return ReplaceNode(type);
        }
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.gameObject = this;
        c.lifecycle = Lifecycle.For(type);
        components.Add(c);
        // On an active object that is not suspended, Awake and OnEnable run before the caller gets
        // the component, so fields the caller sets afterwards are not yet visible to them.
        RefreshComponent(c);
        return c;
    }

    private Node ReplaceNode(Type nodeType)
    {
        var old = transform;
        var node = (Node)Activator.CreateInstance(nodeType, nonPublic: true)!;
        node.gameObject = this;
        node.lifecycle = Lifecycle.For(nodeType);
        node.TakeOver(old);
        components[0] = node;
        transform = node;
        // References still held to the old node now report it as destroyed, although the object
        // lives on.
        old.MarkDestroyed();
        RefreshComponent(node);
        return node;
    }

    public T? GetComponent<T>() where T : class
    {
        // Destroyed components are skipped because teardown marks them one by one while they
        // remain in the list, and an OnDestroy may search it.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return list.ToArray();
    }

    private void CollectOwn<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>This object's component of type T or the first one found depth-first in its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped,
        // including this object's own components.
        if (!includeInactive && !activeInHierarchyFlag) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return;
        CollectOwn(into);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object's component of type T or the nearest one up its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active state all the way up.
        for (var n = transform; n is not null; n = n.parent)
        {
            var c = n.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// "/Name/child" finds a top-level object and then a child path; a bare path ("A/B" or "Name")
    /// finds the first active object whose path from a top-level object, or whose name, matches.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path[0] == '/') return FindFromTop(path.AsSpan(1));
        var fromTop = FindFromTop(path.AsSpan());
        if (fromTop is not null && fromTop.activeInHierarchy) return fromTop;
        foreach (var root in Scenes.AllRootObjects())
        {
            // The whole path is compared with single names here, so "A/B" matches just an object
            // literally named "A/B".
            var hit = FindActiveByName(root, path);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindFromTop(ReadOnlySpan<char> path)
    {
        int slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var root in Scenes.AllRootObjects())
        {
            if (!head.SequenceEqual(root.name)) continue;
            if (slash < 0) return root;
            var child = root.transform.Find(path[(slash + 1)..].ToString());
            // Several roots may share a name. For "A/B", a root "A" without a child "B" is passed
            // over and the next "A" is tried.
            if (child is not null) return child.gameObject;
        }
        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject obj, string name)
    {
        if (!obj.activeInHierarchy) return null;
        if (obj.name == name) return obj;
        for (int i = 0; i < obj.transform.childCount; i++)
        {
            var hit = FindActiveByName(obj.transform.GetChild(i).gameObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        int index = components.IndexOf(c);
        if (index < 0) return;
        if (c.enabledNotified)
        {
            c.enabledNotified = false;
            transform.MarkCanvasesDirty();
            EngineLoop.Unregister(c);
            Notify.OnDisable(c);
        }
        RoutineScheduler.StopAll(c);
        if (c.awoken) Notify.OnDestroy(c);
        c.MarkDestroyed();
        // Removed by reference, since the callbacks above may have changed the list and made the
        // earlier index stale.
        components.Remove(c);
    }

    /// <summary>
    /// Lets Component reach the protected DestroyNow, which it may not call on a SceneObject
    /// directly.
    /// </summary>
    internal void DestroyFromComponent() => DestroyNow();

    private protected override void DestroyNow()
    {
        // The second check stops a callback that destroys this object again from starting a nested
        // teardown.
        if (IsDestroyed || destroying) return;
        // Switch the whole tree off first, so every OnDisable has run before any OnDestroy.
        bool topLevel = transform.parent is null;
        MarkDestroying();
        RefreshActiveInHierarchyWhileDestroying();
        DestroyTree();
        transform.DetachForDestroy();
        if (topLevel) Scenes.DetachRoot(this);
    }

    private void MarkDestroying()
    {
        destroying = true;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.MarkDestroying();
    }

    private void RefreshActiveInHierarchyWhileDestroying()
    {
        bool wasActive = activeInHierarchyFlag;
        // Cleared before the loop so that RefreshComponent sees each component as unwanted:
        // enabled ones get OnDisable, and those not yet awake stay asleep.
        activeInHierarchyFlag = false;
        if (wasActive)
            for (int i = 0; i < components.Count; i++) RefreshComponent(components[i]);
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.RefreshActiveInHierarchyWhileDestroying();
    }

    private void DestroyTree()
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            RoutineScheduler.StopAll(c);
            // A component that never woke gets no OnDestroy, and one already destroyed by an
            // earlier callback gets no second one.
            if (c.awoken && !c.IsDestroyed) Notify.OnDestroy(c);
            c.MarkDestroyed();
        }
        // Set after the object's own OnDestroy calls, so the object still reads as alive inside
        // them.
        IsDestroyed = true;
        for (int i = transform.childCount - 1; i >= 0; i--) transform.GetChild(i).gameObject.DestroyTree();
    }

    /// <summary>Delivers the application pause or quit notification to every component of the tree.</summary>
    internal void BroadcastApplication(bool quit, bool paused)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Components that are disabled or on inactive objects hear nothing.
            if (!c.enabledNotified) continue;
            if (quit) Notify.OnApplicationQuit(c);
            else Notify.OnApplicationPause(c, paused);
        }
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.BroadcastApplication(quit, paused);
    }
}
