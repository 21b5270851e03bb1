namespace Kesh.Engine.UI;

/// <summary>
/// A font for texts: a primary TrueType face and a chain of fallback faces, consulted in order for
/// characters the earlier ones lack (a Latin face with a CJK fallback covers Chinese, English and
/// Vietnamese). Glyphs are rasterised on first use into one shared atlas texture.
/// </summary>
public sealed class Font : EngineObject
{
    private readonly List<FontFace> faces = [];
    private readonly Dictionary<long, Glyph> glyphs = [];
    private readonly Dictionary<int, (int face, int glyph)> lookup = [];
    private readonly Dictionary<(int face, int first, int second), int> kerning = [];
    private readonly GlyphAtlas atlas;
    private byte[] scratch = new byte[64 * 64];
    private bool atlasDirty;
    private static readonly Dictionary<FontAsset, Font> byAsset = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes a font from font assets; assets that are not fonts are logged and left out.</summary>
    public Font(string name, FontAsset primary, params FontAsset[] fallbacks) : base(name)
    {
        atlas = new GlyphAtlas(name + " Atlas");
        primaryAsset = primary;
        AddFace(primary);
        foreach (var f in fallbacks) AddFace(f);
    }

    /// <summary>The font texts use when they name none; set by the host.</summary>
    public static Font? defaultFont { get; set; }

    /// <summary>Faces appended to every font made by <see cref="ForAsset"/> (the CJK fallback, say); set by the host.</summary>
    public static List<FontAsset> sharedFallbacks { get; } = [];

    /// <summary>The font file this font was made from first.</summary>
    public FontAsset primaryAsset { get; }

    /// <summary>The one font made from a font asset (as templates and bundles name fonts), with the
    /// shared fallbacks behind it.</summary>
    public static Font ForAsset(FontAsset asset)
    {
        if (byAsset.TryGetValue(asset, out var f) && !f.IsDestroyed) return f;
        f = new Font(asset.name, asset, sharedFallbacks.Where(a => !ReferenceEquals(a, asset)).ToArray());
        byAsset[asset] = f;
        return f;
    }

    /// <summary>Reads font files from disk, the first being the primary face.</summary>
    public static Font FromFiles(string name, params string[] paths)
    {
        if (paths.Length == 0) throw new ArgumentException("A font needs at least one file.", nameof(paths));
        var assets = paths.Select(p => new FontAsset(Path.GetFileNameWithoutExtension(p), File.ReadAllBytes(p))).ToArray();
        return new Font(name, assets[0], assets[1..]);
    }

    /// <summary>The atlas; its pixels change as glyphs are added (see <see cref="Texture2D.Version"/>).</summary>
    public Texture2D texture => atlas.Texture;

    /// <summary>Changes when texture coordinates handed out earlier are no longer valid.</summary>
    public int atlasGeneration => atlas.Generation;

    /// <summary>Raised after the atlas grew or was cleared: texts using the font must lay out again.</summary>
    public event Action<Font>? textureRebuilt;

    public int FaceCount => faces.Count;

    /// <summary>Adds a face at the end of the fallback chain.</summary>
    public void AddFallback(FontAsset asset)
    {
        AddFace(asset);
        lookup.Clear();
    }

    private void AddFace(FontAsset asset)
    {
        var face = FontFace.Load(asset.name, asset.data);
        if (face is not null) faces.Add(face);
    }

    /// <summary>Whether some face of the chain has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint) => Resolve(codepoint).face >= 0;

    /// <summary>Ascent, descent and line height of the primary face at a pixel size.</summary>
    public void GetLineMetrics(int pixelSize, out float ascent, out float descent, out float lineHeight)
    {
        if (faces.Count == 0) { ascent = pixelSize * 0.8f; descent = pixelSize * 0.2f; lineHeight = pixelSize * 1.2f; return; }
        faces[0].LineMetrics(pixelSize, out ascent, out descent, out lineHeight);
    }

    /// <summary>The glyph of a character at a pixel size, rasterised into the atlas when first asked
    /// for. False when no face of the chain has the character.</summary>
    public bool TryGetGlyph(int codepoint, int pixelSize, out Glyph glyph)
    {
        long key = ((long)pixelSize << 32) | (uint)codepoint;
        if (glyphs.TryGetValue(key, out glyph)) return glyph.faceIndex >= 0;
        var (faceIndex, glyphIndex) = Resolve(codepoint);
        if (faceIndex < 0)
        {
            glyph = new Glyph { faceIndex = -1 };
            glyphs[key] = glyph;
            return false;
        }
        glyph = Rasterise(faces[faceIndex], faceIndex, glyphIndex, pixelSize);
        glyphs[key] = glyph;
        return true;
    }

    /// <summary>Extra advance in pixels between two glyphs of the same face at a pixel size; 0 across faces.</summary>
    public float GetKerning(in Glyph first, in Glyph second, int pixelSize)
    {
        if (first.faceIndex != second.faceIndex || first.faceIndex < 0 || first.faceIndex >= faces.Count) return 0f;
        // Kerning tables are searched glyph pair by glyph pair; remember each pair once.
        var key = (first.faceIndex, first.glyphIndex, second.glyphIndex);
        if (!kerning.TryGetValue(key, out int units))
        {
            units = faces[first.faceIndex].KernUnits(first.glyphIndex, second.glyphIndex);
            kerning[key] = units;
        }
        return units == 0 ? 0f : units * faces[first.faceIndex].Scale(pixelSize);
    }

    /// <summary>Uploads rasterised glyphs once per layout pass rather than once per glyph.</summary>
    public void FlushTexture()
    {
        if (!atlasDirty) return;
        atlasDirty = false;
        atlas.MarkChanged();
    }

    private (int face, int glyph) Resolve(int codepoint)
    {
        if (lookup.TryGetValue(codepoint, out var hit)) return hit;
        hit = (-1, 0);
        for (int i = 0; i < faces.Count; i++)
        {
            int g = faces[i].GlyphIndex(codepoint);
            if (g != 0) { hit = (i, g); break; }
        }
        lookup[codepoint] = hit;
        return hit;
    }

    private Glyph Rasterise(FontFace face, int faceIndex, int glyphIndex, int pixelSize)
    {
        face.BitmapBox(glyphIndex, pixelSize, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        var g = new Glyph { faceIndex = faceIndex, glyphIndex = glyphIndex, left = x0, top = -y0, width = Math.Max(0, w), height = Math.Max(0, h), advance = face.Advance(glyphIndex, pixelSize) };
        if (w <= 0 || h <= 0) return g;
        int generationBefore = atlas.Generation;
        if (!atlas.TryAllocate(w, h, out int ax, out int ay))
        {
            // Full at the largest size: start again; every text lays out anew and asks for its glyphs.
            atlas.Clear();
            glyphs.Clear();
            if (!atlas.TryAllocate(w, h, out ax, out ay))
            {
                EngineLog.Warning($"Glyph of {w}x{h} pixels does not fit the atlas of font '{name}'.");
                g.width = g.height = 0;
                return g;
            }
        }
        if (scratch.Length < w * h) scratch = new byte[Math.Max(w * h, scratch.Length * 2)];
        var coverage = scratch.AsSpan(0, w * h);
        coverage.Clear();
        face.Rasterise(glyphIndex, pixelSize, coverage, w, h);
        atlas.Write(ax, ay, w, h, coverage);
        atlasDirty = true;
        g.atlasX = ax;
        g.atlasY = ay;
        if (atlas.Generation != generationBefore) textureRebuilt?.Invoke(this);
        return g;
    }

    /// <summary>Texture coordinates of a glyph's corners for the atlas's present size.</summary>
    public void GetUv(in Glyph g, out Vector2 min, out Vector2 max)
    {
        float iw = 1f / atlas.Texture.width, ih = 1f / atlas.Texture.height;
        min = new Vector2(g.atlasX * iw, g.atlasY * ih);
        max = new Vector2((g.atlasX + g.width) * iw, (g.atlasY + g.height) * ih);
    }

    private protected override void DestroyNow()
    {
        IsDestroyed = true;
        foreach (var f in faces) f.Dispose();
        faces.Clear();
        if (ReferenceEquals(defaultFont, this)) defaultFont = null;
        if (byAsset.TryGetValue(primaryAsset, out var made) && ReferenceEquals(made, this)) byAsset.Remove(primaryAsset);
    }
}
