namespace Kesh.Engine.UI;

/// <summary>A component that tells layouts how big it wants its rectangle. The layout pass first
/// asks every element of a tree to work out its horizontal sizes (children before parents), then
/// sets widths, then the same for heights, so heights may depend on widths.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Elements with a higher priority win over the others on the same object.</summary>
    int layoutPriority { get; }
}

/// <summary>A component that sets rectangles: its own (a size fitter) or its children's (a layout group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
