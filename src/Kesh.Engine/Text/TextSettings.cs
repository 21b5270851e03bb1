namespace Kesh.Engine.UI;

/// <summary>Everything a text layout depends on besides the text itself.</summary>
public struct TextSettings
{
    public Font? font;
    public int fontSize;
    public FontStyle fontStyle;
    public Color color;
    public TextAnchor alignment;
    /// <summary>Size of the rectangle in units.</summary>
    public Vector2 extents;
    /// <summary>The rectangle's pivot; vertex positions are relative to it.</summary>
    public Vector2 pivot;
    public bool richText;
    /// <summary>Multiplies the height of every line.</summary>
    public float lineSpacing;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>Pixels per unit: glyphs are rasterised this much larger and positions are in pixels.</summary>
    public float scaleFactor;

    public static TextSettings Default(Font? font, int fontSize = 14) => new()
    {
        font = font,
        fontSize = fontSize,
        color = Color.white,
        alignment = TextAnchor.UpperLeft,
        pivot = new Vector2(0.5f, 0.5f),
        richText = true,
        lineSpacing = 1f,
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Truncate,
        scaleFactor = 1f,
    };
}
