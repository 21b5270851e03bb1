using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>Animates a dialog in and out and calls back when it has appeared and when it has gone.</summary>
public class UIDialogView : Component
{
    public ShowAnimType animType = ShowAnimType.scaleAnim;
    public float visibleAnimationTime = 0.5f;
}
