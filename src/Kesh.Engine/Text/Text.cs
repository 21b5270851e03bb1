namespace Kesh.Engine.UI;

/// <summary>
/// A text on a canvas. Its mesh is the text layout's quads (the trailing quad left out), scaled from
/// pixels back to design units, so a text drawn on a canvas scaled up by two is rasterised at twice
/// the size and stays sharp. As a layout element it reports the laid-out size.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string textValue = "";
    private Font? fontValue;
    private int fontSizeValue = 14;
    private FontStyle fontStyleValue;
    private TextAnchor alignmentValue = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalValue = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalValue = VerticalWrapMode.Truncate;
    private float lineSpacingValue = 1f;
    private bool richTextValue = true;
    private int builtGeneration = -1;
    private float builtScale = -1f;
    private float measuredScale = -1f;
    private Font? builtFont;
    private TextLayout? measure;
    private int settingsVersion;
    private int measuredVersion = -1;
    private float measuredWidthFor = float.NaN;
    private float preferredWidthValue;
    private float preferredHeightValue;

    /// <summary>The layout of the last mesh build (characters, lines, vertices in pixels).</summary>
    public TextLayout cachedTextLayout { get; } = new();

    [Serialized]
    public virtual string text
    {
        get => textValue;
        set
        {
            value ??= "";
            if (textValue == value) return;
            textValue = value;
            Changed();
        }
    }

    /// <summary>The font drawn with; <see cref="Font.defaultFont"/> when none is set.</summary>
    [Serialized]
    public Font? font
    {
        get => fontValue ?? Font.defaultFont;
        set { if (!ReferenceEquals(fontValue, value)) { fontValue = value; Changed(); } }
    }

    /// <summary>The font by its file, as templates name it; setting it uses <see cref="Font.ForAsset"/>.</summary>
    [Serialized]
    public FontAsset? fontAsset
    {
        get => fontValue?.primaryAsset;
        set => font = value is null ? null : Font.ForAsset(value);
    }

    [Serialized]
    public int fontSize
    {
        get => fontSizeValue;
        set { if (fontSizeValue != value) { fontSizeValue = value; Changed(); } }
    }

    [Serialized]
    public FontStyle fontStyle
    {
        get => fontStyleValue;
        set { if (fontStyleValue != value) { fontStyleValue = value; Changed(); } }
    }

    [Serialized]
    public TextAnchor alignment
    {
        get => alignmentValue;
        set { if (alignmentValue != value) { alignmentValue = value; Changed(); } }
    }

    [Serialized]
    public HorizontalWrapMode horizontalOverflow
    {
        get => horizontalValue;
        set { if (horizontalValue != value) { horizontalValue = value; Changed(); } }
    }

    [Serialized]
    public VerticalWrapMode verticalOverflow
    {
        get => verticalValue;
        set { if (verticalValue != value) { verticalValue = value; Changed(); } }
    }

    [Serialized]
    public float lineSpacing
    {
        get => lineSpacingValue;
        set { if (lineSpacingValue != value) { lineSpacingValue = value; Changed(); } }
    }

    [Serialized]
    public bool supportRichText
    {
        get => richTextValue;
        set { if (richTextValue != value) { richTextValue = value; Changed(); } }
    }

    /// <summary>Pixels per design unit: the canvas's scale factor.</summary>
    public float pixelsPerUnit => (canvas ?? GetComponentInParent<Canvas>())?.scaleFactor ?? 1f;

    public override Texture2D? mainTexture => font?.texture;

    private void Changed()
    {
        settingsVersion++;
        SetVerticesDirty();
    }

    /// <summary>The settings the layout gets for a rectangle of the given size.</summary>
    public TextSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = font,
        fontSize = fontSizeValue,
        fontStyle = fontStyleValue,
        color = vertexColor,
        alignment = alignmentValue,
        extents = extents,
        pivot = rectTransform.pivot,
        richText = richTextValue,
        lineSpacing = lineSpacingValue,
        horizontalOverflow = horizontalValue,
        verticalOverflow = verticalValue,
        scaleFactor = pixelsPerUnit,
    };

    protected override bool NeedsRebuild
    {
        get
        {
            var f = font;
            return !ReferenceEquals(f, builtFont) || (f is not null && f.atlasGeneration != builtGeneration) || pixelsPerUnit != builtScale;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!PopulateLayout(textValue, out var settings)) return;
        var verts = cachedTextLayout.Vertices;
        AddQuads(vh, verts[..Math.Max(0, verts.Length - 4)], 1f / settings.scaleFactor);
    }

    /// <summary>Adds layout vertices, four to a quad, scaled from pixels to units.</summary>
    protected static void AddQuads(VertexHelper vh, ReadOnlySpan<UIVertex> verts, float unitsPerPixel)
    {
        for (int i = 0; i + 3 < verts.Length; i += 4)
        {
            var v0 = verts[i]; var v1 = verts[i + 1]; var v2 = verts[i + 2]; var v3 = verts[i + 3];
            v0.position *= unitsPerPixel; v1.position *= unitsPerPixel; v2.position *= unitsPerPixel; v3.position *= unitsPerPixel;
            vh.AddUIVertexQuad(v0, v1, v2, v3);
        }
    }

    /// <summary>Lays a text out in the rectangle with the current settings into <see cref="cachedTextLayout"/>,
    /// and notes what the mesh was built for; false without a font.</summary>
    protected bool PopulateLayout(string laidOut, out TextSettings settings)
    {
        var f = font;
        builtFont = f;
        builtScale = pixelsPerUnit;
        settings = GetGenerationSettings(rectTransform.rect.size);
        if (f is null) return false;
        cachedTextLayout.Populate(laidOut, settings);
        builtGeneration = f.atlasGeneration;
        return true;
    }

    /// <summary>The point of a rectangle that an alignment names, as a fraction of its size (upper left = (0, 1)).</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor)
    {
        int a = (int)anchor;
        return new Vector2((a % 3) * 0.5f, 1f - (a / 3) * 0.5f);
    }

    /// <summary>A local point moved onto the nearest screen pixel (for texts that want crisp glyphs).</summary>
    public Vector2 PixelAdjustPoint(Vector2 local)
    {
        var c = canvas ?? GetComponentInParent<Canvas>();
        if (c is null) return local;
        var cam = c.EventCamera;
        var screen = UIGeometry.WorldToScreenPoint(cam, transform.TransformPoint(local));
        var snapped = new Vector2(MathF.Round(screen.x), MathF.Round(screen.y));
        return UIGeometry.ScreenPointToLocalPointInRectangle(transform, snapped, cam, out var back) ? back : local;
    }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float minWidth => 0f;

    /// <summary>The width of the text on one line per hard line break, in design units.</summary>
    public float preferredWidth
    {
        get
        {
            Measure(float.NaN);
            return preferredWidthValue;
        }
    }

    public float flexibleWidth => -1f;

    public float minHeight => 0f;

    /// <summary>The height of the text wrapped at the rectangle's present width, in design units.</summary>
    public float preferredHeight
    {
        get
        {
            Measure(rectTransform.rect.width);
            return preferredHeightValue;
        }
    }

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;

    private void Measure(float width)
    {
        var f = font;
        if (f is null) { preferredWidthValue = preferredHeightValue = 0f; return; }
        bool settingsSame = measuredVersion == settingsVersion && measuredScale == pixelsPerUnit;
        if (settingsSame && (float.IsNaN(width) || width == measuredWidthFor)) return;
        measure ??= new TextLayout();
        var s = GetGenerationSettings(Vector2.zero);
        if (!settingsSame) preferredWidthValue = measure.GetPreferredWidth(textValue, s);
        float w = float.IsNaN(width) ? rectTransform.rect.width : width;
        s.extents = new Vector2(w, 0f);
        preferredHeightValue = measure.GetPreferredHeight(textValue, s);
        measuredVersion = settingsVersion;
        measuredScale = s.scaleFactor;
        measuredWidthFor = w;
    }
}
