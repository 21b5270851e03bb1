using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Shell.Platform;

/// <summary>The question whether to quit: on screen at most once; OK quits the application.</summary>
internal sealed class QuitQuestion(string text)
{
    public bool IsShowing { get; private set; }

    public void Ask()
    {
        if (IsShowing) return;
        IsShowing = true;
        Dialog.ShowMessage(text, Answered);
    }

    private void Answered(UIDialogView? source, DialogState state)
    {
        IsShowing = false;
        if (state == DialogState.OK) App.Quit();
    }
}
