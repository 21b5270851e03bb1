namespace Kesh.Engine.UI;

/// <summary>A vertex of a UI mesh: position in the graphic's local space, colour, texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
    /// <summary>A second coordinate set for effects (outline widths, gradients); zero by default.</summary>
    public Vector2 uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
        uv1 = default;
    }
}
