namespace Kesh.Engine.UI;

/// <summary>An on/off switch; its <see cref="graphic"/> (a check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOnValue;
    private Graphic? graphicValue;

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
        isOnValue = value;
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
}
