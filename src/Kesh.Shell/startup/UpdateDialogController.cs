/*
 * On waking, ties each dialog button found by its child path to a close state and gives its label
 * the boot caption, while SetMessage fills the body text if that child exists.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Shell.Startup;

/// <summary>The boot's dialog: its message, and OK and Cancel buttons that close it with their state.</summary>
public sealed class UpdateDialogController : Component
{
    public Text? mOKText;
    public Text? mCancelText;

    protected override void Awake()
    {
        Bind("ButtonOK", DialogState.OK, ref mOKText, BootText.ButtonOK);
        Bind("ButtonCancel", DialogState.CANCEL, ref mCancelText, BootText.ButtonCancel);
    }

    public void SetMessage(string msg)
    {
        if (transform.Find("Text")?.GetComponent<Text>() is { } text) text.text = msg;
    }

    /// <summary>
    /// A label already set in the field wins over the "Text" child; one found here is written back
    /// through the ref. Without the button, the label is left untouched.
    /// </summary>
    private void Bind(string path, DialogState state, ref Text? label, BootText caption)
    {
        var button = transform.Find(path);
        if (button is null) return;
        button.GetComponent<Button>()?.onClick.AddListener(() => Dialog.Hide(state, null));
        label ??= button.Find("Text")?.GetComponent<Text>();
        if (label is not null) label.text = BootTexts.Get(caption);
    }
}
