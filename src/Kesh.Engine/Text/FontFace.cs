using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Kesh.Engine.UI;

/// <summary>One TrueType file, parsed once; answers glyph lookups, metrics and rasterisation.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly stbtt_fontinfo info;
    private readonly int ascent;
    private readonly int descent;
    private readonly int lineGap;
    private readonly float emScale;

    private FontFace(string name, stbtt_fontinfo info)
    {
        Name = name;
        this.info = info;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a;
        descent = d;
        lineGap = g;
        emScale = stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    public string Name { get; }

    /// <summary>Parses a font file; none (with a log line) when the bytes are not a TrueType font.</summary>
    public static FontFace? Load(string name, byte[] data)
    {
        stbtt_fontinfo? info = null;
        try
        {
            if (data.Length >= 12) info = CreateFont(data, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException or AccessViolationException)
        {
            info = null;
        }
        if (info is null)
        {
            EngineLog.Error($"Font '{name}' is not a TrueType font.");
            return null;
        }
        return new FontFace(name, info);
    }

    /// <summary>The face's glyph for a character, 0 when it has none.</summary>
    public int GlyphIndex(int codepoint) => stbtt_FindGlyphIndex(info, codepoint);

    /// <summary>Pixels per font unit at a size given in pixels per em.</summary>
    public float Scale(int pixelSize) => emScale * pixelSize;

    /// <summary>Ascent above and descent below the baseline (positive) and the full line height, in pixels.</summary>
    public void LineMetrics(int pixelSize, out float asc, out float desc, out float lineHeight)
    {
        float s = Scale(pixelSize);
        asc = ascent * s;
        desc = -descent * s;
        lineHeight = (ascent - descent + lineGap) * s;
    }

    public float Advance(int glyph, int pixelSize)
    {
        int adv, lsb;
        stbtt_GetGlyphHMetrics(info, glyph, &adv, &lsb);
        return adv * Scale(pixelSize);
    }

    /// <summary>Extra advance between two glyphs, in font units (negative pulls them together).</summary>
    public int KernUnits(int first, int second) => stbtt_GetGlyphKernAdvance(info, first, second);

    /// <summary>The glyph's bitmap box relative to the pen on the baseline, y growing downwards.</summary>
    public void BitmapBox(int glyph, int pixelSize, out int x0, out int y0, out int x1, out int y1)
    {
        float s = Scale(pixelSize);
        int a, b, c, d;
        stbtt_GetGlyphBitmapBox(info, glyph, s, s, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Renders coverage into <paramref name="output"/>, rows top to bottom.</summary>
    public void Rasterise(int glyph, int pixelSize, Span<byte> output, int width, int height)
    {
        float s = Scale(pixelSize);
        fixed (byte* p = output) stbtt_MakeGlyphBitmap(info, p, width, height, width, s, s, glyph);
    }

    public void Dispose() => info.Dispose();
}
