using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>A button of a dialog template that closes the dialog on screen with its state.</summary>
public sealed class DialogButton : Component, IPointerClickHandler
{
    public DialogState state = DialogState.OK;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Selectable>() is { } widget && !widget.IsInteractable()) return;
        Dialog.Hide(state, null);
    }
}
