namespace Kesh.Engine.UI;

/// <summary>
/// Finds what lies under a screen point for the event system. Results from all raycasters are
/// ordered topmost first: by <see cref="sortOrderPriority"/>, then sorting order, then drawing depth,
/// then distance.
/// </summary>
public abstract class BaseRaycaster : Component
{
    private static readonly List<BaseRaycaster> active = [];

    static BaseRaycaster() => EngineLoop.Resetting += active.Clear;

    internal static IReadOnlyList<BaseRaycaster> Active => active;

    /// <summary>The camera the raycaster sees through; none for overlay canvases.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Larger is above: overlay canvases are above camera views, cameras of higher depth above lower ones.</summary>
    public abstract double sortOrderPriority { get; }

    /// <summary>Adds what lies under the pointer's position to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected internal override void OnEnable() => active.Add(this);

    protected internal override void OnDisable() => active.Remove(this);
}
