using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>The base of tooltip panels; a panel that does nothing when asked.</summary>
public class UITooltipView : Component
{
    /// <summary>Shows the picture and text after <paramref name="wait"/> seconds, or hides the panel.</summary>
    public virtual void ShowTooltip(bool show, float wait, Sprite? s, string t) { }

    public virtual void Remove() { }
}
