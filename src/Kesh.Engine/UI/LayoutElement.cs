namespace Kesh.Engine.UI;

/// <summary>Overrides the sizes an object reports to layouts; a negative value means "not set".
/// <see cref="ignoreLayout"/> takes the object out of its parent's layout group.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    [Serialized]
    public bool ignoreLayout { get; set; }
    [Serialized]
    public float minWidth { get; set; } = -1f;
    [Serialized]
    public float minHeight { get; set; } = -1f;
    [Serialized]
    public float preferredWidth { get; set; } = -1f;
    [Serialized]
    public float preferredHeight { get; set; } = -1f;
    [Serialized]
    public float flexibleWidth { get; set; } = -1f;
    [Serialized]
    public float flexibleHeight { get; set; } = -1f;
    [Serialized]
    public int layoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
