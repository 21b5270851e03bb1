using System.Globalization;
using System.Text;
using Kesh.Engine.Tests.UI;
using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.TextLayouts;

public sealed class LineBreakTests
{
    private const string Closing = "，。！？、";

    private static readonly string Chat =
        "我们今天去 Hà Nội 看朋友，then we meet Nguyễn at the café。你好吗？好的、谢谢！Tiếng Việt rất đẹp。" +
        // The same Vietnamese written with combining marks.
        "Tiếng Việt".Normalize(NormalizationForm.FormD) + "很好。";

    private static TextLayout Lay(string text, float width)
    {
        var s = TextSettings.Default(TestFonts.Mixed, 20);
        s.extents = new Vector2(width, 2000f);
        var layout = new TextLayout();
        layout.Populate(text, s);
        return layout;
    }

    private static bool IsIdeograph(char c) => c >= '\u2E80' && c <= '\u9FFF';

    private static bool IsWordPart(char c) =>
        !IsIdeograph(c) && (char.IsLetterOrDigit(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark);

    [Fact]
    public void Mixed_lines_break_between_ideographs_and_at_spaces_only()
    {
        bool betweenIdeographs = false, atSpace = false;
        // From about the widest word plus its mark up to one long line.
        for (float width = 130f; width <= 700f; width += 9f)
        {
            var layout = Lay(Chat, width);
            Assert.False(layout.Truncated);
            Assert.InRange(layout.GlyphBounds.xMax, -width, width * 0.5f + 1f);
            for (int l = 1; l < layout.lineCount; l++)
            {
                int s = layout.Lines[l].startCharIndex;
                char before = Chat[s - 1], after = Chat[s];
                string where = $"width {width}, line {l}: '{Chat[..s]}|{Chat[s..]}'";
                Assert.False(IsWordPart(before) && IsWordPart(after), "inside a word at " + where);
                Assert.DoesNotContain(after, Closing);
                Assert.NotEqual(' ', after);
                betweenIdeographs |= IsIdeograph(before) && IsIdeograph(after);
                atSpace |= before == ' ';
            }
        }
        Assert.True(betweenIdeographs && atSpace);
    }

    [Theory]
    // The mark that would overflow takes the ideograph before it along.
    [InlineData("一二三四五。", 5, "一二三四|五。")]
    [InlineData("一二三四五！六", 5, "一二三四|五！六")]
    [InlineData("一二三，四五、六七", 4, "一二三，|四五、六|七")]
    // A word never splits while a space or an ideograph gives a break.
    [InlineData("中文 Nguyễn", 4, "中文 |Nguyễn")]
    [InlineData("中文Nguyễn", 4, "中文|Nguyễn")]
    [InlineData("“引号”内", 3, "“引号”|内")]
    [InlineData("朋友，then we", 4, "朋友，|then we")]
    // With no other break the mark is cut off rather than overflowing.
    [InlineData("一。", 1, "一|。")]
    public void Closing_marks_stay_with_the_text_before_them(string text, int ideographsPerLine, string expected)
    {
        // A little more than the given number of ideographs fits on a line.
        var layout = Lay(text, ideographsPerLine * 20f + 4f);
        var split = new StringBuilder();
        foreach (var line in layout.Lines)
        {
            if (split.Length > 0) split.Append('|');
            split.Append(text, line.startCharIndex, line.endCharIndex - line.startCharIndex);
        }
        Assert.Equal(expected, split.ToString());
    }

    [Fact]
    public void Material_markup_takes_no_room_and_keeps_its_quads()
    {
        const string text = "a<material=underline event=open args=7>bc</material>d";
        var plain = Lay("abcd", 400f);
        var marked = Lay(text, 400f);
        Assert.Equal((text.Length + 1) * 4, marked.vertexCount);
        Assert.Equal(plain.TextExtent.x, marked.TextExtent.x, 0.01f);
        int d = text.Length - 1;
        Assert.Equal(plain.Vertices[4 * 3].position.x, marked.Vertices[4 * d].position.x, 0.01f);
    }
}
