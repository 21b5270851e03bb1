namespace Kesh.Shell.UI;

/// <summary>How a dialog was closed.</summary>
public enum DialogState
{
    OK = 0,
    CANCEL = 1,
    CLOSE = 2,
}
