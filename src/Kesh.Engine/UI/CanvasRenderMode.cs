namespace Kesh.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels, without a camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn by its UI camera at <see cref="Canvas.planeDistance"/> in front of it.</summary>
    ScreenSpaceCamera,
}
