/*
 * Checks how chat markup becomes shown text, clickable link boxes and pictures laid over blanked
 * glyphs. The scene's Text method creates a text and runs the two frames that layout needs; a test
 * that changes something afterwards must call Settle before it reads boxes, vertices or images.
 * Clicks are given in the text's local space and turned into screen points, and a Lua function
 * made by capture records them in the global table calls, which LinkCalls and ListenerScene.Call
 * read back. Dispose closes the scene that the test used.
 */
using System.Text.Json;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Tests.UI.Events;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Emoji;

public sealed class EmojiTextTests : IDisposable
{
    private readonly EmojiScene ui = new();

    public void Dispose() => ui.Dispose();

    private static Vector2 Centre(Rect r) => new(r.x + r.width / 2f, r.y + r.height / 2f);

    private void ClickAt(EmojiText t, Vector2 local) => ui.Scene.Click(EmojiScene.Screen(t, local));

    /// <summary>
    /// Joins the first argument of each recorded call with commas and splits it again in C#.
    /// Dropping empty entries turns "no calls" into an empty array instead of one empty string. A
    /// link name that contains a comma would come back as two, so the tests use names without one.
    /// </summary>
    private static string[] LinkCalls() =>
        ((string)ListenerScene.Run("local s = {} for i, c in ipairs(calls) do s[i] = c[1] end return table.concat(s, ',')")!).Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_link_is_reduced_to_its_shown_text_and_a_click_on_it_calls_the_function_with_its_name()
    {
        var t = ui.Text("ab<a href=item_12>[Sword]</a>cd");
        ListenerScene.SetGlobal("chat", t);
        ListenerScene.Run("chat.onClick = capture('link')");

        Assert.Equal("ab[Sword]cd", t.text);
        var link = Assert.Single(t.hrefInfos);
        // The indices count vertices of the shown text, four to a character. The '[' is character
        // 2, so the link starts at 2 * 4 = 8; the ']' is character 8, so it ends at 8 * 4 + 3 =
        // 35.
        Assert.Equal((8, 35, "item_12"), (link.startIndex, link.endIndex, link.name));
        var box = Assert.Single(link.boxes);

        // Beside the link ("ab", then far right) nothing is called; on it the name arrives alone.
        ClickAt(t, new Vector2(box.xMin - 15f, box.center.y));
        ClickAt(t, new Vector2(box.xMax + 200f, box.center.y));
        Assert.Empty(LinkCalls());
        ClickAt(t, Centre(box));
        Assert.Equal(["item_12"], LinkCalls());
        var call = ListenerScene.Call(1);
        Assert.Equal((1, "item_12"), (call.Count, call.First));
    }

    /// <summary>
    /// The number tells where the link begins: 0 at the start of a line, where both boxes share a
    /// left edge, and 1 after other words, where the first box starts further right than the
    /// second. Y grows upwards, so the lower box has the smaller values.
    /// </summary>
    [Theory]
    [InlineData("Buy the <a href=shop:7>[Ancient Dragon Sword of the North]</a> now", 1)]
    [InlineData("<a href=shop:7>[Ancient Dragon Sword of the North Wind]</a>", 0)]
    public void A_link_that_wraps_gets_a_box_per_line_and_either_one_takes_the_click(string source, int lineOfStart)
    {
        // The second case starts its link at the line start, where the next line starts too.
        var t = ui.Text(source, width: 340f, height: 200f);
        ListenerScene.SetGlobal("chat", t);
        ListenerScene.Run("chat.onClick = capture('link')");
        var link = Assert.Single(t.hrefInfos);
        Assert.Equal(2, link.boxes.Count);
        Assert.True(link.boxes[1].yMax <= link.boxes[0].yMin + 1f, "the second box lies below the first");
        Assert.True(lineOfStart == 0 ? MathF.Abs(link.boxes[0].xMin - link.boxes[1].xMin) < 4f : link.boxes[0].xMin > link.boxes[1].xMin + 20f);

        ClickAt(t, Centre(link.boxes[0]));
        ClickAt(t, Centre(link.boxes[1]));
        Assert.Equal(["shop:7", "shop:7"], LinkCalls());
    }

    /// <summary>
    /// The height is the tag's size and the width is size times width, so 24 with a width of 2
    /// gives 48 by 24. The pivots differ because the picture must land on its glyph wherever the
    /// text's own origin lies.
    /// </summary>
    [Theory]
    [InlineData(24f, 1f, 24f, 24f, 0f, 1f)]
    [InlineData(24f, 2f, 48f, 24f, 0.5f, 0.5f)]
    [InlineData(32f, 0.5f, 16f, 32f, 1f, 0f)]
    public void A_picture_gets_its_size_and_covers_the_blanked_glyph(float size, float width, float w, float h, float pivotX, float pivotY)
    {
        var t = ui.Text($"hi <quad name=smile size={size} width={width}/> there");
        // The pivot changes after the first layout, so the text has to settle again before the
        // positions are read.
        t.rectTransform.pivot = new Vector2(pivotX, pivotY);
        ui.Settle();
        var tag = Assert.Single(t.spriteTags);
        // The index is the character where the tag starts, here 3 after "hi ". Its glyph therefore
        // owns vertices 12 to 15.
        Assert.Equal(("smile", 3), (tag.name, tag.index));
        Assert.Equal(new Vector2(w, h), tag.size);

        var image = Assert.Single(t.images);
        Assert.True(image.enabled);
        Assert.Equal("smile", image.sprite!.name);
        Assert.False(image.raycastTarget);
        Assert.Equal(new Vector2(w, h), image.rectTransform.sizeDelta);

        // The glyph's four vertices draw nothing, and the image sits centred on them.
        var glyph = t.mesh.Vertices.Slice(tag.index * 4, 4).ToArray();
        Assert.All(glyph, v => Assert.Equal(Vector2.zero, v.uv0));
        float gx = glyph.Average(v => v.position.x), gy = glyph.Average(v => v.position.y);
        var centre = image.rectTransform.localPosition;
        Assert.Equal(gx, centre.x, 0.5f);
        Assert.Equal(gy, centre.y, 0.5f);
    }

    /// <summary>
    /// Reading the text back gives the reduced form without the link tags, so a repeat can only be
    /// recognised by comparing sources. The same link and tag objects must survive, and the
    /// vertices must not be marked for a rebuild.
    /// </summary>
    [Fact]
    public void Setting_the_same_text_again_rebuilds_nothing()
    {
        var t = ui.Text("ab<a href=x>link</a><quad name=coin size=24 width=1/>");
        var links = t.hrefInfos[0];
        var tag = t.spriteTags[0];
        t.text = "ab<a href=x>link</a><quad name=coin size=24 width=1/>";
        Assert.False(t.IsVerticesDirty);
        Assert.Same(links, t.hrefInfos[0]);
        Assert.Same(tag, t.spriteTags[0]);
    }

    /// <summary>
    /// Images are reused in order and not destroyed when fewer are needed. The last two lose their
    /// sprite and are disabled, but they stay children of the text, ready for a longer one.
    /// </summary>
    [Fact]
    public void A_text_with_three_pictures_after_one_with_five_keeps_the_pool_and_disables_two()
    {
        static string Faces(int n) => string.Concat(Enumerable.Range(0, n).Select(i => $"x<quad name={(i % 2 == 0 ? "smile" : "gem")} size=24 width=1/>"));
        var t = ui.Text(Faces(5));
        var five = t.images.ToArray();
        Assert.Equal(5, five.Length);
        Assert.All(five, i => Assert.True(i.enabled));

        t.text = Faces(3);
        ui.Settle();
        Assert.Equal(five, t.images);
        Assert.All(five.Take(3), i => Assert.True(i.enabled && i.sprite is not null));
        Assert.All(five.Skip(3), i => Assert.True(!i.enabled && i.sprite is null));
        Assert.Equal(5, t.rectTransform.childCount);
    }

    /// <summary>
    /// The link loses its tags in the text that scripts read back, while the picture tag stays,
    /// because its characters hold the place of the glyph. The name arrives whole, colons included,
    /// as the one argument.
    /// </summary>
    [Fact]
    public void Scripts_register_a_target_set_the_text_and_get_the_click_with_the_name()
    {
        var t = ui.Text("");
        ListenerScene.SetGlobal("chat", t);
        ListenerScene.Run("""
            panel = {}
            chat:RegisterLua(panel, capture('link', panel))
            chat.text = '送你 <a href=item:1001:3>[Thanh kiếm]</a> <quad name=sword size=24 width=1/>!'
            """);
        ui.Settle();
        Assert.Equal("送你 [Thanh kiếm] <quad name=sword size=24 width=1/>!", ListenerScene.Run("return chat.text"));

        ClickAt(t, Centre(t.hrefInfos[0].boxes[0]));
        var call = ListenerScene.Call(1);
        Assert.Equal(("link", 1, "item:1001:3"), (call.Name, call.Count, call.First));
    }

    [Fact]
    public void A_failing_click_function_is_logged_and_input_goes_on()
    {
        var t = ui.Text("<a href=boom>[Boom]</a>");
        ListenerScene.SetGlobal("chat", t);
        ListenerScene.Run("chat.onClick = function(name) error('no handler for ' .. name) end");
        ClickAt(t, Centre(t.hrefInfos[0].boxes[0]));
        Assert.Contains(ui.Log.Messages(LogKind.Warning), m => m.Contains("no handler for boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// A tag that parses but names no sprite still counts as a picture; its image stays disabled. A
    /// tag without its "/&gt;" or with a size such as 24% is left as text and makes no picture. In
    /// the fifth case the name runs up to the next space, so it reads "&lt;quad name=gem". An empty
    /// link name leaves the tags in the text, while a link around nothing is removed and counted
    /// but gets no box.
    /// </summary>
    [Theory]
    [InlineData("a <quad name=nosuch size=24 width=1/> b", "a <quad name=nosuch size=24 width=1/> b", 1, 0, "no sprite 'nosuch'")]
    [InlineData("a <quad name=smile size=24 width=1 b", "a <quad name=smile size=24 width=1 b", 0, 0, null)]
    [InlineData("a <quad name=smile size=24% width=1/> b", "a <quad name=smile size=24% width=1/> b", 0, 0, "plain numbers")]
    [InlineData("<quad name=x> then <quad name=gem size=24 width=1/>", "<quad name=x> then <quad name=gem size=24 width=1/>", 1, 0, null)]
    [InlineData("<quad name=<quad name=gem size=24 width=1/>", "<quad name=<quad name=gem size=24 width=1/>", 1, 0, "no sprite '<quad name=gem'")]
    [InlineData("see <a href=x>never closed", "see <a href=x>never closed", 0, 0, null)]
    [InlineData("closed </a> without opening", "closed </a> without opening", 0, 0, null)]
    [InlineData("<a href=>empty</a> and <a href=y></a>", "<a href=>empty</a> and ", 0, 1, null)]
    public void Bad_markup_shows_as_text_or_is_logged_and_never_breaks_the_layout(string source, string shown, int pictures, int links, string? warning)
    {
        var t = ui.Text(source);
        Assert.Equal(shown, t.text);
        Assert.Equal(pictures, t.spriteTags.Count);
        Assert.Equal(links, t.hrefInfos.Count);
        Assert.All(t.hrefInfos, l => Assert.Empty(l.boxes));
        // The pool may hold no images at all when no tag parsed; Take then yields nothing and the
        // check passes.
        Assert.All(t.images.Take(pictures), i => Assert.Equal(i.sprite is not null, i.enabled));
        if (warning is not null) Assert.Contains(ui.Log.Messages(LogKind.Warning), m => m.Contains(warning, StringComparison.Ordinal));
        else Assert.Empty(ui.Log.Messages(LogKind.Warning));
    }

    /// <summary>
    /// With rich text off, the first letter of the tag has texture coordinates again and the image
    /// is disabled but kept. Turning rich text on brings the picture back from the same pool.
    /// </summary>
    [Fact]
    public void Without_markup_the_tags_keep_their_letters_and_no_picture_shows()
    {
        var t = ui.Text("<quad name=smile size=24 width=1/>");
        t.supportRichText = false;
        ui.Settle();
        Assert.NotEqual(Vector2.zero, t.mesh.Vertices[0].uv0);
        Assert.False(Assert.Single(t.images).enabled);

        t.supportRichText = true;
        ui.Settle();
        Assert.True(t.images[0].enabled);
    }

    [Fact]
    public void A_malformed_name_that_runs_over_a_tag_end_does_not_hide_the_picture_after_it()
    {
        var t = ui.Text("<quad name=x> then <quad name=gem size=24 width=1/>");
        var tag = Assert.Single(t.spriteTags);
        // The first tag has no size, so it stays text: 13 characters plus the 6 of " then " put
        // the real tag at 19.
        Assert.Equal(("gem", 19), (tag.name, tag.index));
        // The stray '<' keeps its letter.
        Assert.NotEqual(Vector2.zero, t.mesh.Vertices[0].uv0);
    }

    /// <summary>
    /// One round of the flood is 34 + 15 + 11 = 60 characters, so 2000 rounds make 120,000. The
    /// last piece of each round opens a tag that is not closed, which makes the parser meet a false
    /// start every time.
    /// </summary>
    [Fact]
    public void A_huge_flood_of_tags_is_cut_with_a_warning_and_laid_out()
    {
        var flood = string.Concat(Enumerable.Repeat("<quad name=smile size=24 width=1/><a href=x>y</a><quad name=", 2000));
        var t = ui.Text(flood, width: 800f, height: 100f);
        Assert.Contains(ui.Log.Messages(LogKind.Warning), m => m.Contains($"is cut to its first {EmojiText.MaxTextLength}", StringComparison.Ordinal));
        // The cut applies to the source, and the link tags are then taken out of what is left, so
        // the shown text ends up shorter than the limit.
        Assert.True(t.text.Length < EmojiText.MaxTextLength);
        Assert.NotEmpty(t.spriteTags);
        // Pictures on lines the rectangle cut off stay hidden instead of piling up at the end.
        Assert.Contains(t.spriteTags, s => !s.visible);
        // Images and tags pair up by position. A picture shows only if its tag's line was laid out
        // and its sprite was found.
        Assert.All(t.images.Zip(t.spriteTags), p => Assert.Equal(p.Second.visible && p.First.sprite is not null, p.First.enabled));
    }

    /// <summary>
    /// The rectangle is 40 high at font size 24, so the third line is dropped. The link is still
    /// listed, but it has no box to hit, and a click inside the rectangle calls nothing.
    /// </summary>
    [Fact]
    public void A_link_on_a_line_cut_off_by_the_rectangle_cannot_be_clicked()
    {
        var t = ui.Text("first line\nsecond line\n<a href=hidden>[far below]</a>", height: 40f);
        ListenerScene.SetGlobal("chat", t);
        ListenerScene.Run("chat.onClick = capture('link')");
        Assert.Empty(t.hrefInfos[0].boxes);
        ClickAt(t, new Vector2(40f, -20f));
        Assert.Empty(LinkCalls());
    }

    /// <summary>
    /// Code that holds the object as a plain Text must reach the same parsing, or the raw link tags
    /// would show on screen.
    /// </summary>
    [Fact]
    public void Text_set_through_the_plain_text_api_is_read_as_a_source()
    {
        var t = ui.Text("");
        ((Text)t).text = "go <a href=map:3>[there]</a>";
        ui.Settle();
        Assert.Equal("go [there]", t.text);
        Assert.Equal("map:3", Assert.Single(t.hrefInfos).name);
        Assert.Single(t.hrefInfos[0].boxes);
    }

    [Fact]
    public void Every_icon_of_the_shipped_sheet_is_a_square_sprite_that_fills_it_clear_of_the_edges()
    {
        var sheet = JsonDocument.Parse(File.ReadAllText(Path.Combine(ListenerScene.ShippedContent(), "bundles", EmojiText.Bundle, "atlasitem.sheet.json")));
        // The names come from the sheet itself, so an icon added there is checked too; the list
        // below is only the set that must be present.
        var names = sheet.RootElement.GetProperty("sprites").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray();
        Assert.Superset(new HashSet<string> { "smile", "laugh", "cry", "angry", "wink", "heart", "sword", "shield", "potion", "coin", "gem", "scroll" }, names.ToHashSet());

        var t = ui.Text(string.Concat(names.Select(n => $"<quad name={n} size=32 width=1/>")), width: 1000f);
        Assert.Equal(names, t.images.Select(i => i.sprite?.name));
        foreach (var sprite in t.images.Select(i => i.sprite!))
        {
            Assert.Equal((64f, 64f), (sprite.rect.width, sprite.rect.height));
            // Drawn to fill its square but clear of the edges, where neighbours would bleed in.
            int solid = 0, edge = 0;
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    // The sprite is a region of a larger texture, so each pixel is offset by the
                    // corner of its rectangle.
                    float a = sprite.texture.GetPixel((int)sprite.rect.x + x, (int)sprite.rect.y + y).a;
                    if (a > 0.5f) solid++;
                    if ((x == 0 || y == 0 || x == 63 || y == 63) && a > 0.1f) edge++;
                }
            // Integer division gives 4096 / 5 = 819, so at least 820 of the pixels must be more
            // than half opaque.
            Assert.True(solid > 64 * 64 / 5, $"{sprite.name} covers {solid} pixels");
            Assert.True(edge == 0, $"{sprite.name} touches its edge at {edge} pixels");
        }
    }

    /// <summary>
    /// The template writes the field while the object is being created, and that value must be
    /// parsed as markup just like one set from code. Settle supplies the frames that build the
    /// link's box and place the picture.
    /// </summary>
    [Fact]
    public void A_template_field_sets_the_source_text()
    {
        var template = ObjectTemplate.Parse("""
            { "name": "Line", "node": { "type": "RectNode", "sizeDelta": [600, 60] },
              "components": [ { "type": "EmojiText", "fields": { "text": "<a href=npc:9>[Old Wu]</a> 你好 <quad name=smile size=24 width=1/>", "fontSize": 22 } } ] }
            """, "Line");
        var obj = template.Instantiate(ui.Scene.Root);
        ui.Settle();
        var t = obj.GetComponent<EmojiText>()!;
        Assert.Equal("[Old Wu] 你好 <quad name=smile size=24 width=1/>", t.text);
        Assert.Equal("npc:9", Assert.Single(t.hrefInfos).name);
        Assert.Single(t.hrefInfos[0].boxes);
        Assert.True(Assert.Single(t.images).enabled);
    }
}
