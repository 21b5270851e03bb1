namespace Kesh.Shell.UI;

/// <summary>One dialog at a time, a floating alert and a waiting screen, for boot code and scripts.</summary>
public static class Dialog
{
    public delegate void DialogCloseDelegate(UIDialogView? source, DialogState state);

    public delegate void DialogShowedDelegate(UIDialogView source);

    public static void Hide(DialogState state, DialogCloseDelegate? m)
    {
    }
}
