namespace Kesh.Engine.UI;

/// <summary>How a widget shows that it is pressed or cannot be used.</summary>
public enum SelectionTransition
{
    /// <summary>The widget's graphic never changes.</summary>
    None,
    /// <summary>The graphic's colour is multiplied by the colour of the state.</summary>
    ColorTint,
    /// <summary>The graphic (an image) shows the sprite of the state in place of its own.</summary>
    SpriteSwap,
}
