/*
 * Checks how a button's look follows its state, by reading the colour and texture the canvas
 * really draws instead of the button's own fields. A test builds a button over an image in a
 * headless scene, sends pointer input or changes properties, then runs a frame and inspects the
 * draw item. The authored colour and sprite must stay untouched on the image while the drawn
 * result changes. Steps within a test build on each other, so their order matters.
 */
using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.UI;

public sealed class SelectableLookTests : IDisposable
{
    /// <summary>
    /// Tints multiply channel by channel. Pressed gives (0.25, 0.5, 0.125, 0.8), and Disabled
    /// changes only alpha, 0.8 to 0.2, so the three states draw differently.
    /// </summary>
    private static readonly Color Authored = new(0.5f, 1f, 0.25f, 0.8f);
    private static readonly Color Pressed = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Disabled = new(1f, 1f, 1f, 0.25f);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no pointer or button state
    /// carries over in this scene.
    /// </summary>
    private readonly UiScene ui = new();
    private readonly Sprite normal = MakeSprite("normal");
    private readonly Sprite pressed = MakeSprite("pressed");
    private readonly Sprite disabled = MakeSprite("disabled");

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Each sprite gets a texture of its own, which lets the swap test tell by reference which one
    /// was drawn.
    /// </summary>
    private static Sprite MakeSprite(string name) =>
        new(new Texture2D(8, 8, name), new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f), name: name);

    private (Button Button, Image Image) MakeButton(SelectionTransition transition)
    {
        var node = UiScene.Rect("Button", ui.Root, 0f, 0f, 200f, 80f);
        var image = UiScene.Add<Image>(node);
        image.color = Authored;
        image.sprite = normal;
        var button = UiScene.Add<Button>(node);
        button.transition = transition;
        button.pressedColor = Pressed;
        button.disabledColor = Disabled;
        button.pressedSprite = pressed;
        button.disabledSprite = disabled;
        ui.Host.RunFrame();
        return (button, image);
    }

    /// <summary>
    /// Runs a frame first so pending changes reach the mesh. Single throws unless the image has
    /// exactly one draw item, and the first vertex stands for the whole image.
    /// </summary>
    private Color32 Drawn(Image image)
    {
        ui.Host.RunFrame();
        return ui.Canvas.DrawItems.Single(d => d.graphic == image).mesh.Vertices[0].color;
    }

    private Texture2D? DrawnTexture(Image image)
    {
        ui.Host.RunFrame();
        return ui.Canvas.DrawItems.Single(d => d.graphic == image).texture;
    }

    [Fact]
    public void A_tint_follows_press_exit_reentry_release_and_interactable_over_the_authored_colour()
    {
        var (button, image) = MakeButton(SelectionTransition.ColorTint);
        // The button reaches 100 units either side of the centre, so an offset of 400 is well
        // outside it.
        var outside = UiScene.Screen0(400f, 0f);
        // Each step starts from the state the previous one left. The press made while not
        // interactable is still held when the button is enabled again, and it must not then show
        // as pressed.
        var steps = new (string What, Action Act, Color Expected)[]
        {
            ("at rest", () => { }, Authored),
            ("pressed", () => ui.Press(UiScene.Screen0()), Authored * Pressed),
            ("dragged out while held", () => ui.Move(outside), Authored),
            ("dragged back in", () => ui.Move(UiScene.Screen0()), Authored * Pressed),
            ("released", () => ui.Release(UiScene.Screen0()), Authored),
            ("made not interactable", () => button.interactable = false, Authored * Disabled),
            ("pressed while not interactable", () => ui.Press(UiScene.Screen0()), Authored * Disabled),
            ("interactable again while held", () => button.interactable = true, Authored),
            ("released", () => ui.Release(UiScene.Screen0()), Authored),
        };
        foreach (var (what, act, expected) in steps)
        {
            act();
            // The message is built even when the check passes, so each step draws twice.
            Assert.True(Drawn(image).Equals(expected.ToColor32()), $"{what}: drawn {Drawn(image)}, expected {expected.ToColor32()}");
            Assert.Equal(Authored, image.color);
        }
    }

    [Fact]
    public void A_colour_set_while_pressed_survives_the_press_and_the_widget_going_away_clears_the_tint()
    {
        var (button, image) = MakeButton(SelectionTransition.ColorTint);
        ui.Press(UiScene.Screen0());
        var scripted = new Color(1f, 0f, 0f, 1f);
        image.color = scripted;
        // The tint applies to the new colour: red times Pressed is (0.5, 0, 0, 1).
        Assert.Equal((scripted * Pressed).ToColor32(), Drawn(image));
        ui.Release(UiScene.Screen0());
        Assert.Equal(scripted.ToColor32(), Drawn(image));

        button.interactable = false;
        // Interactable stays false here, so the tint vanishes only because the component is off,
        // and returns once it is on.
        button.enabled = false;
        Assert.Equal(scripted.ToColor32(), Drawn(image));
        button.enabled = true;
        Assert.Equal((scripted * Disabled).ToColor32(), Drawn(image));
        button.transition = SelectionTransition.None;
        Assert.Equal(scripted.ToColor32(), Drawn(image));
    }

    [Fact]
    public void A_sprite_swap_shows_the_state_sprites_and_keeps_the_authored_sprite()
    {
        var (button, image) = MakeButton(SelectionTransition.SpriteSwap);
        ui.Press(UiScene.Screen0());
        Assert.Same(pressed.texture, DrawnTexture(image));
        Assert.Same(normal, image.sprite);
        Assert.Equal(Authored.ToColor32(), Drawn(image));
        ui.Move(UiScene.Screen0(400f, 0f));
        Assert.Same(normal.texture, DrawnTexture(image));
        ui.Move(UiScene.Screen0());
        Assert.Same(pressed.texture, DrawnTexture(image));
        ui.Release(UiScene.Screen0());
        Assert.Same(normal.texture, DrawnTexture(image));

        button.interactable = false;
        Assert.Same(disabled.texture, DrawnTexture(image));
        // With no sprite for the state, the authored one is drawn.
        button.disabledSprite = null;
        button.UpdateLook();
        Assert.Same(normal.texture, DrawnTexture(image));

        // Puts the swap back on show, so the change of transition below has something to clear.
        // The button is still not interactable, hence the disabled tint.
        button.disabledSprite = disabled;
        button.UpdateLook();
        button.transition = SelectionTransition.ColorTint;
        Assert.Same(normal.texture, DrawnTexture(image));
        Assert.Equal((Authored * button.disabledColor).ToColor32(), Drawn(image));
    }

    [Fact]
    public void A_template_sets_the_transition_and_its_colours()
    {
        const string json = """
            { "name": "B", "node": { "type": "RectNode", "sizeDelta": [100, 40] },
              "components": [
                { "type": "Image", "fields": { "color": "#ff8040" } },
                { "type": "Button", "fields": { "transition": "ColorTint", "pressedColor": "#808080" } } ] }
            """;
        var obj = ObjectTemplate.Parse(json, "b").Instantiate(ui.Root);
        var image = obj.GetComponent<Image>()!;
        ui.Host.RunFrame();
        Assert.Equal(SelectionTransition.ColorTint, obj.GetComponent<Button>()!.transition);
        ui.Press(UiScene.Screen0());
        var drawn = Drawn(image);
        // 0x80 is 128, so ff8040 halves to 255*128/255 = 128, 128*128/255 = 64 and 64*128/255 = 32
        // after rounding.
        Assert.Equal(((byte)128, (byte)64, (byte)32), (drawn.r, drawn.g, drawn.b));
    }
}
