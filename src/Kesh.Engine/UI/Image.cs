/*
 * Builds the quads that show a sprite, or a plain colour without one, over the object's rectangle.
 * Each setter that affects the drawing stores its value and marks the vertices dirty only when the
 * value differs; the mesh is then built from that stored state by `OnPopulateMesh`, which picks
 * one of three ways to lay out quads. Texture, texture coordinates, pixel scale, layout sizes and
 * the alpha hit test all go through `activeSprite`, so setting an override switches them together.
 */
namespace Kesh.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine pieces: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only a part of the sprite, given by <see cref="Image.fillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>Draws a sprite (or a plain colour without one) over its rectangle.</summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? spriteValue;
    /// <summary>
    /// Null means no override, so setting it back to null shows `spriteValue` again.
    /// </summary>
    private Sprite? overrideValue;
    private ImageType typeValue;
    /// <summary>
    /// Starts full, so switching the type to Filled shows the whole sprite until an amount is set.
    /// </summary>
    private float fillAmountValue = 1f;
    private FillMethod fillMethodValue;
    private int fillOriginValue;

    [Serialized]
    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            // Compares by reference: assigning the same sprite object again does not trigger a
            // rebuild.
            if (ReferenceEquals(spriteValue, value)) return;
            spriteValue = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Drawn in place of <see cref="sprite"/> while set (a widget's pressed look), leaving the
    /// authored sprite as it is.</summary>
    public Sprite? overrideSprite
    {
        get => overrideValue;
        set
        {
            if (ReferenceEquals(overrideValue, value)) return;
            overrideValue = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The sprite drawn: the override if set, else <see cref="sprite"/>.</summary>
    public Sprite? activeSprite => overrideValue ?? spriteValue;

    [Serialized]
    public ImageType type
    {
        get => typeValue;
        set { if (typeValue != value) { typeValue = value; SetVerticesDirty(); } }
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    [Serialized]
    public float fillAmount
    {
        get => fillAmountValue;
        set
        {
            // Clamped before the comparison, so setting 1.5 on an image that is already at 1
            // changes nothing.
            float v = Mathf.Clamp01(value);
            if (fillAmountValue != v) { fillAmountValue = v; SetVerticesDirty(); }
        }
    }

    [Serialized]
    public FillMethod fillMethod
    {
        get => fillMethodValue;
        set { if (fillMethodValue != value) { fillMethodValue = value; SetVerticesDirty(); } }
    }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    [Serialized]
    public int fillOrigin
    {
        // Only 0 is tested when filling; any other value fills from the far side.
        get => fillOriginValue;
        set { if (fillOriginValue != value) { fillOriginValue = value; SetVerticesDirty(); } }
    }

    /// <summary>Above 0: points where the sprite's alpha is below this do not take the pointer.</summary>
    [Serialized]
    public float alphaHitTestMinimumThreshold { get; set; }

    public override Texture2D? mainTexture => activeSprite?.texture;

    /// <summary>Sprite pixels per design unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // Without a canvas the reference is 100. A sprite of 200 pixels per unit then gives 2,
            // so 64 of its pixels cover 32 design units. Without a sprite the result is 1.
            float reference = (canvas ?? GetComponentInParent<Canvas>())?.referencePixelsPerUnit ?? 100f;
            return activeSprite is null ? 1f : activeSprite.pixelsPerUnit / reference;
        }
    }

    /// <summary>Makes the rectangle as large as the sprite's pixels in design units.</summary>
    public void SetNativeSize()
    {
        if (activeSprite is null) return;
        var r = rectTransform;
        float ppu = pixelsPerUnit;
        // Axis 0 is the width and axis 1 the height.
        r.SetSizeWithCurrentAnchors(0, activeSprite.rect.width / ppu);
        r.SetSizeWithCurrentAnchors(1, activeSprite.rect.height / ppu);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        var c = vertexColor.ToColor32();
        var uv = OuterUv();
        switch (typeValue)
        {
            // A sliced image without a sprite or without borders drops to the default case and
            // becomes one stretched quad.
            case ImageType.Sliced when activeSprite is not null && activeSprite.border != default:
                AddSliced(vh, r, uv, c);
                break;
            case ImageType.Filled:
                AddFilled(vh, r, uv, c);
                break;
            default:
                AddQuad(vh, r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, c);
                break;
        }
    }

    /// <summary>
    /// Turns the sprite's pixel rectangle into fractions of its texture, since a sprite may cover
    /// only part of it: pixels 64 to 128 of a texture 256 wide become 0.25 to 0.5.
    /// </summary>
    private Rect OuterUv()
    {
        if (activeSprite is null) return new Rect(0f, 0f, 1f, 1f);
        var t = activeSprite.texture;
        var sr = activeSprite.rect;
        return Rect.MinMaxRect(sr.xMin / t.width, sr.yMin / t.height, sr.xMax / t.width, sr.yMax / t.height);
    }

    /// <summary>
    /// Corners go bottom left, top left, top right, bottom right, each paired with the matching
    /// texture corner.
    /// </summary>
    private static void AddQuad(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
    {
        vh.AddUIVertexQuad(
            new UIVertex(new Vector3(x0, y0, 0f), c, new Vector2(u0, v0)),
            new UIVertex(new Vector3(x0, y1, 0f), c, new Vector2(u0, v1)),
            new UIVertex(new Vector3(x1, y1, 0f), c, new Vector2(u1, v1)),
            new UIVertex(new Vector3(x1, y0, 0f), c, new Vector2(u1, v0)));
    }

    /// <summary>
    /// Cuts the rectangle at four x and four y positions into a three by three grid. Needs a
    /// sprite, which the case guard in `OnPopulateMesh` ensures.
    /// </summary>
    private void AddSliced(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        var s = activeSprite!;
        var b = s.border; // left, bottom, right, top in pixels
        var t = s.texture;
        float ppu = pixelsPerUnit;
        float left = b.x / ppu, bottom = b.y / ppu, right = b.z / ppu, top = b.w / ppu;
        // Borders larger than the rectangle shrink in proportion so they still meet.
        float sx = left + right > r.width && left + right > 0f ? r.width / (left + right) : 1f;
        float sy = bottom + top > r.height && bottom + top > 0f ? r.height / (bottom + top) : 1f;
        // With left and right both 30 in a width of 40, the factor is 40/60, so each becomes 20
        // and nothing is left for the middle column.
        left *= sx; right *= sx; bottom *= sy; top *= sy;
        Span<float> xs = stackalloc float[4] { r.xMin, r.xMin + left, r.xMax - right, r.xMax };
        Span<float> ys = stackalloc float[4] { r.yMin, r.yMin + bottom, r.yMax - top, r.yMax };
        // Texture cuts use the unshrunk pixel borders, so a shrunken border still shows all of its
        // artwork, only smaller.
        Span<float> us = stackalloc float[4] { uv.xMin, uv.xMin + b.x / t.width, uv.xMax - b.z / t.width, uv.xMax };
        Span<float> vs = stackalloc float[4] { uv.yMin, uv.yMin + b.y / t.height, uv.yMax - b.w / t.height, uv.yMax };
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                // Leaves out cells without area, such as the column of a zero border.
                if (xs[xi + 1] - xs[xi] <= 0f || ys[yi + 1] - ys[yi] <= 0f) continue;
                AddQuad(vh, xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], us[xi], vs[yi], us[xi + 1], vs[yi + 1], c);
            }
        }
    }

    private void AddFilled(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        float a = fillAmountValue;
        if (a <= 0f) return;
        float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
        float u0 = uv.xMin, u1 = uv.xMax, v0 = uv.yMin, v1 = uv.yMax;
        if (fillMethodValue == FillMethod.Horizontal)
        {
            // Position and texture coordinate are cut by the same fraction, so the sprite is
            // uncovered rather than squeezed. For x from 0 to 200, u from 0 to 1 and an amount of
            // 0.25, origin 0 draws 0 to 50 with u 0 to 0.25, and the other side draws 150 to 200
            // with u 0.75 to 1.
            if (fillOriginValue == 0) { x1 = x0 + r.width * a; u1 = u0 + uv.width * a; }
            else { x0 = x1 - r.width * a; u0 = u1 - uv.width * a; }
        }
        else
        {
            if (fillOriginValue == 0) { y1 = y0 + r.height * a; v1 = v0 + uv.height * a; }
            else { y0 = y1 - r.height * a; v0 = v1 - uv.height * a; }
        }
        AddQuad(vh, x0, y0, x1, y1, u0, v0, u1, v1, c);
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0f || activeSprite is null) return true;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = rectTransform.rect;
        // An empty rectangle takes no hits, which also keeps the divisions below from dividing by
        // zero.
        if (r.width <= 0f || r.height <= 0f) return false;
        // The point's fraction of the rectangle picks the pixel at the same fraction of the
        // sprite: a quarter across a sprite that starts at pixel 64 and is 64 wide reads pixel 80.
        float fx = (local.x - r.x) / r.width, fy = (local.y - r.y) / r.height;
        var sr = activeSprite.rect;
        int px = (int)(sr.x + fx * sr.width), py = (int)(sr.y + fy * sr.height);
        return activeSprite.texture.GetPixel(px, py).a >= alphaHitTestMinimumThreshold;
    }

    /// <summary>
    /// Nothing to prepare: the size properties work from the current sprite whenever they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float minWidth => 0f;

    /// <summary>
    /// A sliced image asks only for its two side borders, as its middle can shrink to nothing:
    /// borders of 10 and 10 pixels at 2 pixels per unit give 10.
    /// </summary>
    public float preferredWidth => activeSprite is null ? 0f :
        typeValue == ImageType.Sliced ? (activeSprite.border.x + activeSprite.border.z) / pixelsPerUnit : activeSprite.rect.width / pixelsPerUnit;

    /// <summary>
    /// Negative means "not set", as in `LayoutElement`.
    /// </summary>
    public float flexibleWidth => -1f;

    public float minHeight => 0f;

    public float preferredHeight => activeSprite is null ? 0f :
        typeValue == ImageType.Sliced ? (activeSprite.border.y + activeSprite.border.w) / pixelsPerUnit : activeSprite.rect.height / pixelsPerUnit;

    public float flexibleHeight => -1f;

    /// <summary>
    /// Below the default of 1 in `LayoutElement`, so such a component on the same object takes
    /// precedence.
    /// </summary>
    public int layoutPriority => 0;
}
