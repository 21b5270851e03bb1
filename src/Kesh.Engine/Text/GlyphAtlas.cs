namespace Kesh.Engine.UI;

/// <summary>
/// One texture that holds every glyph a font rasterised, packed in shelves. It starts small and
/// doubles in height, then width, when it is full; the pixels already packed keep their place, but
/// the normalised texture coordinates change, which <see cref="Generation"/> tells.
/// Glyphs are white; their coverage is the alpha.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    public const int MaxSize = 4096;
    private int shelfY;
    private int shelfHeight;
    private int cursorX;

    public GlyphAtlas(string name, int initialSize = 256)
    {
        Texture = new Texture2D(initialSize, initialSize, name);
    }

    public Texture2D Texture { get; }

    /// <summary>Changes whenever the atlas grew or was cleared, so that built meshes are stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Finds room for a w x h bitmap; false when even the largest atlas is full.</summary>
    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (TryPlace(w, h, out x, out y)) return true;
            if (!Grow()) return false;
        }
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        int pw = w + Padding, ph = h + Padding;
        if (pw > Texture.width) return false;
        if (cursorX + pw > Texture.width)
        {
            shelfY += shelfHeight;
            shelfHeight = 0;
            cursorX = 0;
        }
        if (shelfY + ph > Texture.height) return false;
        x = cursorX;
        y = shelfY;
        cursorX += pw;
        shelfHeight = Math.Max(shelfHeight, ph);
        return true;
    }

    private bool Grow()
    {
        int w = Texture.width, h = Texture.height;
        if (w >= MaxSize && h >= MaxSize) return false;
        int nw = w, nh = h;
        if (h <= w) nh = h * 2; else nw = w * 2;
        var old = Texture.GetPixels32();
        Texture.Reinitialize(nw, nh);
        var dst = Texture.PixelSpan;
        for (int row = 0; row < h; row++) old.AsSpan(row * w, w).CopyTo(dst.Slice(row * nw, w));
        Texture.Apply();
        Generation++;
        return true;
    }

    /// <summary>Empties the atlas (keeping its size) so that glyphs are packed anew.</summary>
    public void Clear()
    {
        Texture.PixelSpan.Clear();
        shelfY = shelfHeight = cursorX = 0;
        Texture.Apply();
        Generation++;
    }

    /// <summary>Copies coverage rows (top to bottom) into the texture at (x, y) = lower-left pixel.</summary>
    public void Write(int x, int y, int w, int h, ReadOnlySpan<byte> coverage)
    {
        var px = Texture.PixelSpan;
        int tw = Texture.width;
        for (int row = 0; row < h; row++)
        {
            int dstRow = (y + h - 1 - row) * tw + x;
            for (int col = 0; col < w; col++) px[dstRow + col] = new Color32(255, 255, 255, coverage[row * w + col]);
        }
    }

    public void MarkChanged() => Texture.Apply();
}
