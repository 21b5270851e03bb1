/*
 * Resizes a rectangle, one axis at a time, to the minimum or preferred size that LayoutUtility
 * reports for it, registering with LayoutRebuilder when enabled and unregistering when disabled.
 */
namespace Kesh.Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what the layout elements on its object ask for.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    [Serialized]
    public FitMode horizontalFit { get; set; }

    [Serialized]
    public FitMode verticalFit { get; set; }

    public RectNode rectTransform => gameObject.rectTransform ?? throw new InvalidOperationException($"ContentSizeFitter '{name}' needs a rectangle node.");

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);

    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var r = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(r, axis) : LayoutUtility.GetPreferredSize(r, axis);
        float current = axis == 0 ? r.rect.width : r.rect.height;
        // A difference of up to 0.0001 counts as equal, so rounding noise does not cause the size
        // to be written again on a later pass.
        if (MathF.Abs(current - size) > 1e-4f) r.SetSizeWithCurrentAnchors(axis, size);
    }

    protected internal override void OnEnable() => LayoutRebuilder.Register(this);

    protected internal override void OnDisable() => LayoutRebuilder.Unregister(this);
}
