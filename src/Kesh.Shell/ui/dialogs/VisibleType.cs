namespace Kesh.Shell.UI;

/// <summary>The animation a dialog is running.</summary>
public enum VisibleType
{
    NONE = 0,
    SHOW = 1,
    HIDE = 2,
}
