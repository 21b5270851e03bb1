namespace Kesh.Engine.UI;

/// <summary>
/// A widget the pointer can press and the event system can select. It takes input only while
/// <see cref="interactable"/> and every fading group above it allow interaction. Its
/// <see cref="transition"/> shows on <see cref="targetGraphic"/> whether it is held down or cannot be
/// used; the graphic's own colour and sprite stay as authored.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private static readonly Color DefaultPressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    private static readonly Color DefaultDisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool interactableValue = true;
    private SelectionTransition transitionValue = SelectionTransition.ColorTint;
    private Graphic? targetGraphicValue;

    [Serialized]
    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            UpdateLook();
        }
    }

    /// <summary>The graphic that shows the widget and its pressed and disabled looks.</summary>
    [Serialized]
    public Graphic? targetGraphic
    {
        get => targetGraphicValue;
        set
        {
            if (ReferenceEquals(targetGraphicValue, value)) return;
            ClearLook();
            targetGraphicValue = value;
            UpdateLook();
        }
    }

    [Serialized]
    public SelectionTransition transition
    {
        get => transitionValue;
        set
        {
            if (transitionValue == value) return;
            ClearLook();
            transitionValue = value;
            UpdateLook();
        }
    }

    /// <summary>Tint of <see cref="SelectionTransition.ColorTint"/> while neither pressed nor disabled.</summary>
    [Serialized]
    public Color normalColor { get; set; } = Color.white;

    [Serialized]
    public Color pressedColor { get; set; } = DefaultPressedColor;

    [Serialized]
    public Color disabledColor { get; set; } = DefaultDisabledColor;

    /// <summary>Sprite of <see cref="SelectionTransition.SpriteSwap"/> while held down; none keeps the image's own.</summary>
    [Serialized]
    public Sprite? pressedSprite { get; set; }

    /// <summary>Sprite of <see cref="SelectionTransition.SpriteSwap"/> while not interactable; none keeps the image's own.</summary>
    [Serialized]
    public Sprite? disabledSprite { get; set; }

    public bool isPointerInside { get; private set; }

    public bool isPointerDown { get; private set; }

    public bool hasSelection { get; private set; }

    public RectNode rectTransform => gameObject.rectTransform ?? throw new InvalidOperationException($"Widget '{name}' needs a rectangle node.");

    public bool IsInteractable() => interactable && isActiveAndEnabled && FadeGroup.AllowsInteraction(transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        UpdateLook();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        UpdateLook();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        UpdateLook();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        UpdateLook();
    }

    public virtual void OnSelect(BaseEventData eventData) => hasSelection = true;

    public virtual void OnDeselect(BaseEventData eventData) => hasSelection = false;

    /// <summary>Shows the look of the present state again; for changes it is not told about: new state
    /// colours or sprites, or a fading group above it that stops allowing interaction.</summary>
    public void UpdateLook()
    {
        if (!isActiveAndEnabled) return;
        var target = targetGraphicValue;
        if (target is null || target.IsDestroyed) return;
        bool disabled = !IsInteractable();
        bool pressed = !disabled && isPointerDown && isPointerInside;
        switch (transitionValue)
        {
            case SelectionTransition.ColorTint:
                target.tint = disabled ? disabledColor : pressed ? pressedColor : normalColor;
                break;
            case SelectionTransition.SpriteSwap when target is Image image:
                image.overrideSprite = disabled ? disabledSprite : pressed ? pressedSprite : null;
                break;
        }
    }

    /// <summary>Gives the graphic back its authored look.</summary>
    private void ClearLook()
    {
        var target = targetGraphicValue;
        if (target is null || target.IsDestroyed) return;
        switch (transitionValue)
        {
            case SelectionTransition.ColorTint:
                target.tint = Color.white;
                break;
            case SelectionTransition.SpriteSwap when target is Image image:
                image.overrideSprite = null;
                break;
        }
    }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => UpdateLook();

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        ClearLook();
    }
}
