/*
 * Drives RichText on a test canvas: picture tags that become blanks with images over them,
 * material tags that add shadows, outlines, gradients and underlines, and the tap areas of tags
 * with an event. Make builds a text, runs frames so that it is laid out, and collects its clicks.
 * Tests then read the stored text, vertices, icons, pooled images and event areas. Much of the
 * arithmetic rests on four vertices per character, with the characters of material markup keeping
 * theirs.
 */
using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.UI.RichTexts;

public sealed class RichTextTests : IDisposable
{
    private readonly UiScene ui = new();
    /// <summary>
    /// Filled by the listener that Make adds; a test calling Make twice gets both texts' clicks
    /// here.
    /// </summary>
    private readonly List<(string Name, string Args)> clicks = [];

    public void Dispose() => ui.Dispose();

    private static Sprite Square(int size, string name) =>
        new(new Texture2D(size, size, name), new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), 100f, default, name);

    /// <summary>A 20-unit text centred on the canvas, laid out once.</summary>
    private RichText Make(string text, float width = 400f, float height = 200f, params Sprite[] sprites)
    {
        var rich = UiScene.Add<RichText>(UiScene.Rect("Rich", ui.Root, 0f, 0f, width, height));
        rich.fontSize = 20;
        rich.color = Color.white;
        // Sprites are listed before the text is set, so their sizes are known when picture tags
        // are turned into blanks.
        foreach (var s in sprites) rich.AddSprite(s.name, s);
        rich.AddListener((name, args) => clicks.Add((name, args)));
        rich.text = text;
        ui.Host.RunFrame();
        ui.Host.RunFrame();
        return rich;
    }

    /// <summary>
    /// Uses the same font size of 20 that Make sets; the expected blank counts are only right while
    /// the two agree.
    /// </summary>
    private static float Blank => TextLayout.GetSpaceWidth(TextSettings.Default(TestFonts.Mixed, 20));

    /// <summary>
    /// The search includes inactive objects, but the filter then keeps only the images really on
    /// show, so hidden pooled ones do not count.
    /// </summary>
    private Image[] ShownImages(RichText rich) =>
        rich.GetComponentsInChildren<Image>(true).Where(i => i.isActiveAndEnabled).ToArray();

    [Fact]
    public void A_picture_without_a_sprite_keeps_half_the_font_size_and_becomes_blanks()
    {
        var rich = Make("ab<icon name=coin/>cd");
        // With no sprite the picture is 20 / 2 = 10 units wide, and blanks are rounded up so that
        // they cover it.
        int blanks = (int)MathF.Ceiling(10f / Blank);
        Assert.Equal(2, blanks);
        Assert.Equal("ab  cd", rich.text);
        var icon = Assert.Single(rich.icons);
        Assert.Equal(new Vector2(10f, 10f), icon.size);
        // Two characters come before the picture, 2 * 4 = 8 vertices, and its two blanks take 8
        // more.
        Assert.Equal(8, icon.vertice);
        Assert.Equal(8, icon.vlength);
        // No sprite anywhere: nothing is shown over the blanks.
        Assert.Empty(ShownImages(rich));
    }

    [Fact]
    public void A_picture_takes_its_sprite_size_times_w_and_h_and_an_image_shows_it_over_its_blanks()
    {
        var coin = Square(32, "coin");
        var rich = Make("a<icon name=coin w=2 h=0.5/>b", sprites: coin);
        var icon = Assert.Single(rich.icons);
        // The 32-unit sprite is scaled on each side: 32 * 2 = 64 wide and 32 * 0.5 = 16 high.
        Assert.Equal(new Vector2(64f, 16f), icon.size);
        int blanks = (int)MathF.Ceiling(64f / Blank);
        Assert.Equal("a" + new string(' ', blanks) + "b", rich.text);

        var image = Assert.Single(ShownImages(rich));
        Assert.Same(coin, image.sprite);
        Assert.False(image.raycastTarget);
        Assert.Equal(new Vector2(64f, 16f), image.rectTransform.sizeDelta);
        // Centred on its blanks, a quarter of the font size above the baseline.
        var layout = rich.cachedTextLayout;
        // Character 1 is the first blank, right after "a", so its cursor is the picture's left
        // edge.
        float left = layout.Characters[1].cursorX, baseline = layout.Lines[0].baselineY;
        // Half the picture's width of 64 is 32, and a quarter of the font size of 20 is the 5 used
        // for the height below.
        Assert.Equal(left + 32f, image.rectTransform.anchoredPosition.x, 0.01f);
        Assert.Equal(baseline + 5f, image.rectTransform.anchoredPosition.y, 0.01f);

        // A text without pictures hides the image and keeps it for later.
        rich.text = "plain";
        ui.Host.RunFrame();
        ui.Host.RunFrame();
        Assert.Empty(ShownImages(rich));
        // The image stays in the pool although nothing shows it.
        Assert.Single(rich.imagePool);
    }

    [Theory]
    [InlineData("a<icon name=coin w=abc/>b", "ab")]
    [InlineData("a<icon name=coin w=-3/>b", "ab")]
    [InlineData("a<icon name=coin", "a<icon name=coin")]
    [InlineData("a<icon coin/>b", "a<icon coin/>b")]
    [InlineData("<icon name=/>x", "<icon name=/>x")]
    public void Bad_picture_markup_is_plain_text_or_takes_no_room(string text, string stored)
    {
        // A complete tag with an unusable width is removed and takes no blanks, while a tag that
        // is unclosed or lacks a proper name stays as typed.
        var rich = Make(text, sprites: Square(32, "coin"));
        Assert.Equal(stored, rich.text);
        Assert.Empty(ShownImages(rich));
    }

    [Fact]
    public void A_huge_picture_is_cut_down_with_a_warning()
    {
        using var log = new RecordingLogSink();
        var rich = Make("<icon name=coin w=1e30/>", sprites: Square(32, "coin"));
        // The text holds nothing but the picture, so its length is the number of blanks, which
        // must stop at the limit.
        Assert.Equal(RichText.MaxIconBlanks, rich.text.Length);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("coin"));
    }

    [Fact]
    public void A_picture_that_would_pass_the_right_edge_starts_the_next_line()
    {
        var coin = Square(32, "coin");
        // About 150 units of letters, then a 32-unit picture in a 170-unit wide text.
        var rich = Make("abcdefghijklm<icon name=coin event=buy args=3/>", width: 170f, sprites: coin);
        var layout = rich.cachedTextLayout;
        Assert.Equal(2, layout.lineCount);
        var icon = Assert.Single(rich.icons);
        // The inserted break moves the picture's vertices by one character.
        Assert.Equal(4 * ("abcdefghijklm".Length + 1), icon.vertice);
        var image = Assert.Single(ShownImages(rich));
        // A 170-unit text centred on the canvas starts at -85, and a 32-unit picture at the start
        // of a line has its centre 16 further on.
        Assert.Equal(-85f + 16f, image.rectTransform.anchoredPosition.x, 0.5f);
        Assert.True(image.rectTransform.anchoredPosition.y < layout.Lines[0].baselineY - 10f);
        // The stored text keeps no break.
        Assert.DoesNotContain('\n', rich.text);

        // The picture's own event must be found where the picture ended up, on the second line.
        ui.Click(UiScene.Screen0(image.rectTransform.anchoredPosition.x, image.rectTransform.anchoredPosition.y));
        Assert.Equal([("buy", "3")], clicks);
    }

    [Fact]
    public void A_shadow_draws_red_copies_one_unit_right_and_down_beneath_the_glyphs()
    {
        var plain = Make("xaby");
        // Copied out as the reference: the same four visible letters without markup, so index 4 is
        // the first vertex of "a".
        var before = plain.Vertices.ToArray();
        var rich = Make("x<material=shadow c=#FF0000>ab</material>y");
        var v = rich.Vertices;
        int start = "x<material=shadow c=#FF0000>".Length;
        int n = 4 * ("x<material=shadow c=#FF0000>ab</material>y".Length);
        // Two shadowed glyphs add 2 * 4 = 8 vertices after the ordinary ones.
        Assert.Equal(n + 8, v.Length);
        for (int k = 0; k < 8; k++)
        {
            var glyph = before[4 + k];
            // The shadow keeps the glyph's place in the mesh (drawn first) ...
            var shadow = v[4 * start + k];
            Assert.Equal(new Color32(255, 0, 0, 255), shadow.color);
            Assert.Equal(glyph.position.x + 1f, shadow.position.x, 0.01f);
            Assert.Equal(glyph.position.y - 1f, shadow.position.y, 0.01f);
            // ... and the glyph is drawn again on top, unchanged.
            var top = v[n + k];
            Assert.Equal(glyph.position, top.position);
            Assert.Equal(new Color32(255, 255, 255, 255), top.color);
        }
        // The mesh must hold the added vertices too, not just the laid-out ones.
        Assert.Equal(v.Length, rich.mesh.vertexCount);
    }

    [Fact]
    public void An_outline_draws_four_coloured_copies_then_the_glyphs_on_top()
    {
        const string text = "<material=outline c=#0000FF x=2 y=2>ab</material>";
        var rich = Make(text);
        var v = rich.Vertices;
        int n = 4 * text.Length, start = text.IndexOf('>') + 1;
        // Four copies of two glyphs take 4 * 8 = 32 vertices and the glyphs drawn again take 8,
        // which makes 40.
        Assert.Equal(n + 40, v.Length);
        var glyph = v[4 * start];
        (float dx, float dy)[] corners = [(-2f, -2f), (-2f, 2f), (2f, -2f), (2f, 2f)];
        for (int c = 0; c < 4; c++)
        {
            // Copies follow one another in blocks of 8, so n + 8 * c is the first vertex of "a" in
            // copy c.
            var copy = v[n + 8 * c];
            Assert.Equal(new Color32(0, 0, 255, 255), copy.color);
            Assert.Equal(glyph.position.x + corners[c].dx, copy.position.x, 0.01f);
            Assert.Equal(glyph.position.y + corners[c].dy, copy.position.y, 0.01f);
        }
        // The redrawn glyphs start after the four copies, at n + 32, and equal the vertices left
        // in the ordinary place.
        Assert.Equal(glyph, v[n + 32]);
    }

    [Fact]
    public void A_gradient_runs_from_its_first_colour_at_the_top_to_the_second_at_the_bottom()
    {
        const string text = "<material=gradient from=#FFFF00 to=#FF0000>Hi</material>";
        var rich = Make(text);
        int start = text.IndexOf('>') + 1;
        // Eight vertices cover "Hi", both glyphs of the range. The top and bottom are those of the
        // whole range, not of each glyph.
        var range = rich.Vertices.Slice(4 * start, 8).ToArray();
        Assert.Equal(new Color32(255, 255, 0, 255), range.MaxBy(v => v.position.y).color);
        Assert.Equal(new Color32(255, 0, 0, 255), range.MinBy(v => v.position.y).color);
        // Between the two, green falls with the height.
        var byHeight = range.OrderByDescending(v => v.position.y).Select(v => v.color.g).ToArray();
        // Sorting the greens must change nothing; equal values at equal heights are allowed.
        Assert.Equal(byHeight.OrderDescending(), byHeight);
    }

    [Fact]
    public void A_wrapped_underline_gives_one_bar_and_one_tap_area_per_line()
    {
        const string text = "see <material=underline event=open args=7>the long link</material> now";
        var rich = Make(text, width: 100f);
        Assert.True(rich.cachedTextLayout.lineCount >= 2);
        // Underline bars share the icons list with pictures, and the still flag tells them apart.
        var bars = rich.icons.Where(i => i.still).ToArray();
        Assert.Equal(2, bars.Length);
        Assert.Equal(2, rich.eventList.Count);
        // At font size 20 the second bar must lie well below the first, which shows that it
        // belongs to the next line.
        Assert.True(bars[1].position.y < bars[0].position.y - 15f);
        Assert.All(bars, b => Assert.Equal(1.5f, b.size.y));
        Assert.Equal(2, ShownImages(rich).Length);

        foreach (var area in rich.eventList)
        {
            ui.Click(UiScene.Screen0(area.rect.center.x, area.rect.center.y));
        }
        // Both areas come from one tag, so each reports the same name and arguments.
        Assert.Equal([("open", "7"), ("open", "7")], clicks);
        // Off the link nothing is reported.
        ui.Click(UiScene.Screen0(-45f, rich.eventList[0].rect.center.y));
        // The 100-unit text starts at x = -50, so -45 falls on "see", in front of the link, and
        // the count stays at 2.
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// In order: a closing tag with no opening one, an unknown effect, a bare colour, a tag never
    /// closed and a pair with nothing between.
    /// </summary>
    [Theory]
    [InlineData("ab</material>cd")]
    [InlineData("a<material=sparkle>b</material>c")]
    [InlineData("a<material=#ff0000>b</material>c")]
    [InlineData("a<material=shadow>bc")]
    [InlineData("a<material=shadow></material>c")]
    public void Tags_that_give_no_effect_leave_the_glyphs_alone(string text)
    {
        var rich = Make(text);
        // No vertices are added, and the markup characters keep their four each.
        Assert.Equal(4 * text.Length, rich.Vertices.Length);
        Assert.Empty(rich.textInterpreter.Parse(text));
        Assert.All(rich.Vertices.ToArray(), v => Assert.Equal(new Color32(255, 255, 255, 255), v.color));
    }

    [Fact]
    public void Nested_tags_apply_in_the_order_of_their_closing_tags()
    {
        const string text = "<material=underline h=3>a<material=shadow x=2 y=-2 c=red>b</material>c</material>";
        var tags = new TextInterpreter().Parse(text);
        // The inner shadow closes first and so comes first in the list, although the underline
        // opens before it.
        Assert.Collection(tags,
            t => Assert.Equal((TagType.Shadow, 2f), (t.type, ((Shadow)t).x)),
            t => Assert.Equal((TagType.Underline, 3f), (t.type, ((Underline)t).h)));
        var shadow = (Shadow)tags[0];
        Assert.Equal(Color.red, shadow.c);
        // The opening tag is 24 characters long, so its content starts at index 24. The end is
        // inclusive: it is the index of the last "c", just before the final closing tag.
        Assert.Equal((24, text.LastIndexOf('<') - 1), (tags[1].start, tags[1].end));
    }

    [Fact]
    public void A_listener_that_fails_is_logged_and_the_others_still_hear_the_tap()
    {
        using var log = new RecordingLogSink();
        var rich = Make("<material=underline event=go>tap here</material>");
        // Drops the recording listener that Make added, so the failing one runs first and the
        // single recorded click proves that the next one was still called.
        rich.RemoveAllListeners();
        rich.AddListener((_, _) => throw new InvalidOperationException("broken"));
        rich.AddListener((name, args) => clicks.Add((name, args)));
        var area = Assert.Single(rich.eventList);
        ui.Click(UiScene.Screen0(area.rect.center.x, area.rect.center.y));
        // The tag has no args, which reaches the listener as an empty string and not as null.
        Assert.Equal([("go", "")], clicks);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("broken"));
    }

    [Fact]
    public void A_huge_marked_up_text_lays_out_without_throwing()
    {
        // Cycles through four fragments, 500 of each. The third leaves its closing tag without the
        // final bracket and the fourth begins with a closing tag, opens an outline that is not
        // closed in the same fragment and gives an unreadable colour.
        var parts = Enumerable.Range(0, 2000).Select(i => (i % 4) switch
        {
            0 => "<material=shadow>你好</material>",
            1 => "<icon name=missing w=2/>",
            2 => "<material=underline event=x>Việt</material",
            _ => "</material><material=outline c=#zz>",
        });
        var rich = Make(string.Concat(parts), width: 600f, height: 400f);
        Assert.True(rich.Vertices.Length > 0);
        // The text is far too long for a 600x400 box, so the layout must cut it off rather than
        // fail.
        Assert.True(rich.cachedTextLayout.Truncated);
    }

    /// <summary>
    /// Stands in for the bundle lookup and notes each request. It matches on the name alone, so the
    /// bundle asked for is checked through Asked.
    /// </summary>
    private sealed class Atlas(Sprite sprite) : IAssetResolver
    {
        public List<string> Asked { get; } = [];

        public EngineObject? ResolveAsset(string name, string? bundle, Type type)
        {
            Asked.Add($"{bundle}:{name}:{type.Name}");
            return name == sprite.name ? sprite : null;
        }
    }

    [Fact]
    public void Sprites_the_text_does_not_list_come_from_the_atlas_bundle_and_listed_ones_win()
    {
        var atlas = new Atlas(Square(24, "gem"));
        // The resolver is static and would reach later tests, which is why the finally block
        // clears it.
        RichText.atlasAssets = atlas;
        try
        {
            // Both sprites are called "gem", so the size tells which was used: 48 for the listed
            // one, 24 for the atlas one.
            var own = Square(48, "gem");
            var fromAtlas = Make("<icon name=gem/><icon name=none/>");
            Assert.Equal(new Vector2(24f, 24f), fromAtlas.icons[0].size);
            // "none" is found nowhere and falls back to half the font size, 20 / 2 = 10.
            Assert.Equal(new Vector2(10f, 10f), fromAtlas.icons[1].size);
            Assert.Contains("atlasitem.u3d:gem:Sprite", atlas.Asked);
            Assert.Same(atlas.ResolveAsset("gem", null, typeof(Sprite)), Assert.Single(ShownImages(fromAtlas)).sprite);

            var listed = Make("<icon name=gem/>", sprites: own);
            Assert.Equal(new Vector2(48f, 48f), Assert.Single(listed.icons).size);
        }
        finally
        {
            RichText.atlasAssets = null;
        }
    }

    [Fact]
    public void A_template_adds_the_text_by_its_class_name_and_its_text_goes_through_the_picture_pass()
    {
        const string json = """
            { "name": "Line", "node": { "type": "RectNode", "sizeDelta": [300, 40] },
              "components": [ { "type": "RichText", "fields": { "fontSize": 20, "text": "ab<icon name=coin/>cd" } } ] }
            """;
        // Goes round Make on purpose: the type name and field values in the JSON must be enough to
        // build a working text.
        var rich = ObjectTemplate.Parse(json, "line").Instantiate(ui.Root).GetComponent<RichText>()!;
        ui.Host.RunFrame();
        Assert.Equal("ab  cd", rich.text);
        // As with text set from code, "ab" comes before the picture, so it starts at vertex 2 * 4
        // = 8.
        Assert.Equal(8, Assert.Single(rich.icons).vertice);
    }

    [Fact]
    public void Destroying_the_text_takes_the_sprites_off_its_images()
    {
        var coin = Square(32, "coin");
        var rich = Make("<icon name=coin/>", sprites: coin);
        // Fetched before the text is destroyed, since the image is checked afterwards and must no
        // longer hold the sprite.
        var image = Assert.Single(rich.imagePool);
        // DestroyImmediate cleans up within the call, so no frame has to run before the checks.
        EngineObject.DestroyImmediate(rich);
        Assert.Null(image.sprite);
        Assert.Empty(rich.spriteList);
        Assert.Empty(rich.inspectorSpriteList);
    }
}
