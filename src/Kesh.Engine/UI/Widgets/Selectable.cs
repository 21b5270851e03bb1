namespace Kesh.Engine.UI;

/// <summary>
/// A widget the pointer can press and the event system can select. It takes input only while
/// <see cref="interactable"/> and every fading group above it allow interaction.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Serialized]
    public bool interactable { get; set; } = true;

    /// <summary>The graphic that shows the widget (for hit areas and tinting by shell code).</summary>
    [Serialized]
    public Graphic? targetGraphic { get; set; }

    public bool isPointerInside { get; private set; }

    public bool isPointerDown { get; private set; }

    public bool hasSelection { get; private set; }

    public RectNode rectTransform => gameObject.rectTransform ?? throw new InvalidOperationException($"Widget '{name}' needs a rectangle node.");

    public bool IsInteractable() => interactable && isActiveAndEnabled && FadeGroup.AllowsInteraction(transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnSelect(BaseEventData eventData) => hasSelection = true;

    public virtual void OnDeselect(BaseEventData eventData) => hasSelection = false;

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
    }
}
