namespace Kesh.Shell.UI;

/// <summary>The region of the screen a touch input accepts presses in.</summary>
public enum ScreenArea
{
    FullScreen = 0,
    Left = 1,
    Right = 2,
    Top = 3,
    Bottom = 4,
    TopLeft = 5,
    TopRight = 6,
    BottomLeft = 7,
    BottomRight = 8,
}
