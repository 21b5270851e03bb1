/*
 * Checks how a canvas scales, builds the meshes of its graphics, orders and batches them for
 * drawing, and maps to the screen directly or through a camera. A test typically adds nodes under
 * the scene's root, runs a host frame and then reads the draw list, the meshes or the geometry
 * helpers. The frame is the step that brings scale, meshes and draw list up to date, so a later
 * change to a graphic needs another frame before its mesh is read. Expected positions count from
 * the canvas centre, which is screen point (640, 360) at scale 1.
 */
using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so nodes, resolution changes
    /// and canvas modes start again from a fresh 1280x720 scene.
    /// </summary>
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The sprite covers its whole texture, so UV coordinates run from 0 to 1 and a fraction of the
    /// sprite equals the same fraction in UV. An omitted border is the zero vector.
    /// </summary>
    private static Sprite MakeSprite(int w = 40, int h = 20, Vector4 border = default) =>
        new(new Texture2D(w, h, "tex"), new Rect(0f, 0f, w, h), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>
    /// The three sizes share the design's 16:9 shape, so width and height give the same factor:
    /// 2560 / 1280 = 1440 / 720 = 2. A size of another shape would also test how the scaler weighs
    /// the two ratios.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void The_scaler_maps_the_design_resolution_to_the_screen(int w, int h, float factor)
    {
        Screen.SetResolution(w, h);
        // The scene has already run a frame at 1280x720, so the scaler needs this one to take in
        // the new resolution.
        ui.Host.RunFrame();
        Assert.Equal(factor, ui.Canvas.scaleFactor, 0.001f);
        Assert.Equal(new Vector2(1280f, 720f), ui.Root.rect.size);
        // The canvas's top-right corner is the screen's.
        Span<Vector3> c = stackalloc Vector3[4];
        ui.Root.GetWorldCorners(c);
        Assert.Equal(new Vector3(w, h, 0f), c[2]);
    }

    [Fact]
    public void The_draw_list_follows_the_tree_and_batches_same_texture_neighbours()
    {
        // B and C share a texture, but B's child T is drawn between them with the font's texture.
        // Batches join neighbours in draw order, so T keeps C out of the batch that A and B form.
        var sprite = MakeSprite();
        var a = UiScene.Add<Image>(UiScene.Rect("A", ui.Root, -100f, 0f, 50f, 50f));
        var b = UiScene.Add<Image>(UiScene.Rect("B", ui.Root, 0f, 0f, 50f, 50f));
        var t = UiScene.Add<Text>(UiScene.Rect("T", b.rectTransform, 0f, 0f, 200f, 40f));
        var c = UiScene.Add<Image>(UiScene.Rect("C", ui.Root, 100f, 0f, 50f, 50f));
        a.sprite = b.sprite = c.sprite = sprite;
        t.text = "hi";
        ui.Host.RunFrame();

        var items = ui.Canvas.DrawItems;
        Assert.Equal(["A", "B", "T", "C"], items.Select(i => i.graphic.name));
        Assert.Same(sprite.texture, items[0].texture);
        Assert.Same(TestFonts.Mixed.texture, items[2].texture);
        Assert.Same(Graphic.defaultGraphicMaterial, items[0].material);
        Assert.Equal("UI/Default", items[0].material.shader.name);
        Assert.Equal(items[0].batch, items[1].batch);
        Assert.NotEqual(items[1].batch, items[2].batch);
        Assert.NotEqual(items[2].batch, items[3].batch);
        // Local vertices times the item's matrix land on the screen where the node is.
        var corner = items[0].localToWorld.MultiplyPoint3x4(items[0].mesh.Vertices[0].position);
        // A is centred 100 left of the middle and is 50 wide and high, so its bottom-left vertex
        // lies at 640 - 100 - 25 = 515 and 360 - 25 = 335.
        Assert.Equal(new Vector3(640f - 125f, 360f - 25f, 0f), corner);
        Assert.Equal([0, 1, 2, 3], ui.Canvas.Graphics.Select(g => g.depth));
    }

    [Fact]
    public void Fading_groups_multiply_down_the_tree_and_masks_clip_and_cull()
    {
        // Inside gets 0.5 * 0.5 = 0.25 from the two groups. Reset lies under the same groups, but
        // its own group ignores them and so starts again at 1.
        var outer = UiScene.Rect("Outer", ui.Root, 0f, 0f, 400f, 400f);
        UiScene.Add<FadeGroup>(outer).alpha = 0.5f;
        var inner = UiScene.Rect("Inner", outer, 0f, 0f, 200f, 200f);
        UiScene.Add<FadeGroup>(inner).alpha = 0.5f;
        UiScene.Add<RectMask>(inner);
        UiScene.Add<PlainGraphic>(UiScene.Rect("Inside", inner, 0f, 0f, 50f, 50f));
        // At 500 from the middle and 50 wide, this node spans 475 to 525, while the mask reaches
        // only 100 to each side. It is wholly clipped and gets no draw item.
        UiScene.Add<PlainGraphic>(UiScene.Rect("Outside", inner, 500f, 0f, 50f, 50f));
        var reset = UiScene.Rect("Reset", inner, 0f, 0f, 10f, 10f);
        UiScene.Add<FadeGroup>(reset).ignoreParentGroups = true;
        UiScene.Add<PlainGraphic>(reset);
        ui.Host.RunFrame();

        var items = ui.Canvas.DrawItems;
        Assert.Equal(["Inside", "Reset"], items.Select(i => i.graphic.name));
        Assert.Equal(0.25f, items[0].alpha, 0.0001f);
        Assert.Equal(1f, items[1].alpha, 0.0001f);
        Assert.True(items[0].clipping);
        // The mask is 200 wide and high around (640, 360), which gives 640 - 100 = 540 to 740
        // across and 260 to 460 upwards, in screen pixels.
        Assert.Equal(Rect.MinMaxRect(540f, 260f, 740f, 460f), items[0].clipRect);
        // The culled graphic still takes part in raycasts (and is refused there by the mask).
        Assert.Contains(ui.Canvas.Graphics, g => g.name == "Outside");
    }

    [Fact]
    public void A_graphic_rebuilds_only_when_dirty_or_resized()
    {
        var g = UiScene.Add<PlainGraphic>(UiScene.Rect("G", ui.Root, 0f, 0f, 50f, 50f));
        ui.Host.RunFrame();
        // The mesh version serves as a rebuild counter. Comparing it with this first value shows
        // both missed rebuilds and needless ones.
        int built = g.mesh.Version;
        ui.Host.RunFrames(3);
        Assert.Equal(built, g.mesh.Version);
        g.color = Color.red;
        ui.Host.RunFrame();
        Assert.Equal(built + 1, g.mesh.Version);
        Assert.Equal(new Color32(255, 0, 0, 255), g.mesh.Vertices[0].color);
        // A move changes the node's matrix but not its local vertices, so the version must stay at
        // built + 1.
        g.rectTransform.anchoredPosition = new Vector2(10f, 0f);
        ui.Host.RunFrame();
        Assert.Equal(built + 1, g.mesh.Version);
        g.rectTransform.sizeDelta = new Vector2(60f, 50f);
        ui.Host.RunFrame();
        Assert.Equal(built + 2, g.mesh.Version);
        // Vertices are relative to the centred pivot, so a width of 60 puts the left edge at -30.
        Assert.Equal(-30f, g.mesh.Vertices[0].position.x);
    }

    [Fact]
    public void Images_draw_simple_sliced_and_filled()
    {
        var img = UiScene.Add<Image>(UiScene.Rect("I", ui.Root, 0f, 0f, 100f, 60f));
        img.sprite = MakeSprite(40, 20, new Vector4(5f, 5f, 5f, 5f));
        ui.Host.RunFrame();
        Assert.Equal(4, img.mesh.vertexCount);

        img.type = ImageType.Sliced;
        ui.Host.RunFrame();
        // Slicing makes nine quads with four vertices of their own, 9 * 4 = 36. Neighbouring quads
        // repeat the same edge positions, which is why the x values are made distinct before they
        // are compared.
        Assert.Equal(36, img.mesh.vertexCount);
        // The border keeps its pixel size (sprite 100 px per unit, canvas 100: one pixel per unit).
        var xs = img.mesh.Vertices.ToArray().Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([-50f, -45f, 45f, 50f], xs);

        // Filling draws one cut-down quad and leaves the border out. A quarter of 100 units is 25,
        // so the quad runs from -50 to -25 and its UV stops at 0.25 rather than squeezing the
        // whole sprite in.
        img.type = ImageType.Filled;
        img.fillAmount = 0.25f;
        ui.Host.RunFrame();
        var v = img.mesh.Vertices;
        Assert.Equal(4, v.Length);
        Assert.Equal(-50f, v[0].position.x);
        Assert.Equal(-25f, v[2].position.x);
        Assert.Equal(0.25f, v[2].uv0.x, 0.0001f);
        // Origin 1 fills from the right edge, so the left side of the quad moves to 50 - 25 = 25.
        img.fillOrigin = 1;
        ui.Host.RunFrame();
        Assert.Equal(25f, img.mesh.Vertices[0].position.x);

        // The 40x20 pixel sprite maps to 40x20 units here, and the node's rectangle gives the new
        // size without another frame.
        img.SetNativeSize();
        Assert.Equal(new Vector2(40f, 20f), img.rectTransform.rect.size);
    }

    [Fact]
    public void A_text_component_draws_its_characters_in_design_units_on_a_scaled_canvas()
    {
        // Twice the design size gives scale 2, so a mesh wrongly left in pixels would be twice as
        // large as one in design units.
        Screen.SetResolution(2560, 1440);
        var t = UiScene.Add<Text>(UiScene.Rect("T", ui.Root, 0f, 0f, 300f, 50f));
        t.fontSize = 20;
        t.text = "A<color=#00ff00>B</color>";
        ui.Host.RunFrame();
        Assert.Equal(2f, t.pixelsPerUnit);
        // Every character of the text has a quad; the trailing quad is left out of the mesh.
        Assert.Equal(t.text.Length * 4, t.mesh.vertexCount);
        Assert.Equal((t.text.Length + 1) * 4, t.cachedTextLayout.vertexCount);
        // Text quads start at a top corner, unlike plain graphics, whose vertex 0 is at the bottom
        // left. Vertex 0 minus vertex 3 is therefore a positive height.
        float glyphHeight = t.mesh.Vertices[0].position.y - t.mesh.Vertices[3].position.y;
        Assert.InRange(glyphHeight, 10f, 20f);
        // B is character 16, after A and the 15 characters of the opening tag, so its first vertex
        // is 4 * 16 = 64.
        Assert.Equal(new Color32(0, 255, 0, 255), t.mesh.Vertices[4 * 16].color);

        // Half a design unit is one pixel here: points snap to whole pixels.
        t.rectTransform.anchoredPosition = new Vector2(0.3f, 0f);
        var snapped = t.PixelAdjustPoint(new Vector2(10f, 5f));
        // Pixel 1301 is 21 pixels, or 10.5 units, right of the centre; taking off the node's own
        // 0.3 gives 10.2 in local units. The y value is already whole at 5 * 2 = 10 pixels and
        // stays put.
        Assert.Equal(10.2f, snapped.x, 0.001f); // 1280.6 + 20 = 1300.6 pixels rounds to 1301
        Assert.Equal(5f, snapped.y, 0.001f);
        Assert.Equal(new Vector2(0.5f, 1f), Text.GetTextAnchorPivot(TextAnchor.UpperCenter));
        Assert.Equal(new Vector2(1f, 0f), Text.GetTextAnchorPivot(TextAnchor.LowerRight));
    }

    [Fact]
    public void A_camera_canvas_sits_in_front_of_its_camera_and_maps_screen_points()
    {
        var camObj = new SceneObject("UICamera");
        var cam = camObj.AddComponent<Camera>();
        // An orthographic size of 3.6 shows 7.2 world units over 720 pixels, so one unit covers
        // 100 pixels. The camera stands away from the origin, so the points below match only if
        // the canvas is placed relative to it.
        cam.orthographicSize = 3.6f;
        camObj.transform.position = new Vector3(10f, 5f, -10f);
        ui.Canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.worldCamera = cam;
        var g = UiScene.Add<PlainGraphic>(UiScene.Rect("G", ui.Root, 100f, 50f, 20f, 20f));
        ui.Host.RunFrame();

        Assert.True(cam.isUICamera);
        var screen = cam.WorldToScreenPoint(g.transform.position);
        Assert.Equal(740f, screen.x, 0.01f);
        Assert.Equal(410f, screen.y, 0.01f);
        // G covers x from 730 to 750 on screen, so 745 is inside and 760 outside.
        Assert.True(UIGeometry.RectangleContainsScreenPoint(g.rectTransform, new Vector2(745f, 415f), cam));
        Assert.False(UIGeometry.RectangleContainsScreenPoint(g.rectTransform, new Vector2(760f, 415f), cam));
    }

    [Fact]
    public void A_ui_camera_inside_its_canvas_sees_the_canvas_fill_the_screen_and_clicks_land()
    {
        var camObj = new SceneObject("UICamera");
        // The camera is a child of the canvas that is itself placed by that camera. Running
        // several frames would show a position or scale that feeds back on itself and drifts.
        camObj.transform.SetParent(ui.Root, false);
        camObj.transform.localPosition = new Vector3(0f, 0f, -100f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.cullingMask = 1 << 5;
        camObj.AddComponent<WorldRaycaster>();
        ui.Canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.worldCamera = cam;
        var node = UiScene.Rect("Button", ui.Root, 320f, -180f, 100f, 50f);
        UiScene.Add<PlainGraphic>(node);
        var button = UiScene.Add<Button>(node);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.RunFrames(3);

        // The canvas corners are the screen corners, frame after frame.
        Span<Vector3> c = stackalloc Vector3[4];
        ui.Root.GetWorldCorners(c);
        Assert.True(((Vector2)cam.WorldToScreenPoint(c[0])).magnitude < 0.01f);
        Assert.True(((Vector2)cam.WorldToScreenPoint(c[2]) - new Vector2(1280f, 720f)).magnitude < 0.01f);
        // Single throws unless exactly one camera is registered, so this checks the count as well
        // as the identity.
        Assert.Same(cam, Camera.allCameras.Single());
        Assert.Null(Camera.main);
        ui.Click(new Vector2(640f + 320f, 360f - 180f));
        Assert.Equal(1, clicks);
    }

    private sealed class FaultyGraphic : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh) => throw new InvalidOperationException("bad mesh");
    }

    [Fact]
    public void A_graphic_whose_mesh_fails_is_logged_and_the_rest_of_the_canvas_still_draws()
    {
        using var log = new RecordingLogSink();
        // Bad precedes Good in the tree, so Good's draw item shows that the exception did not end
        // the pass over the canvas.
        UiScene.Add<FaultyGraphic>(UiScene.Rect("Bad", ui.Root, 0f, 0f, 10f, 10f));
        UiScene.Add<PlainGraphic>(UiScene.Rect("Good", ui.Root, 0f, 0f, 10f, 10f));
        // This object is made without a RectNode, and its graphic is expected to be absent from
        // the draw list without stopping the others.
        new SceneObject("NoRect").AddComponent<PlainGraphic>().transform.SetParent(ui.Root, false);
        ui.Host.RunFrame();
        Assert.Equal(["Good"], ui.Canvas.DrawItems.Select(d => d.graphic.name));
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("'Bad' failed") && m.Contains("bad mesh"));
    }
}
