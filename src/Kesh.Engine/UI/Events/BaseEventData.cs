namespace Kesh.Engine.UI;

/// <summary>What every event carries; a handler may mark it used.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? eventSystem { get; } = eventSystem;

    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;

    /// <summary>The object selected when the event was raised.</summary>
    public SceneObject? selectedObject => eventSystem?.currentSelectedGameObject;
}
