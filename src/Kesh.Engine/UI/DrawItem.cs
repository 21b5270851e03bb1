namespace Kesh.Engine.UI;

/// <summary>
/// One graphic to draw, as the last layout pass left it. Its vertices are
/// <c>graphic.mesh.Vertices</c> in the graphic's local space; <see cref="localToWorld"/> takes them to
/// the canvas's world (screen pixels for an overlay canvas). Vertex colours are final except for
/// <see cref="alpha"/>, the fading groups' alpha, which multiplies them. Consecutive items with the
/// same <see cref="batch"/> share texture, material and clip rectangle and may be drawn as one.
/// </summary>
public readonly struct DrawItem
{
    public DrawItem(Graphic graphic, Texture2D? texture, Material material, Color color, float alpha, bool clipping, Rect clipRect, Matrix4x4 localToWorld, int batch)
    {
        this.graphic = graphic;
        this.texture = texture;
        this.material = material;
        this.color = color;
        this.alpha = alpha;
        this.clipping = clipping;
        this.clipRect = clipRect;
        this.localToWorld = localToWorld;
        this.batch = batch;
    }

    public readonly Graphic graphic;

    /// <summary>None draws with a plain white texture.</summary>
    public readonly Texture2D? texture;

    public readonly Material material;

    /// <summary>The graphic's colour with its tint (already applied to the vertices; for effects that need it).</summary>
    public readonly Color color;

    public readonly float alpha;

    /// <summary>Whether <see cref="clipRect"/> applies.</summary>
    public readonly bool clipping;

    /// <summary>The visible part of the screen, in screen pixels (origin bottom left).</summary>
    public readonly Rect clipRect;

    public readonly Matrix4x4 localToWorld;

    /// <summary>Items with the same batch number in a row share texture, material and clipping.</summary>
    public readonly int batch;

    public UIMesh mesh => graphic.mesh;
}
