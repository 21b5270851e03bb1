/*
 * Checks the bars an EmojiText draws under its links and the glyph it blanks under a picture.
 * Underlined builds a text in the shared EmojiScene, turns underlining on and settles the scene,
 * so that bars and link boxes are up to date before a test reads them. The tests then compare the
 * enabled bars with the boxes recorded in hrefInfos, or change the text, settle again and look at
 * what is left. The last test reads the mesh itself, because a blanked glyph still has vertices
 * there.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Emoji;

/// <summary>Link underlines of an emoji text and the blanked glyph under a picture.</summary>
public sealed class EmojiUnderlineTests : IDisposable
{
    private static readonly Color32 LinkBlue = new(90, 200, 255, 255);
    private readonly EmojiScene ui = new();

    public void Dispose() => ui.Dispose();

    private EmojiText Underlined(string source, float width = 600f)
    {
        var t = ui.Text(source, width: width);
        t.underlineLinks = true;
        ui.Settle();
        return t;
    }

    /// <summary>
    /// Filters on enabled because a bar that is no longer needed stays in the underlines list,
    /// switched off.
    /// </summary>
    private static List<Image> Shown(EmojiText t) => t.underlines.Where(b => b.enabled).ToList();

    /// <summary>
    /// The last value is the number of bars: one link broken over two lines at width 340 needs two,
    /// and so do two links side by side at width 600.
    /// </summary>
    [Theory]
    [InlineData("see <a href=item:7><color=#5ac8ff>[Sword]</color></a> here", 600f, 1)]
    [InlineData("Buy the <a href=shop:7><color=#5ac8ff>[Ancient Dragon Sword of the North]</color></a> now", 340f, 2)]
    [InlineData("<a href=a><color=#5ac8ff>[A]</color></a> and <a href=b><color=#5ac8ff>[B]</color></a>", 600f, 2)]
    public void Every_line_of_every_link_gets_a_bar_of_its_colour_just_under_its_box(string source, float width, int bars)
    {
        var t = Underlined(source, width);
        // Boxes are flattened link by link and paired by index with the enabled bars, so the bars
        // must come in the same order as the links and their lines.
        var boxes = t.hrefInfos.SelectMany(l => l.boxes).ToList();
        var shown = Shown(t);
        Assert.Equal(bars, shown.Count);
        Assert.Equal(bars, boxes.Count);
        for (int i = 0; i < bars; i++)
        {
            var bar = shown[i];
            Assert.Equal(LinkBlue, (Color32)bar.color);
            Assert.Null(bar.sprite);
            Assert.False(bar.raycastTarget);
            // Boxes are in the text's local space; bars are placed from the centre of its rectangle.
            var r = t.rectTransform.rect;
            Assert.Equal(boxes[i].width, bar.rectTransform.sizeDelta.x, 0.5f);
            Assert.InRange(bar.rectTransform.sizeDelta.y, 1f, 4f);
            Assert.Equal(boxes[i].center.x, bar.rectTransform.anchoredPosition.x + r.center.x, 0.5f);
            // The difference is how far the bar's centre lies below the bottom edge of the box, so
            // 0 to 3 units means under the text and close to it.
            Assert.InRange(boxes[i].yMin - (bar.rectTransform.anchoredPosition.y + r.center.y), 0f, 3f);
        }
    }

    [Fact]
    public void Bars_go_when_the_link_goes_or_underlining_is_switched_off_and_come_back_with_it()
    {
        var t = Underlined("a <a href=x><color=#5ac8ff>[X]</color></a>");
        Assert.Single(Shown(t));
        t.text = "no link now";
        ui.Settle();
        Assert.Empty(Shown(t));
        t.text = "again <a href=y>[Y]</a>";
        ui.Settle();
        var bar = Assert.Single(Shown(t));
        // Without colour markup the bar takes the text's own colour.
        Assert.Equal((Color32)t.color, (Color32)bar.color);
        t.underlineLinks = false;
        ui.Settle();
        Assert.Empty(Shown(t));
        // The bar is switched off but kept in the list.
        Assert.Single(t.underlines);
    }

    [Fact]
    public void A_copy_keeps_its_bars_and_pictures_apart()
    {
        var t = Underlined("x<quad name=smile size=24 width=1/> <a href=x>[X]</a>");
        var copy = ObjectTemplate.Instantiate(t.gameObject, t.rectTransform.parent).GetComponent<EmojiText>()!;
        copy.text = "y<quad name=gem size=24 width=1/> <a href=y>[Y]</a> <quad name=smile size=24 width=1/>";
        ui.Settle();
        // The copy starts with the picture and the bar cloned from its source. Its new text needs
        // two pictures and one bar, so the three children counted below mean the cloned ones were
        // taken up again, and the name checks show that neither list took the other's objects.
        Assert.Equal(2, copy.images.Count(i => i.enabled));
        Assert.All(copy.images, i => Assert.Equal("Image", i.gameObject.name));
        Assert.All(copy.underlines, b => Assert.Equal("Underline", b.gameObject.name));
        Assert.Single(Shown(copy));
        Assert.Equal(3, copy.rectTransform.childCount);
    }

    [Fact]
    public void The_glyph_under_a_picture_draws_nothing_whatever_the_atlas_holds_at_its_corner()
    {
        // Many letters first, so the atlas corner the blanked glyph samples is covered by one.
        var t = ui.Text("WWW 大家好 <quad name=smile size=24 width=1/> there");
        var tag = Assert.Single(t.spriteTags);
        // Each character owns four vertices, so the picture's character starts at vertex index *
        // 4.
        var glyph = t.mesh.Vertices.Slice(tag.index * 4, 4).ToArray();
        Assert.All(glyph, v => Assert.Equal(0, v.color.a));
    }
}
