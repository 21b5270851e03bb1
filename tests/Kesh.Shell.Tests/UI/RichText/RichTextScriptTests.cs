/*
 * Runs one rich text from script to tap and back. The script builds the text under the scene's
 * root and registers a capturing listener; a frame then lays it out and fills eventList with the
 * areas that can be tapped. The test clicks those areas and compares the recorded calls with the
 * name and arguments of each area.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Tests.UI.Events;

namespace Kesh.Shell.Tests.UI.RichTexts;

/// <summary>A game script makes a rich text and listens to its taps through the script manager.</summary>
public sealed class RichTextScriptTests : IDisposable
{
    private readonly ListenerScene ui = new();

    public RichTextScriptTests()
    {
        // The default font is static state, so Dispose sets it back to null before it closes the
        // scene.
        var fonts = Path.Combine(ListenerScene.ShippedContent(), "fonts");
        Font.defaultFont = Font.FromFiles("Mixed", Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallback.ttf"));
    }

    public void Dispose()
    {
        Font.defaultFont = null;
        ui.Dispose();
    }

    [Fact]
    public void Taps_on_a_picture_and_on_both_lines_of_a_wrapped_link_reach_the_script_with_name_and_arguments()
    {
        ListenerScene.SetGlobal("root", ui.Root);
        var rich = (RichText)ListenerScene.Run("""
            local go = SceneObject('chat', RectNode)
            go.transform:SetParent(root, false)
            go.rectTransform.sizeDelta = Vector2(160, 120)
            local rich = go:AddComponent(RichText)
            rich.fontSize = 20
            rich.text = 'Hi <icon name=smile event=emote args=wave/> <material=underline event=open args=7>the guild hall</material>'
            rich:AddListener(capture('click'))
            chat = rich
            return rich
            """)!;
        ui.Host.RunFrame();
        // There are two events but three areas: at a width of 160 the link wraps, and each of its
        // two lines gets an area with the same name and arguments.
        Assert.Equal(3, rich.eventList.Count);

        // Each tap area is hit in its middle; between the picture and the link nothing answers.
        foreach (var area in rich.eventList) ui.Click(ListenerScene.At(area.rect.center.x, area.rect.center.y));
        // This fourth click falls between the areas, so the journal below must still hold three
        // entries.
        ui.Click(ListenerScene.At(70f, -50f));
        Assert.Equal("click,click,click", ListenerScene.Journal());
        var expected = rich.eventList.Select(e => (e.name, e.args)).ToArray();
        Assert.Equal([("emote", "wave"), ("open", "7"), ("open", "7")], expected);
        for (int i = 1; i <= 3; i++)
        {
            var call = ListenerScene.Call(i);
            // Calls are counted from 1 and areas from 0. The count of two shows that the listener
            // gets the name and the arguments and nothing more; the 7 arrives as text.
            Assert.Equal((2, expected[i - 1].name, expected[i - 1].args), (call.Count, call.First, call.Second));
        }

        // Taking the listeners off from the script silences the text.
        ListenerScene.Run("chat:RemoveAllListeners()");
        ui.Click(ListenerScene.At(rich.eventList[0].rect.center.x, rich.eventList[0].rect.center.y));
        Assert.Equal("", ListenerScene.Journal());
    }
}
