namespace Kesh.Engine.UI;

/// <summary>One object under the pointer, as a raycaster found it.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public BaseRaycaster? module;
    /// <summary>Distance from the camera (0 for overlay canvases).</summary>
    public float distance;
    /// <summary>Position in the raycaster's results.</summary>
    public int index;
    /// <summary>Drawing order of a graphic within its canvas.</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector2 screenPosition;

    public readonly bool isValid => module is not null && gameObject is not null && !gameObject.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() => gameObject is null ? "(none)" : $"{gameObject.name} (depth {depth}, order {sortingOrder})";
}
