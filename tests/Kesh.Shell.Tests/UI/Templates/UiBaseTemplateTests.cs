/*
 * Makes a fresh engine host, bundle and canvas for each test, while the class fixture builds the
 * content once for them all. Tests place bundle templates under the canvas's named layers and read
 * back their components. Pointer checks project a node's position through the UI camera, report it
 * as input and run a frame before looking at the result. The constructor has to configure the
 * content folders first, and a change to the scene needs a frame before positions are read.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Templates;

/// <summary>
/// The shipped canvas template and the shared UI bundle's templates, built from the real content
/// folder and made in a headless engine: the nodes that the UI code looks up by name exist, the
/// dialog buttons carry their states and pressed looks, and the pointer lands where they are drawn.
/// </summary>
public sealed class UiBaseTemplateTests : IClassFixture<ShippedUiContent>, IDisposable
{
    private const int UiLayer = 5;

    private readonly HeadlessHost host = new();
    private readonly AssetBundle bundle;
    private readonly SceneObject canvas;
    private readonly Camera uiCamera;

    public UiBaseTemplateTests(ShippedUiContent content)
    {
        // A failed build stops here with its own messages, before a missing bundle or template
        // fails with less to go on.
        Assert.True(content.Errors.Count == 0, string.Join("\n", content.Errors));
        // The same size as the scaler's reference resolution; later checks count on it, with the
        // far corner at (1280, 720) and the centre at x = 640.
        Screen.SetResolution(1280, 720);
        // The first argument is the parent of the packaged folder, while the bundle below is
        // opened from the packaged folder itself. The setting is static, so Dispose sets it back
        // to null.
        Device.ConfigureContent(Path.GetDirectoryName(content.PackagedFolder), content.BuiltinFolder);
        bundle = AssetBundle.LoadFromFile(Path.Combine(content.PackagedFolder, "uibase.u3d"))!;
        Assert.NotNull(bundle);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var template = BuiltinResources.Load<ObjectTemplate>("Prefabs/Canvas");
        Assert.NotNull(template);
        canvas = template!.Instantiate();
        uiCamera = canvas.GetComponentInChildren<Camera>()!;
        host.RunFrame();
    }

    public void Dispose()
    {
        bundle.Unload(true);
        Device.ConfigureContent(null, null);
        host.Dispose();
    }

    /// <summary>
    /// The path is relative to the canvas and slashes descend, as in "Content/HUD". A missing node
    /// throws with its path instead of giving a null that would fail later.
    /// </summary>
    private Node Layer(string path) => canvas.transform.Find(path) ?? throw new Xunit.Sdk.XunitException($"the canvas has no '{path}'");

    /// <summary>
    /// Places the asset under a canvas layer and runs one frame, so that callers can read positions
    /// and press at once.
    /// </summary>
    private SceneObject Make(string asset, string layer)
    {
        var template = bundle.LoadAsset<ObjectTemplate>(asset);
        Assert.NotNull(template);
        var obj = template!.Instantiate(Layer(layer));
        host.RunFrame();
        return obj;
    }

    private static SceneObject Child(SceneObject root, string path) =>
        root.transform.Find(path)?.gameObject ?? throw new Xunit.Sdk.XunitException($"'{root.name}' has no child '{path}'");

    /// <summary>
    /// The canvas is drawn through a camera, so world coordinates have to be projected before they
    /// serve as pointer positions; the conversion to Vector2 drops the depth.
    /// </summary>
    private Vector2 ScreenPointOf(SceneObject obj) => uiCamera.WorldToScreenPoint(obj.transform.position);

    /// <summary>
    /// The frame lets the UI take up the report, so pressed state can be read on return. The
    /// pointer stays down until Release is called.
    /// </summary>
    private void Press(Vector2 p)
    {
        Input.ReportPointerDown(0, p);
        host.RunFrame();
    }

    private void Release(Vector2 p)
    {
        Input.ReportPointerUp(0, p);
        host.RunFrame();
    }

    /// <summary>
    /// Each call makes another message box in the Dialog layer; its OK button is the target that
    /// the alert and waiting tests try to reach.
    /// </summary>
    private SceneObject MessageBoxOk() => Child(Make("messagebox", "Dialog"), "btn/ButtonOK");

    /// <summary>Presses and releases the pointer over a button; whether the button was held down.</summary>
    private bool PressReaches(SceneObject button)
    {
        var at = ScreenPointOf(button);
        Press(at);
        // Read before the release, which ends the held state; releasing before the return leaves
        // no press over for later steps.
        bool down = button.GetComponent<Button>()!.isPointerDown;
        Release(at);
        return down;
    }

    /// <summary>
    /// Inactive nodes are included because hidden ones, such as Dialog/Modal, would otherwise
    /// escape the check. The failure message lists the offending names.
    /// </summary>
    private static void AllOnUiLayer(SceneObject root)
    {
        var off = root.GetComponentsInChildren<Node>(includeInactive: true).Where(n => n.gameObject.layer != UiLayer).Select(n => n.name).ToList();
        Assert.True(off.Count == 0, $"not on the UI layer: {string.Join(", ", off)}");
    }

    [Fact]
    public void The_canvas_template_holds_the_layers_in_drawing_order_and_a_ui_camera_for_layer_5_only()
    {
        Assert.Equal("Canvas", canvas.name);
        AllOnUiLayer(canvas);
        var c = canvas.GetComponent<Canvas>()!;
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, c.renderMode);
        Assert.Same(uiCamera, c.worldCamera);
        Assert.Same(uiCamera, c.EventCamera);
        // The mask is 1 << 5 = 32, the bit of layer 5 alone. The camera does not clear the colour,
        // so what was drawn before it stays visible.
        Assert.Equal((1 << UiLayer, false), (uiCamera.cullingMask, uiCamera.clearColor));
        Assert.True(uiCamera.depth > 0f, "the UI camera draws after the main camera");
        Assert.True(uiCamera.isUICamera);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, new Vector2(1280f, 720f)), (scaler.uiScaleMode, scaler.referenceResolution));
        Assert.NotNull(canvas.GetComponent<GraphicRaycaster>());

        // Only children with a RectNode count as layers; a child with a plain node, as a camera
        // may have, does not disturb the expected order.
        var layers = Enumerable.Range(0, canvas.transform.childCount).Select(i => canvas.transform.GetChild(i))
            .Where(n => n is RectNode).Select(n => n.name);
        // Child order is drawing order, so moving a name here changes which layer covers which:
        // Alert comes last and lies over the others.
        Assert.Equal(["Content", "Dialog", "Guide", "Waiting", "Tooltip", "Alert"], layers);
        Assert.Equal("HUD4Battle", Layer("Content").GetChild(0).name);
        Assert.Equal("HUD", Layer("Content").GetChild(1).name);
        Assert.Equal("HUD4Building", Layer("Content/HUD").GetChild(0).name);
        foreach (var path in new[] { "Content", "Content/HUD4Battle", "Content/HUD", "Content/HUD/HUD4Building", "Dialog", "Dialog/Modal", "Guide", "Waiting", "Tooltip", "Alert" })
        {
            var r = Assert.IsType<RectNode>(Layer(path));
            // Anchors at (0, 0) and (1, 1) span the parent and sizeDelta adds to that span, so
            // zero means exactly the parent's size.
            Assert.True((r.anchorMin, r.anchorMax, r.sizeDelta) == (Vector2.zero, Vector2.one, Vector2.zero), $"'{path}' does not fill its parent");
        }
        var modal = Layer("Dialog/Modal").gameObject;
        Assert.False(modal.activeSelf);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), modal.GetComponent<Image>()!.color);

        // The canvas fills the screen as the UI camera sees it.
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corner 0 is the bottom left and corner 2 the top right, so these two fix the whole
        // rectangle: they must land on (0, 0) and (1280, 720) within a hundredth of a pixel.
        c.rectTransform.GetWorldCorners(corners);
        Assert.True(((Vector2)uiCamera.WorldToScreenPoint(corners[0])).magnitude < 0.01f);
        Assert.True(((Vector2)uiCamera.WorldToScreenPoint(corners[2]) - new Vector2(1280f, 720f)).magnitude < 0.01f);
    }

    [Fact]
    public void The_message_box_has_the_named_children_and_each_button_closes_with_its_state_and_looks_pressed()
    {
        var box = Make("messagebox", "Dialog");
        AllOnUiLayer(box);
        Assert.Equal(ShowAnimType.scaleAnim, box.GetComponent<UIDialogView>()!.animType);
        var rect = box.rectTransform!;
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (rect.anchorMin, rect.anchorMax, rect.pivot));
        var message = Child(box, "Text").GetComponent<Text>()!;
        // With raycastTarget off, the message text cannot catch a press meant for something
        // beneath it.
        Assert.True(message.fontSize >= 24 && message.alignment == TextAnchor.MiddleCenter && !message.raycastTarget);
        Assert.Equal("", Child(box, "header/Title").GetComponent<Text>()!.text);
        Assert.All(box.GetComponentsInChildren<Text>(), t => Assert.Null(t.fontAsset));

        var cases = new (string Path, DialogState State)[]
        {
            ("ButtonClose", DialogState.CLOSE), ("btn/ButtonOK", DialogState.OK), ("btn/ButtonCancel", DialogState.CANCEL),
        };
        foreach (var (path, state) in cases)
        {
            var button = Child(box, path);
            Assert.Equal(state, button.GetComponent<DialogButton>()!.state);
            var widget = button.GetComponent<Button>()!;
            var image = button.GetComponent<Image>()!;
            Assert.Equal(SelectionTransition.SpriteSwap, widget.transition);
            // The sprite swap acts on the target graphic, so it has to be the very image whose
            // activeSprite is read below.
            Assert.Same(image, widget.targetGraphic);
            Assert.NotNull(image.sprite);
            Assert.NotNull(widget.pressedSprite);
            // If both sprites were the same, the pressed look below would pass without any swap.
            Assert.NotSame(image.sprite, widget.pressedSprite);

            var at = ScreenPointOf(button);
            Press(at);
            Assert.True(ReferenceEquals(widget.pressedSprite, image.activeSprite), $"{path} does not look pressed when pressed at {at}");
            // Releasing inside the loop checks the way back to the normal sprite and leaves the
            // pointer up for the next button.
            Release(at);
            Assert.Same(image.sprite, image.activeSprite);
        }

        // The buttons keep their places when the cancel button is hidden: the row centres the other.
        Child(box, "btn/ButtonCancel").SetActive(false);
        // The row needs a frame to lay out again; the OK button, now alone, should then sit at
        // half of 1280.
        host.RunFrame();
        Assert.True(MathF.Abs(ScreenPointOf(Child(box, "btn/ButtonOK")).x - 640f) < 1f);
    }

    [Fact]
    public void The_alert_has_its_background_text_and_fading_group_and_takes_no_pointer()
    {
        // The button goes into Dialog, a layer drawn before Alert, so the alert really lies over
        // it when moved to the same position.
        var ok = MessageBoxOk();
        var alert = Make("alerttext", "Alert");
        AllOnUiLayer(alert);
        Assert.NotNull(alert.GetComponent<UIAlertView>());
        Assert.NotNull(alert.GetComponentInChildren<FadeGroup>());
        var bg = Child(alert, "bg");
        Assert.NotNull(bg.GetComponent<Image>());
        var text = alert.GetComponentInChildren<Text>()!;
        Assert.True(text.fontSize >= 24 && text.alignment == TextAnchor.MiddleCenter);
        Assert.All(alert.GetComponentsInChildren<Graphic>(), g => Assert.False(g.raycastTarget, $"'{g.name}' takes the pointer"));

        // Right over a button, the alert lets the press through.
        alert.transform.position = ok.transform.position;
        host.RunFrame();
        // Complements the flag check above with a real press, which would fail if something in the
        // alert caught the pointer.
        Assert.True(PressReaches(ok));
    }

    [Fact]
    public void The_waiting_screen_covers_the_canvas_blocks_the_pointer_and_has_a_spinner_and_a_text()
    {
        var ok = MessageBoxOk();
        var waiting = Make("waiting", "Waiting");
        AllOnUiLayer(waiting);
        var r = waiting.rectTransform!;
        Assert.Equal((Vector2.zero, Vector2.one, Vector2.zero), (r.anchorMin, r.anchorMax, r.sizeDelta));
        // Filling the parent and being a raycast target together make the blocker; without either,
        // the final press could reach the button.
        Assert.True(waiting.GetComponent<Image>()!.raycastTarget);
        var spinner = waiting.GetComponentInChildren<WaitingSpinner>()!;
        Assert.NotNull(spinner.GetComponent<Image>()!.sprite);
        var text = Child(waiting, "Text");
        Assert.NotNull(text.GetComponent<Text>());
        // Screen y grows upwards, so the smaller value is the lower one.
        Assert.True(ScreenPointOf(text).y < ScreenPointOf(spinner.gameObject).y, "the text is below the spinner");

        // The same press that reaches the button through the alert must not arrive here.
        Assert.False(PressReaches(ok));
    }
}
