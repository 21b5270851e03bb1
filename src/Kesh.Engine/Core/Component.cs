using System.Collections;

namespace Kesh.Engine;

/// <summary>
/// Behaviour attached to a scene object. Derived classes override the notifications they need;
/// the frame loop only calls the per-frame ones on types that override them.
/// Order for an object that is (or becomes) active: Awake, OnEnable, then Start before the first
/// Update; OnDisable when switched off; OnDestroy last (only if Awake ran).
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledNotified;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int fixedUpdateSlot = -1;
    internal Lifecycle lifecycle = null!;
    internal bool startQueued;
    // The routines this component runs, oldest first; none until its first routine.
    internal List<Routine>? routines;

    protected Component() : base("") { }

    public SceneObject gameObject { get; internal set; } = null!;

    public Node transform => gameObject.transform;

    public new string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    /// <summary>Whether the component wants its notifications; it gets them only while its object is
    /// active in the hierarchy as well.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (!IsDestroyed) gameObject.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && gameObject.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public int layer => gameObject.layer;

    // Notifications. Empty by default; Lifecycle detects which ones a type overrides.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a stepped routine that runs its first step now and lives with this component.</summary>
    public Routine StartRoutine(IEnumerator steps) => RoutineScheduler.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    private protected override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Node)
        {
            // A node cannot be removed on its own; destroying it destroys its object.
            gameObject.DestroyFromComponent();
            return;
        }
        gameObject.RemoveComponent(this);
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}
