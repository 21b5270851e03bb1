namespace Kesh.Shell.UI;

/// <summary>How a dialog comes onto the screen and leaves it.</summary>
public enum ShowAnimType
{
    none = 0,
    scaleAnim = 1,
    positionAnim = 2,
}
