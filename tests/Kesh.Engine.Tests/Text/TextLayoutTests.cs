/*
 * Checks how TextLayout turns a string into glyph quads, lines and measured sizes, and how Font
 * fills its atlas. Tests build settings, usually through Settings, call Populate and then read
 * Vertices, Lines and GlyphBounds from the same layout. Much rests on one rule: a character at
 * index k owns the four vertices from 4 * k, and one more quad follows the last laid-out
 * character, so characters that draw nothing still hold a place. Coordinates have y upward and the
 * origin at the centre of the rectangle.
 */
using Kesh.Engine.Tests.UI;
using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.TextLayouts;

public sealed class TextLayoutTests
{
    /// <summary>
    /// With the default 400 by 200 rectangle, text may lie between -200 and 200 across and between
    /// -100 and 100 up and down.
    /// </summary>
    private static TextSettings Settings(float width = 400f, float height = 200f, TextAnchor anchor = TextAnchor.UpperLeft, int size = 20)
    {
        var s = TextSettings.Default(TestFonts.Mixed, size);
        s.extents = new Vector2(width, height);
        s.alignment = anchor;
        return s;
    }

    /// <summary>
    /// A quad is empty when its four corners coincide, which covers no area. Here k is the
    /// character's index in the source string, markup included.
    /// </summary>
    private static bool IsEmptyQuad(ReadOnlySpan<UIVertex> v, int k) =>
        v[4 * k].position == v[4 * k + 1].position && v[4 * k].position == v[4 * k + 2].position && v[4 * k].position == v[4 * k + 3].position;

    [Fact]
    public void Markup_characters_get_empty_quads_and_one_trailing_quad_follows()
    {
        const string text = "ab<color=#ff0000>cd</color>";
        var layout = new TextLayout();
        Assert.True(layout.Populate(text, Settings()));

        // The string has 27 characters, so 28 quads and 112 vertices are expected.
        Assert.Equal((text.Length + 1) * 4, layout.vertexCount);
        var v = layout.Vertices;
        for (int k = 0; k < text.Length; k++)
        {
            // The opening tag fills indices 2 to 16, c and d are 17 and 18, and the closing tag
            // starts at 19. The && binds before the ||.
            bool markup = k >= 2 && k < 17 || k >= 19;
            Assert.Equal(markup, IsEmptyQuad(v, k));
        }
        Assert.True(IsEmptyQuad(v, text.Length));
        Assert.Equal(new Color32(255, 255, 255, 255), v[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), v[4 * 17].color);
        Assert.Equal(new Color32(255, 0, 0, 255), v[4 * 18].color);
        // Quads run top left, top right, bottom right, bottom left.
        Assert.True(v[0].position.y > v[3].position.y && v[1].position.x > v[0].position.x && v[2].position.x == v[1].position.x);
        // The second letter follows the first; the markup takes no room.
        Assert.True(v[4 * 17].position.x > v[4].position.x);
    }

    /// <summary>
    /// The vertex count follows the source length while the drawn count follows the visible
    /// letters: "a&lt;b&gt;b&lt;/b&gt;c" has 10 characters, so 44 vertices, but only 3 filled
    /// quads.
    /// </summary>
    [Theory]
    [InlineData("a<b>b</b>c", 3)]
    [InlineData("<size=30>big</size>", 3)]
    [InlineData("x<i>y</i>", 2)]
    [InlineData("<color=red>r</color>", 1)]
    public void Recognised_tags_draw_only_their_letters(string text, int letters)
    {
        var layout = new TextLayout();
        layout.Populate(text, Settings());
        Assert.Equal((text.Length + 1) * 4, layout.vertexCount);
        int drawn = 0;
        for (int k = 0; k < text.Length; k++) if (!IsEmptyQuad(layout.Vertices, k)) drawn++;
        Assert.Equal(letters, drawn);
    }

    /// <summary>
    /// A tag that is not understood, or has a bad value, is drawn character by character. Spaces
    /// have empty quads and are left out of the count, so "a &lt; b &gt; c" draws 5 of its 9
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("<unknown>x")]
    [InlineData("<color=#zzzzzz>x")]
    [InlineData("a < b > c")]
    public void Unrecognised_markup_is_plain_text(string text)
    {
        var layout = new TextLayout();
        layout.Populate(text, Settings());
        int drawn = 0;
        for (int k = 0; k < text.Length; k++) if (!IsEmptyQuad(layout.Vertices, k)) drawn++;
        Assert.Equal(text.Count(c => c != ' '), drawn);
    }

    [Fact]
    public void Size_markup_and_scale_factor_enlarge_glyphs()
    {
        var layout = new TextLayout();
        layout.Populate("H<size=40>H</size>", Settings());
        var v = layout.Vertices;
        float small = v[0].position.y - v[3].position.y;
        // The first H is index 0 and the tag takes indices 1 to 9, so the large H is quad 10.
        float big = v[4 * 10].position.y - v[4 * 10 + 3].position.y;
        Assert.InRange(big / small, 1.8f, 2.2f);

        var s = Settings();
        // The scale factor enlarges the vertex positions themselves: size 20 at factor 2 comes out
        // about as tall as size 40 at factor 1.
        s.scaleFactor = 2f;
        layout.Populate("H", s);
        float scaled = layout.Vertices[0].position.y - layout.Vertices[3].position.y;
        Assert.InRange(scaled / small, 1.8f, 2.2f);
    }

    [Fact]
    public void Kerning_pulls_pairs_together_within_one_face()
    {
        var layout = new TextLayout();
        var s = Settings(width: 1000f);
        float a = layout.GetPreferredWidth("A", s);
        float v = layout.GetPreferredWidth("V", s);
        float av = layout.GetPreferredWidth("AV", s);
        // The margin of half a unit keeps a rounding difference from passing as kerning.
        Assert.True(av < a + v - 0.5f, $"AV {av} vs A+V {a + v}");
        // Across faces (Latin then Chinese) there is no kerning.
        Assert.Equal(layout.GetPreferredWidth("A", s) + layout.GetPreferredWidth("中", s), layout.GetPreferredWidth("A中", s), 0.001f);
    }

    [Fact]
    public void Wraps_at_the_width_and_keeps_lines_inside()
    {
        const string text = "alpha beta gamma delta epsilon zeta";
        var layout = new TextLayout();
        var s = Settings(width: 120f, height: 1000f);
        layout.Populate(text, s);
        Assert.True(layout.lineCount >= 3, $"expected several lines, got {layout.lineCount}");
        // The spaces at which lines break keep their quads, so wrapping does not shift the mapping
        // from character to vertices.
        Assert.Equal((text.Length + 1) * 4, layout.vertexCount);
        float left = -0.5f * 120f, right = 0.5f * 120f;
        var b = layout.GlyphBounds;
        // One unit of slack on either side allows for glyph outlines that reach slightly past
        // their advance.
        Assert.True(b.xMin >= left - 1f && b.xMax <= right + 1f, $"glyphs {b} leave {left}..{right}");
        // Lines break between words: every line starts with a letter.
        foreach (var line in layout.Lines) Assert.NotEqual(' ', text[line.startCharIndex]);

        // With horizontal overflow the width no longer causes breaks, and the text has no newline,
        // so a single line remains.
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        layout.Populate(text, s);
        Assert.Equal(1, layout.lineCount);
    }

    [Fact]
    public void A_word_longer_than_the_width_breaks_inside_the_word_and_chinese_breaks_anywhere()
    {
        var layout = new TextLayout();
        // With no space to break at, the layout has to split the word, or the 26 letters would run
        // out of the 60 unit box.
        layout.Populate("abcdefghijklmnopqrstuvwxyz", Settings(width: 60f, height: 1000f));
        Assert.True(layout.lineCount > 2);

        layout.Populate("这是一个很长的中文句子没有空格", Settings(width: 70f, height: 1000f));
        Assert.True(layout.lineCount > 2);
        // The right edge of a 70 unit box centred on the origin is 35, with one unit of slack.
        Assert.True(layout.GlyphBounds.xMax <= 35f + 1f);
    }

    [Fact]
    public void A_mixed_chinese_english_vietnamese_line_finds_every_glyph()
    {
        const string text = "你好世界 Hello Tiếng Việt ơn ữ đ";
        var font = TestFonts.Mixed;
        var layout = new TextLayout();
        layout.Populate(text, Settings(width: 2000f));
        for (int k = 0; k < text.Length; k++)
        {
            // A space has an empty quad even when the font supports it, so it would fail the check
            // below.
            if (text[k] == ' ') continue;
            Assert.True(font.HasCharacter(text[k]), $"no glyph for '{text[k]}'");
            Assert.False(IsEmptyQuad(layout.Vertices, k), $"'{text[k]}' drew nothing");
        }
        Assert.Equal(1, layout.lineCount);
        // UVs stay inside the atlas, whatever it grew to.
        foreach (var v in layout.Vertices) Assert.InRange(v.uv0.x, 0f, 1f);
    }

    [Fact]
    public void Preferred_sizes_match_the_laid_out_extent()
    {
        const string text = "Hello world, 你好\nsecond line";
        var layout = new TextLayout();
        var s = Settings(width: 1000f, height: 1000f);
        // Measured before Populate, and equal to the widest line rather than the sum of both,
        // since the newline starts a second line.
        float width = layout.GetPreferredWidth(text, s);
        layout.Populate(text, s);
        Assert.Equal(2, layout.lineCount);
        Assert.Equal(layout.TextExtent.x, width, 0.01f);
        // Bounds of the drawn glyphs differ a little from the measured extent, which counts
        // advances and so includes the space beside the outer letters.
        Assert.InRange(layout.GlyphBounds.width, width - 4f, width + 2f);

        // At exactly the preferred width nothing wraps; the preferred height covers every line.
        s.extents = new Vector2(width, 0f);
        // The rectangle height is 0 here, so the preferred height must come from the width and the
        // text alone.
        float height = layout.GetPreferredHeight(text, s);
        s.extents = new Vector2(width, height);
        layout.Populate(text, s);
        Assert.Equal(2, layout.lineCount);
        Assert.False(layout.Truncated);
        Assert.Equal(height, layout.TextExtent.y, 0.01f);
        Assert.True(layout.GlyphBounds.height <= height);
    }

    /// <summary>
    /// The column is -1 for left, 0 for centre and 1 for right; the row is 1 for top, 0 for middle
    /// and -1 for bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    [InlineData(TextAnchor.UpperRight, 1, 1)]
    [InlineData(TextAnchor.LowerLeft, -1, -1)]
    public void Alignment_puts_the_text_at_its_anchor(TextAnchor anchor, int col, int row)
    {
        var layout = new TextLayout();
        layout.Populate("Mmm", Settings(width: 300f, height: 200f, anchor: anchor));
        var b = layout.GlyphBounds;
        float cx = b.center.x, cy = b.center.y;
        // The 300 by 200 rectangle has its edges at 150 and 100 from the origin. The vertical
        // ranges are looser because "Mmm" does not fill its line: there is room above the letters
        // and, with no descenders, below them.
        if (col < 0) Assert.InRange(b.xMin, -151f, -140f);
        if (col == 0) Assert.InRange(cx, -5f, 5f);
        if (col > 0) Assert.InRange(b.xMax, 140f, 151f);
        if (row > 0) Assert.InRange(b.yMax, 80f, 100f);
        if (row == 0) Assert.InRange(cy, -8f, 8f);
        if (row < 0) Assert.InRange(b.yMin, -100f, -85f);
    }

    [Fact]
    public void Lines_below_a_truncating_rectangle_get_no_vertices()
    {
        const string text = "one\ntwo\nthree";
        var layout = new TextLayout();
        // A height of 30 holds one line at size 20 but not two.
        var s = Settings(width: 300f, height: 30f);
        layout.Populate(text, s);
        Assert.True(layout.Truncated);
        // The newline counts as a character of the first line, so 4 characters and the trailing
        // quad give 20 vertices. With overflow, all 13 characters give 56.
        Assert.Equal(("one\n".Length + 1) * 4, layout.vertexCount);

        s.verticalOverflow = VerticalWrapMode.Overflow;
        layout.Populate(text, s);
        Assert.False(layout.Truncated);
        Assert.Equal((text.Length + 1) * 4, layout.vertexCount);
    }

    [Fact]
    public void Picture_tag_reserves_one_glyph_of_its_size()
    {
        const string text = "a<quad name=coin size=20 width=1.5/>b";
        var layout = new TextLayout();
        layout.Populate(text, Settings());
        var v = layout.Vertices;
        Assert.Equal((text.Length + 1) * 4, layout.vertexCount);
        // The width attribute is a multiple of the size: 1.5 * 20 = 30 wide and 20 high. The quad
        // belongs to the tag's first character, at index 1, and the rest of the tag is empty up to
        // the final b.
        Assert.Equal(30f, v[4 * 1 + 1].position.x - v[4 * 1].position.x, 0.01f);
        Assert.Equal(20f, v[4 * 1].position.y - v[4 * 1 + 3].position.y, 0.01f);
        for (int k = 2; k < text.Length - 1; k++) Assert.True(IsEmptyQuad(v, k));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_reported_and_draws_nothing()
    {
        // The sink has to exist before the font is made, since the message is logged during
        // construction.
        using var log = new RecordingLogSink();
        var font = new Font("Broken", new FontAsset("junk", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]));
        Assert.Equal(0, font.FaceCount);
        Assert.Contains(log.Entries, e => e.Message.Contains("not a TrueType font"));
        var s = TextSettings.Default(font);
        s.extents = new Vector2(100f, 100f);
        var layout = new TextLayout();
        // A font without faces does not make the layout fail: Populate still returns true, and
        // three characters plus the trailing quad give 16 vertices.
        Assert.True(layout.Populate("abc", s));
        Assert.Equal(16, layout.vertexCount);
        Assert.False(font.HasCharacter('a'));
    }

    [Fact]
    public void The_atlas_grows_and_earlier_glyphs_keep_their_pixels()
    {
        // A font of its own, so glyphs that other tests put in the shared one cannot affect the
        // starting size or the generation.
        var font = Font.FromFiles("Growing", Path.Combine(TestFonts.Folder, "DejaVuSans.ttf"));
        int startHeight = font.texture.height;
        var layout = new TextLayout();
        var s = TextSettings.Default(font, 64);
        s.extents = new Vector2(5000f, 5000f);
        layout.Populate("A", s);
        // The position of A in the atlas is kept from before the growth, and the same coordinates
        // are read again afterwards.
        font.TryGetGlyph('A', 64, out var a);
        var before = font.texture.GetPixel(a.atlasX + a.width / 2, a.atlasY + a.height / 2);
        // These 61 further glyphs at size 64 force the atlas to grow.
        layout.Populate("BCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", s);
        Assert.True(font.texture.height > startHeight || font.texture.width > startHeight);
        Assert.True(font.atlasGeneration > 0);
        // Growth must leave existing glyphs at the same pixel position, otherwise the saved
        // coordinates would now read something else.
        Assert.Equal(before, font.texture.GetPixel(a.atlasX + a.width / 2, a.atlasY + a.height / 2));
        foreach (var v in layout.Vertices) Assert.InRange(v.uv0.y, 0f, 1f);
    }
}
