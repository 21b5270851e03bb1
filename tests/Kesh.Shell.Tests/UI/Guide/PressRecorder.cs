using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.Tests.UI.Guide;

/// <summary>Notes "name:Down" and "name:Click" for the presses its object receives.</summary>
public sealed class PressRecorder : Component, IPointerDownHandler, IPointerClickHandler
{
    public static readonly List<string> Journal = [];

    public void OnPointerDown(PointerEventData eventData) => Journal.Add(name + ":Down");

    public void OnPointerClick(PointerEventData eventData) => Journal.Add(name + ":Click");
}
