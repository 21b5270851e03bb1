namespace Kesh.Engine.UI;

/// <summary>A rasterised glyph at one pixel size: where it sits in the atlas and how it sits on the pen.</summary>
public struct Glyph
{
    /// <summary>Pixel rectangle in the atlas (x, y of the lower-left pixel); empty for blank glyphs.</summary>
    public int atlasX, atlasY, width, height;

    /// <summary>Offset of the bitmap's left edge from the pen, and of its top edge above the baseline.</summary>
    public int left, top;

    /// <summary>How far the pen moves, in pixels.</summary>
    public float advance;

    /// <summary>Which font of the fallback chain supplied it (0 = the primary).</summary>
    public int faceIndex;

    /// <summary>The glyph's number within its face.</summary>
    public int glyphIndex;
}
