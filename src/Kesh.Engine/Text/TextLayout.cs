/*
 * Turns a marked-up text into positioned quads through passes over shared buffers. Populate clears
 * the results, then calls Run until the font's atlas holds still. Run has BuildItems write one
 * item per UTF-16 char, BreakLines group the items into lines, and Emit place them as vertices and
 * character records; each step reads what the one before left, so their order is fixed. The
 * preferred-size methods go through Populate too, so a measurement overwrites an earlier layout of
 * the same instance and the content of the spans it handed out.
 */
namespace Kesh.Engine.UI;

/// <summary>
/// Lays out a text in a rectangle. The result has four vertices per character of the text (top
/// left, top right, bottom right, bottom left), markup characters included as empty quads, then one
/// trailing empty quad at the pen position after the last character; vertex 4k belongs to
/// character k. Characters on lines cut off by a truncating rectangle get no vertices.
/// Positions are in pixels (units times the scale factor), relative to the rectangle's pivot.
/// A layout keeps its buffers, so laying out again allocates nothing once they are large enough.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Glyph also covers blanks, tabs and characters no face has. Markup marks a char that takes no
    /// room: tag text, or the low half of a surrogate pair.
    /// </summary>
    private enum ItemKind : byte { Glyph, Markup, Newline, Quad }

    /// <summary>How a character takes part in line breaking.</summary>
    private enum BreakClass : byte
    {
        /// <summary>Part of a word: no break on either side.</summary>
        Word,
        /// <summary>A line may break after it.</summary>
        Space,
        /// <summary>A line may break on either side (ideographs and pictures).</summary>
        Ideograph,
        /// <summary>Never starts a line while another break fits.</summary>
        Closing,
        /// <summary>A closing mark of ideographic text: never starts a line, and a line may break after it.</summary>
        WideClosing,
        /// <summary>Never ends a line.</summary>
        Opening,
    }

    /// <summary>
    /// Measurements of one char of the text, in pixels. An item's index equals its char's index,
    /// which is what lets vertex 4k belong to character k.
    /// </summary>
    private struct Item
    {
        public ItemKind kind;
        public bool italic;
        public bool space;
        public BreakClass breaking;
        /// <summary>
        /// Left at its default for a tab or a missing character; its width of 0 then makes Emit
        /// write an empty quad.
        /// </summary>
        public Glyph glyph;
        /// <summary>
        /// Includes the kerning towards the next glyph, which BuildItems adds once that glyph is
        /// known.
        /// </summary>
        public float advance;
        public float ascent;
        public float descent;
        public float lineHeight;
        public float quadHeight;
        /// <summary>
        /// Set for Glyph items; kerning compares it so that glyphs of different sizes are not
        /// paired.
        /// </summary>
        public int pixelSize;
        public Color32 color;
    }

    /// <summary>
    /// The buffers grow and are never shrunk, so entries past the matching count are leftovers of
    /// earlier, longer texts.
    /// </summary>
    private Item[] items = new Item[64];
    private UIVertex[] verts = new UIVertex[256];
    private CharacterInfo[] chars = new CharacterInfo[64];
    private LineInfo[] lines = new LineInfo[8];
    /// <summary>
    /// Holds the colour in force before each open tag. With red around blue, the base colour and
    /// then red are pushed, so closing blue brings back red.
    /// </summary>
    private readonly Color32[] colorStack = new Color32[16];
    private readonly int[] sizeStack = new int[16];
    private int itemCount;

    /// <summary>Where a character was put: the pen's x before it, and its line (-1 when cut off).</summary>
    public struct CharacterInfo
    {
        /// <summary>
        /// In the same pivot-relative pixels as the vertices, so it can serve as a caret position.
        /// </summary>
        public float cursorX;
        public float width;
        public int line;
    }

    public struct LineInfo
    {
        /// <summary>
        /// Lines follow one another without gaps: a line's end index is the next one's start, and a
        /// newline belongs to the line it ends.
        /// </summary>
        public int startCharIndex;
        /// <summary>One past the line's last character.</summary>
        public int endCharIndex;
        /// <summary>
        /// Written by Emit for the lines it places; a line cut off by truncation keeps 0 here and
        /// its ascent in baselineY.
        /// </summary>
        public float topY;
        /// <summary>
        /// The step down to the next line: the tallest item's line height times the line spacing.
        /// </summary>
        public float height;
        /// <summary>
        /// Blanks at the line's end are not counted, so they do not shift centred or right-aligned
        /// text.
        /// </summary>
        public float width;
        /// <summary>The baseline's y; before placement, the line's ascent.</summary>
        public float baselineY;
        /// <summary>Ascent plus descent, without the line gap and spacing.</summary>
        public float heightNoSpacing;
    }

    /// <summary>
    /// A multiple of four: 0 without a font, and at least 4 after a successful Populate because of
    /// the trailing quad.
    /// </summary>
    public int vertexCount { get; private set; }

    /// <summary>Characters with vertices, plus the trailing quad.</summary>
    public int characterCount => vertexCount / 4;

    /// <summary>
    /// Counts the lines found by breaking, those cut off by truncation included; the line field in
    /// Characters tells which were placed.
    /// </summary>
    public int lineCount { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy; its content holds until the next layout or
    /// measurement on this instance.
    /// </summary>
    public ReadOnlySpan<UIVertex> Vertices => verts.AsSpan(0, vertexCount);

    /// <summary>Per character of the text (not only the visible ones).</summary>
    public ReadOnlySpan<CharacterInfo> Characters => chars.AsSpan(0, itemCount);

    public ReadOnlySpan<LineInfo> Lines => lines.AsSpan(0, lineCount);

    /// <summary>Width of the widest line and height of all lines kept, in pixels.</summary>
    public Vector2 TextExtent { get; private set; }

    /// <summary>The vertices' bounding box in pixels (glyph quads only).</summary>
    public Rect GlyphBounds { get; private set; }

    /// <summary>Whether characters were cut off by the rectangle's height.</summary>
    public bool Truncated { get; private set; }

    /// <summary>The width the text needs on one line per hard line break, in units.</summary>
    public float GetPreferredWidth(string text, in TextSettings settings)
    {
        // Works on a copy, as the caller's settings are read-only here. Vertical overflow matters
        // for the width too: TextExtent covers kept lines, so truncation could drop the widest
        // one.
        var s = settings;
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, s);
        return TextExtent.x / Scale(s);
    }

    /// <summary>The height the text needs when wrapped at the settings' width, in units.</summary>
    public float GetPreferredHeight(string text, in TextSettings settings)
    {
        // The width and wrap mode stay as given; vertical overflow keeps all lines, so the summed
        // height does not depend on extents.y.
        var s = settings;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, s);
        return TextExtent.y / Scale(s);
    }

    /// <summary>The advance of one blank at the settings' font size, in units.</summary>
    public static float GetSpaceWidth(in TextSettings settings)
    {
        var font = settings.font;
        if (font is null || font.IsDestroyed) return 0f;
        float sf = Scale(settings);
        // Uses the same rounded pixel size as the layout. Size 14 at scale 1.5 gives 21 pixels; a
        // missing blank is then 5.25 pixels, or 3.5 units, wide.
        int pixelSize = PixelSize(Math.Max(1, settings.fontSize), sf);
        // The layout keeps a missing blank's place a quarter em wide.
        float advance = font.TryGetGlyph(' ', pixelSize, out var g) ? g.advance : pixelSize * 0.25f;
        return advance / sf;
    }

    /// <summary>
    /// Zero, negative and NaN scales count as 1, so the divisions back to units stay defined.
    /// </summary>
    private static float Scale(in TextSettings s) => s.scaleFactor > 0f ? s.scaleFactor : 1f;

    /// <summary>Lays the text out; false without a font.</summary>
    public bool Populate(string? text, in TextSettings settings)
    {
        text ??= "";
        var font = settings.font;
        // Results are cleared before the font check, so a call without a usable font leaves an
        // empty layout rather than the previous one.
        vertexCount = 0;
        lineCount = 0;
        itemCount = 0;
        TextExtent = default;
        GlyphBounds = default;
        Truncated = false;
        if (font is null || font.IsDestroyed) return false;
        // Glyphs added during the pass may grow the atlas, which moves every texture coordinate;
        // a second pass then finds every glyph cached and the atlas stable.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Taken before the pass and compared after it: a difference means Emit may have used
            // texture coordinates of the earlier atlas size. The attempt limit ends the loop even
            // if passes keep changing the atlas.
            int generation = font.atlasGeneration;
            Run(text, font, settings);
            if (font.atlasGeneration == generation) break;
        }
        font.FlushTexture();
        return true;
    }

    private void Run(string text, Font font, in TextSettings s)
    {
        float sf = Scale(s);
        int baseSize = Math.Max(1, s.fontSize);
        BuildItems(text, font, s, sf, baseSize);
        float width = s.extents.x * sf;
        float height = s.extents.y * sf;
        // A rectangle without width does not wrap; otherwise nearly every character would land on
        // its own line.
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && width > 0f;
        // Metrics of the base size, for lines that hold nothing with a height of its own.
        font.GetLineMetrics(PixelSize(baseSize, sf), out float baseAsc, out float baseDesc, out float baseLine);
        BreakLines(wrap, width, baseAsc, baseDesc, baseLine, s.lineSpacing);
        int kept = lineCount;
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
        {
            // A line is kept while its glyphs fit; the spacing below the last line may overhang.
            float used = 0f;
            // Fit is tested without spacing but counted with it. For a height of 44 and lines of
            // 24, of which 20 are glyphs, the second line fits (24 + 20), though both together
            // count 48. The 0.01 absorbs rounding errors.
            kept = 0;
            while (kept < lineCount && used + lines[kept].heightNoSpacing <= height + 0.01f)
            {
                used += lines[kept].height;
                kept++;
            }
            Truncated = kept < lineCount;
        }
        Emit(font, s, sf, width, height, kept);
    }

    /// <summary>
    /// MathF.Round takes halves to the even number: 14 at scale 1.25 is 17.5 and gives 18, while 10
    /// gives 12.5 and then 12. The floor of 1 keeps tiny texts from asking for size 0.
    /// </summary>
    private static int PixelSize(int size, float sf) => Math.Max(1, (int)MathF.Round(size * sf));

    /// <summary>
    /// Fills items[0..text.Length), tracking colour, size and slant as tags change them. Asking for
    /// glyphs here rasterises new ones, which is what can change the atlas during a pass.
    /// </summary>
    private void BuildItems(string text, Font font, in TextSettings s, float sf, int baseSize)
    {
        // The old content is not copied over, because the loop below writes every index up to the
        // text's length.
        if (items.Length < text.Length) items = new Item[Math.Max(text.Length, items.Length * 2)];
        if (chars.Length < text.Length) chars = new CharacterInfo[Math.Max(text.Length, chars.Length * 2)];
        itemCount = text.Length;
        var baseColor = s.color.ToColor32();
        int colorDepth = 0, sizeDepth = 0;
        var color = baseColor;
        int size = baseSize;
        bool italic = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int pixelSize = PixelSize(size, sf);
        font.GetLineMetrics(pixelSize, out float asc, out float desc, out float lh);
        // Index of the glyph that may still be kerned with the next one, or -1. Markup leaves it
        // alone, so a pair is kerned across a colour tag.
        int previousGlyph = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A '<' that starts no known tag falls through and is laid out as an ordinary
            // character.
            if (s.richText && c == '<' && TryParseTag(text, i, out var tag))
            {
                switch (tag.kind)
                {
                    case TagKind.Color:
                        if (colorDepth < colorStack.Length) colorStack[colorDepth++] = color;
                        color = tag.color;
                        break;
                    case TagKind.ColorEnd:
                        // A closing tag without a matching opening one falls back to the
                        // component's colour; sizes below do likewise.
                        color = colorDepth > 0 ? colorStack[--colorDepth] : baseColor;
                        break;
                    case TagKind.Size:
                        if (sizeDepth < sizeStack.Length) sizeStack[sizeDepth++] = size;
                        size = Math.Max(1, tag.size);
                        break;
                    case TagKind.SizeEnd:
                        size = sizeDepth > 0 ? sizeStack[--sizeDepth] : baseSize;
                        break;
                    case TagKind.Italic: italic = true; break;
                    // Italic is not stacked: one closing tag returns to the component's own style,
                    // however many were opened.
                    case TagKind.ItalicEnd: italic = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic; break;
                }
                pixelSize = PixelSize(size, sf);
                // Later glyphs and newlines copy these metrics, so they must follow the size
                // before the next char is read.
                font.GetLineMetrics(pixelSize, out asc, out desc, out lh);
                for (int k = 0; k < tag.length; k++)
                {
                    // Tag chars still get items, with no advance, to keep item and char indices
                    // equal. They carry the colour that applies after the tag.
                    items[i + k] = new Item { kind = ItemKind.Markup, color = color, ascent = 0f, lineHeight = 0f };
                }
                if (tag.kind == TagKind.Quad)
                {
                    // The picture's room: one glyph of the tag's size, as wide as its width ratio asks.
                    float qh = tag.quadSize * sf;
                    // Replaces the item of the tag's '<'; the rest of the tag stays Markup. With
                    // size=20, width=1.5 and a scale of 2, the picture is 40 pixels high and 60
                    // wide, and the line becomes at least 40 plus the descent high.
                    items[i] = new Item { kind = ItemKind.Quad, color = color, advance = qh * tag.quadWidth, quadHeight = qh, ascent = MathF.Max(asc, qh), descent = desc, lineHeight = MathF.Max(lh, qh + desc), breaking = BreakClass.Ideograph };
                }
                // The loop's own increment adds the last step past the '>'.
                i += tag.length - 1;
                continue;
            }
            if (c == '\n')
            {
                previousGlyph = -1;
                // A newline carries the current metrics, so an otherwise empty line is as high as
                // the text size in force there.
                items[i] = new Item { kind = ItemKind.Newline, color = color, ascent = asc, descent = desc, lineHeight = lh };
                continue;
            }
            int cp = c;
            // A surrogate without its partner is not combined; it is looked up by its own code.
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair) cp = char.ConvertToUtf32(c, text[i + 1]);
            var it = new Item { kind = ItemKind.Glyph, color = color, italic = italic, ascent = asc, descent = desc, lineHeight = lh };
            if (c == '\t')
            {
                // A tab is four blanks wide wherever it stands; it does not align to tab stops.
                // Its glyph is not stored, so nothing is drawn for it.
                font.TryGetGlyph(' ', pixelSize, out var sp);
                it.advance = sp.advance * 4f;
                it.space = true;
            }
            else if (font.TryGetGlyph(cp, pixelSize, out var g))
            {
                it.glyph = g;
                it.advance = g.advance;
                it.space = c == ' ' || c == '\u3000';
            }
            else
            {
                // No face has it: keep its place blank, a quarter em wide.
                it.advance = pixelSize * 0.25f;
            }
            it.breaking = Classify(cp, it.space);
            it.pixelSize = pixelSize;
            // Kerning goes into the left glyph's advance, so that line breaking and placement both
            // see it: an advance of 10 with a kerning of -1 becomes 9, and the next glyph starts
            // one pixel further left.
            if (previousGlyph >= 0 && items[previousGlyph].pixelSize == pixelSize && it.glyph.faceIndex >= 0 && it.advance > 0f)
                items[previousGlyph].advance += font.GetKerning(items[previousGlyph].glyph, it.glyph, pixelSize);
            // Blanks and missing characters end a kerning run.
            previousGlyph = it.space || it.glyph.glyphIndex == 0 ? -1 : i;
            items[i] = it;
            if (pair)
            {
                // The low surrogate gets an empty item of its own, as items are counted in chars
                // and not in code points.
                items[i + 1] = new Item { kind = ItemKind.Markup, color = color };
                i++;
            }
        }
    }

    private static BreakClass Classify(int cp, bool space)
    {
        if (space) return BreakClass.Space;
        // Punctuation is tested before IsIdeographic, whose ranges contain much of it: '。' is
        // U+3002 and would otherwise count as an ideograph that may start a line.
        switch (cp)
        {
            case '，' or '。' or '！' or '？' or '、' or '；' or '：' or '）' or '」' or '』' or '》' or '〉' or '】' or '〕':
                return BreakClass.WideClosing;
            case ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '”' or '’' or '…':
                return BreakClass.Closing;
            case '（' or '「' or '『' or '《' or '〈' or '【' or '〔' or '“' or '‘':
                return BreakClass.Opening;
        }
        return IsIdeographic(cp) ? BreakClass.Ideograph : BreakClass.Word;
    }

    /// <summary>Whether a line may break between two visible characters.</summary>
    private static bool CanBreakBetween(BreakClass before, BreakClass after) =>
        after is not (BreakClass.Closing or BreakClass.WideClosing) && before != BreakClass.Opening &&
        (before is BreakClass.Space or BreakClass.Ideograph or BreakClass.WideClosing || after == BreakClass.Ideograph);

    /// <summary>
    /// Besides Chinese characters the ranges take in kana, Hangul syllables and full-width forms.
    /// Code points outside them, such as U+1F600, are treated as parts of words.
    /// </summary>
    private static bool IsIdeographic(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>
    /// Fills each line greedily and cuts at the latest allowed break. With advances of 10 and a
    /// width of 40, "ab cd" overflows at 'd'; the break noted before 'c' makes the lines [0, 3) and
    /// [3, 5).
    /// </summary>
    private void BreakLines(bool wrap, float width, float baseAsc, float baseDesc, float baseLine, float spacing)
    {
        lineCount = 0;
        int lineStart = 0;
        float x = 0f;
        // The latest place the line may break before, and the class of the last visible character.
        int breakAt = -1;
        // Starting as Opening forbids a break before the line's first visible character.
        var previous = BreakClass.Opening;
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (it.kind == ItemKind.Newline)
            {
                // The newline stays in the line it ends. "a\n" gives [0, 2), and the call after
                // the loop adds an empty second line.
                AddLine(lineStart, i + 1, baseAsc, baseDesc, baseLine, spacing);
                lineStart = i + 1;
                x = 0f;
                breakAt = -1;
                previous = BreakClass.Opening;
                continue;
            }
            // Skipped without touching the previous class, so a tag inside a word creates no place
            // to break.
            if (it.kind == ItemKind.Markup) continue;
            // Must run before the overflow test, so that a break right before the overflowing item
            // can be used.
            if (i > lineStart && CanBreakBetween(previous, it.breaking)) breakAt = i;
            // A blank never starts a new line; it hangs over the edge instead. Requiring something
            // before it gives an item wider than the rectangle a line of its own, without an empty
            // line ahead of it.
            if (wrap && !it.space && x + it.advance > width + 0.01f && HasVisibleBefore(lineStart, i))
            {
                // Without a break in the line, the word (or the closing mark) is cut where it overflows.
                int cut = breakAt > lineStart ? breakAt : i;
                AddLine(lineStart, cut, baseAsc, baseDesc, baseLine, spacing);
                lineStart = cut;
                breakAt = -1;
                x = 0f;
                // Measures again what moved down with the break; the current item's advance is
                // added below.
                for (int k = cut; k < i; k++) if (items[k].kind is ItemKind.Glyph or ItemKind.Quad) x += items[k].advance;
            }
            x += it.advance;
            previous = it.breaking;
        }
        // Runs for an empty text as well, so there is at least one line.
        AddLine(lineStart, itemCount, baseAsc, baseDesc, baseLine, spacing);
    }

    /// <summary>
    /// Any glyph or picture item counts, blanks included; markup alone does not.
    /// </summary>
    private bool HasVisibleBefore(int start, int end)
    {
        for (int k = start; k < end; k++) if (items[k].kind is ItemKind.Glyph or ItemKind.Quad) return true;
        return false;
    }

    /// <summary>
    /// Records items[start..end) as a line. Ascent, descent and line height are maxima taken
    /// separately, so one large character makes room for itself among small ones.
    /// </summary>
    private void AddLine(int start, int end, float baseAsc, float baseDesc, float baseLine, float spacing)
    {
        float asc = 0f, desc = 0f, lh = 0f, w = 0f, trailingSpace = 0f;
        for (int k = start; k < end; k++)
        {
            ref var it = ref items[k];
            if (it.kind is ItemKind.Markup) continue;
            asc = MathF.Max(asc, it.ascent);
            desc = MathF.Max(desc, it.descent);
            lh = MathF.Max(lh, it.lineHeight);
            if (it.kind is ItemKind.Glyph or ItemKind.Quad)
            {
                w += it.advance;
                // Sums the blanks since the last non-blank. Advances of 10, 10, 5 and 5 for "ab"
                // and two blanks give w = 30 and trailing 10, so the line is 20 wide.
                trailingSpace = it.space ? trailingSpace + it.advance : 0f;
            }
        }
        // Reached by lines that are empty or hold markup alone, such as the one after a final
        // newline.
        if (lh <= 0f) { asc = baseAsc; desc = baseDesc; lh = baseLine; }
        // Unlike the other buffers this one grows while in use, so the lines already recorded must
        // be copied.
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        // Zero or negative spacing counts as 1; it would otherwise stack lines on each other or
        // run them upwards.
        float sp = spacing > 0f ? spacing : 1f;
        lines[lineCount++] = new LineInfo
        {
            startCharIndex = start,
            endCharIndex = end,
            height = lh * sp,
            heightNoSpacing = asc + desc,
            width = w - trailingSpace,
            baselineY = asc,
        };
    }

    private void Emit(Font font, in TextSettings s, float sf, float width, float height, int kept)
    {
        // The upper bound: four vertices per item plus the trailing quad. Truncation uses fewer.
        int needed = itemCount * 4 + 4;
        if (verts.Length < needed) verts = new UIVertex[Math.Max(needed, verts.Length * 2)];
        // Clears the records first, so characters of cut lines, which the loop below does not
        // reach, stay at -1.
        for (int k = 0; k < itemCount; k++) chars[k] = new CharacterInfo { line = -1 };

        float total = 0f, widest = 0f;
        for (int l = 0; l < kept; l++) { total += lines[l].height; widest = MathF.Max(widest, lines[l].width); }
        TextExtent = new Vector2(widest, total);

        // The rectangle's left and top edges seen from the pivot, y upwards: a width of 100 with a
        // pivot of 0.5 puts the left edge at -50.
        float xMin = -s.pivot.x * width;
        float yMax = (1f - s.pivot.y) * height;
        // Relies on the order of TextAnchor's members: LowerCenter is 7, so column 1 and row 2.
        int col = (int)s.alignment % 3;
        int row = (int)s.alignment / 3;
        // Text taller than the rectangle spreads from its anchor: middle-aligned, a height of 40
        // and a total of 60 start 10 pixels above the top edge.
        float top = row switch
        {
            0 => yMax,
            1 => yMax - (height - total) * 0.5f,
            _ => yMax - (height - total),
        };

        int v = 0;
        float penX = xMin, baseline = top;
        float gx0 = float.MaxValue, gy0 = float.MaxValue, gx1 = float.MinValue, gy1 = float.MinValue;
        for (int l = 0; l < kept; l++)
        {
            ref var line = ref lines[l];
            line.topY = top;
            float lineX = col switch
            {
                0 => xMin,
                1 => xMin + (width - line.width) * 0.5f,
                _ => xMin + width - line.width,
            };
            // Pixel-aligned line starts keep glyphs sharp.
            lineX = MathF.Round(lineX);
            // Reads the ascent that AddLine stored and then overwrites it with the baseline, so
            // lines must be broken anew before another Emit.
            baseline = MathF.Round(top - line.baselineY);
            line.baselineY = baseline;
            penX = lineX;
            for (int k = line.startCharIndex; k < line.endCharIndex; k++)
            {
                ref var it = ref items[k];
                // Markup is recorded too, with no width and the pen where it stands.
                chars[k] = new CharacterInfo { cursorX = penX, width = it.advance, line = l };
                if (it.kind == ItemKind.Glyph && it.glyph.width > 0)
                {
                    var g = it.glyph;
                    // Depends on the atlas's present size, hence the repeated pass in Populate
                    // when the atlas changes.
                    font.GetUv(g, out var uvMin, out var uvMax);
                    float x0 = penX + g.left, x1 = x0 + g.width;
                    float y1 = baseline + g.top, y0 = y1 - g.height;
                    // Slants about the baseline by a fifth of the height: a top 10 pixels above
                    // moves 2 to the right, a bottom 5 below moves 1 to the left. GlyphBounds
                    // takes the upright box.
                    float skewTop = it.italic ? (y1 - baseline) * 0.2f : 0f;
                    float skewBottom = it.italic ? (y0 - baseline) * 0.2f : 0f;
                    verts[v++] = new UIVertex(new Vector3(x0 + skewTop, y1, 0f), it.color, new Vector2(uvMin.x, uvMax.y));
                    verts[v++] = new UIVertex(new Vector3(x1 + skewTop, y1, 0f), it.color, new Vector2(uvMax.x, uvMax.y));
                    verts[v++] = new UIVertex(new Vector3(x1 + skewBottom, y0, 0f), it.color, new Vector2(uvMax.x, uvMin.y));
                    verts[v++] = new UIVertex(new Vector3(x0 + skewBottom, y0, 0f), it.color, new Vector2(uvMin.x, uvMin.y));
                    gx0 = MathF.Min(gx0, x0); gx1 = MathF.Max(gx1, x1); gy0 = MathF.Min(gy0, y0); gy1 = MathF.Max(gy1, y1);
                }
                else if (it.kind == ItemKind.Quad)
                {
                    // The picture's lower edge sits a quarter of the descent below the baseline.
                    // Its texture coordinates stay zero, as it has no glyph in the atlas.
                    float x0 = penX, x1 = penX + it.advance, y0 = baseline - it.descent * 0.25f, y1 = y0 + it.quadHeight;
                    verts[v++] = new UIVertex(new Vector3(x0, y1, 0f), it.color, default);
                    verts[v++] = new UIVertex(new Vector3(x1, y1, 0f), it.color, default);
                    verts[v++] = new UIVertex(new Vector3(x1, y0, 0f), it.color, default);
                    verts[v++] = new UIVertex(new Vector3(x0, y0, 0f), it.color, default);
                    gx0 = MathF.Min(gx0, x0); gx1 = MathF.Max(gx1, x1); gy0 = MathF.Min(gy0, y0); gy1 = MathF.Max(gy1, y1);
                }
                else
                {
                    // Blanks, newlines and markup get four equal vertices at the pen, which draw
                    // nothing but keep the count of four per character.
                    var p = new Vector3(penX, baseline, 0f);
                    var e = new UIVertex(p, it.color, default);
                    verts[v++] = e; verts[v++] = e; verts[v++] = e; verts[v++] = e;
                }
                if (it.kind is ItemKind.Glyph or ItemKind.Quad) penX += it.advance;
            }
            top -= line.height;
        }
        // Happens when truncation leaves no line; the trailing quad then goes to the aligned edge
        // or the centre.
        if (kept == 0)
        {
            penX = col switch { 0 => xMin, 1 => xMin + width * 0.5f, _ => xMin + width };
            baseline = top;
        }
        // Takes the component's colour, whatever colour tags were open at the end.
        var end = new UIVertex(new Vector3(penX, baseline, 0f), s.color.ToColor32(), default);
        verts[v++] = end; verts[v++] = end; verts[v++] = end; verts[v++] = end;
        vertexCount = v;
        // The start values are still reversed when no glyph or picture was placed, and the bounds
        // are then empty.
        GlyphBounds = gx0 <= gx1 ? Rect.MinMaxRect(gx0, gy0, gx1, gy1) : default;
    }

    private enum TagKind : byte { Color, ColorEnd, Size, SizeEnd, Bold, BoldEnd, Italic, ItalicEnd, Quad, Material }

    private struct Tag
    {
        public TagKind kind;
        /// <summary>
        /// Counts both angle brackets, so it is the number of chars the tag hides.
        /// </summary>
        public int length;
        public Color32 color;
        public int size;
        public float quadSize;
        public float quadWidth;
    }

    /// <summary>Recognises the markup tags at <paramref name="start"/>; anything else is plain text.</summary>
    private static bool TryParseTag(string text, int start, out Tag tag)
    {
        tag = default;
        // The tag ends at the first '>'. In "a<b <i>x" the first '<' yields the body "b <i", which
        // is no tag and stays text; the second is then read by itself. Names are matched in lower
        // case.
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        tag.length = close - start + 1;
        if (body.SequenceEqual("b")) { tag.kind = TagKind.Bold; return true; }
        if (body.SequenceEqual("/b")) { tag.kind = TagKind.BoldEnd; return true; }
        if (body.SequenceEqual("i")) { tag.kind = TagKind.Italic; return true; }
        if (body.SequenceEqual("/i")) { tag.kind = TagKind.ItalicEnd; return true; }
        if (body.SequenceEqual("/color")) { tag.kind = TagKind.ColorEnd; return true; }
        if (body.SequenceEqual("/size")) { tag.kind = TagKind.SizeEnd; return true; }
        // Material tags select effects of the component drawing the text; the layout only hides them.
        if (body.SequenceEqual("/material") || (body.StartsWith("material=") && body.Length > 9)) { tag.kind = TagKind.Material; return true; }
        if (body.StartsWith("color="))
        {
            var value = Unquote(body[6..]);
            // An unknown colour rejects the whole tag, which then shows as text.
            if (!TryParseColor(value, out tag.color)) return false;
            tag.kind = TagKind.Color;
            return true;
        }
        if (body.StartsWith("size="))
        {
            // Whole numbers are accepted: "size=12.5" is shown as text. BuildItems raises results
            // below 1 to 1.
            if (!int.TryParse(Unquote(body[5..]), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out tag.size)) return false;
            tag.kind = TagKind.Size;
            return true;
        }
        // The slice drops "quad " and the final slash: "quad size=20 width=1.5/" passes on
        // "size=20 width=1.5".
        if (body.StartsWith("quad ") && body.EndsWith("/")) return TryParseQuad(body[5..^1], ref tag);
        return false;
    }

    private static bool TryParseQuad(ReadOnlySpan<char> attrs, ref Tag tag)
    {
        tag.kind = TagKind.Quad;
        tag.quadSize = 0f;
        tag.quadWidth = 1f;
        bool hasSize = false;
        while (!attrs.IsEmpty)
        {
            attrs = attrs.TrimStart(' ');
            int sp = attrs.IndexOf(' ');
            var pair = sp < 0 ? attrs : attrs[..sp];
            // Each round cuts off one attribute, so the loop ends even when a part is skipped.
            // Unknown names and unreadable values are ignored.
            attrs = sp < 0 ? default : attrs[(sp + 1)..];
            int eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            var key = pair[..eq];
            var val = Unquote(pair[(eq + 1)..]);
            if (key.SequenceEqual("size") && float.TryParse(val, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float sz)) { tag.quadSize = sz; hasSize = true; }
            else if (key.SequenceEqual("width") && float.TryParse(val, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float wd)) tag.quadWidth = wd;
        }
        // The size is required; a missing width means as wide as high.
        return hasSize;
    }

    /// <summary>
    /// Strips one pair of equal quotes; a lone or mismatched quote stays and makes the value fail
    /// to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>Parses a colour of the markup: a few names, or "#" with 3, 4, 6 or 8 hexadecimal digits.</summary>
    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is not (3 or 4 or 6 or 8)) return false;
            // Channels start at 255, so the forms without alpha digits come out opaque.
            Span<byte> ch = stackalloc byte[4] { 255, 255, 255, 255 };
            int n = hex.Length <= 4 ? hex.Length : hex.Length / 2;
            for (int k = 0; k < n; k++)
            {
                int value;
                if (hex.Length <= 4)
                {
                    int d = HexDigit(hex[k]);
                    if (d < 0) return false;
                    // Repeats the digit, as the short form means: 8 becomes 136, which is 88 in
                    // hexadecimal, and f becomes 255.
                    value = d * 17;
                }
                else
                {
                    int hi = HexDigit(hex[2 * k]), lo = HexDigit(hex[2 * k + 1]);
                    if (hi < 0 || lo < 0) return false;
                    value = hi * 16 + lo;
                }
                ch[k] = (byte)value;
            }
            c = new Color32(ch[0], ch[1], ch[2], ch[3]);
            return true;
        }
        Color named;
        switch (v)
        {
            case "red": named = Color.red; break;
            case "green": named = Color.green; break;
            case "blue": named = Color.blue; break;
            case "white": named = Color.white; break;
            case "black": named = Color.black; break;
            case "yellow": named = Color.yellow; break;
            case "grey" or "gray": named = Color.gray; break;
            default: return false;
        }
        c = named.ToColor32();
        return true;
    }

    private static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
