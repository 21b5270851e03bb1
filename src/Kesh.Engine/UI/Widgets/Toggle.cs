/*
 * Holds an on/off state, shows it by enabling a graphic, and settles with a group which toggle may
 * be on. Clicks, submits and the public setters all end in Set, which may ask the group for leave
 * to go off and tells it when this toggle comes on. The group knows the toggle only while it is
 * registered, which follows enabling and disabling.
 */
namespace Kesh.Engine.UI;

/// <summary>An on/off switch; its <see cref="graphic"/> (a check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOnValue;
    private Graphic? graphicValue;
    private ToggleGroup? groupValue;

    public UIEvent<bool> onValueChanged { get; } = new();

    [Serialized]
    public Graphic? graphic
    {
        get => graphicValue;
        set
        {
            graphicValue = value;
            Show();
        }
    }

    /// <summary>The group that keeps at most one toggle on.</summary>
    [Serialized]
    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            groupValue?.Unregister(this);
            groupValue = value;
            // An inactive toggle is not registered here; OnEnable does it later.
            if (value is not null && isActiveAndEnabled) value.Register(this);
        }
    }

    [Serialized]
    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    /// <summary>Changes the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOnValue == value) return;
        // Only a notifying change asks the group, so SetIsOnWithoutNotify(false) can leave a group
        // with none on.
        if (!value && groupValue is not null && notify && !groupValue.AllowsOff(this)) return;
        // Must be stored before NotifyOn. When B comes on while A is on, the group sets A off, and
        // AllowsOff(A) agrees only because it already finds B on. A's listeners therefore run
        // before B's.
        isOnValue = value;
        if (value && groupValue is not null) groupValue.NotifyOn(this);
        Show();
        if (notify) onValueChanged.Invoke(value);
    }

    private void Show()
    {
        if (graphicValue is not null && !graphicValue.IsDestroyed) graphicValue.enabled = isOnValue;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        groupValue?.Register(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        groupValue?.Unregister(this);
    }
}
