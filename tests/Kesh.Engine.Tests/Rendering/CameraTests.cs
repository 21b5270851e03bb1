/*
 * Checks cameras and renderers against a headless engine host: coordinate conversion, visibility,
 * draw order, image effects and mesh drawing. Tests place objects in the scene, usually through
 * MakeCamera, and then call host.RunFrame, because visibility, VisibleRenderers and ImageEffects
 * are read as the result of a frame. Conversions and mesh index checks are read directly, with no
 * frame in between. Camera.allCameras, Camera.main and Screen are static, so the tests depend on
 * the host being disposed after each case.
 */
namespace Kesh.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this initialiser gives the
    /// case its own host before any scene object is made.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The default size of 5 means the view reaches 5 units above and below the camera. Callers
    /// place the camera at negative z so that objects at z 0 lie in front of it.
    /// </summary>
    private static Camera MakeCamera(string name, Vector3 position, float size = 5f, float depth = 0f)
    {
        var obj = new SceneObject(name);
        obj.transform.position = position;
        var cam = obj.AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.depth = depth;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1280, 720)]
    [InlineData(12.5f, -3f, 30f, 1280, 720)]
    [InlineData(-4f, 7f, 90f, 800, 600)]
    public void World_screen_and_viewport_conversions_round_trip(float cx, float cy, float angle, int w, int h)
    {
        Screen.SetResolution(w, h);
        var cam = MakeCamera("Cam", new Vector3(cx, cy, -10f), 4f);
        cam.transform.rotation = Quaternion.Euler(0f, 0f, angle);
        // The offset of (1.25, -2.5) lies inside the view at any of the tested angles, since the
        // view reaches 4 units vertically and more than 5 horizontally.
        var world = new Vector3(cx + 1.25f, cy - 2.5f, 0f);

        var screen = cam.WorldToScreenPoint(world);
        // Screen z carries the distance in front of the camera, here 0 - (-10) = 10.
        // ScreenToWorldPoint needs it to return to the z 0 plane.
        Assert.Equal(10f, screen.z, 0.001f);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True((back - world).magnitude < 1e-3f, $"{back} != {world}");
        var vp = cam.WorldToViewportPoint(world);
        Assert.True((cam.ViewportToWorldPoint(vp) - world).magnitude < 1e-3f);
        var vs = cam.ViewportToScreenPoint(vp);
        Assert.True((vs - screen).magnitude < 1e-3f);
        Assert.True((cam.ScreenToViewportPoint(screen) - vp).magnitude < 1e-5f);

        // The camera's centre is the screen's centre; its top edge is orthographic size above it.
        Assert.True(((Vector2)cam.WorldToScreenPoint(cam.transform.position) - new Vector2(w / 2f, h / 2f)).magnitude < 1e-3f);
        // Only an unrotated camera has world up as screen up, so the top edge is checked for angle
        // 0 alone.
        if (angle == 0f) Assert.Equal(h, cam.WorldToScreenPoint(new Vector3(cx, cy + 4f, 0f)).y, 0.01f);
    }

    [Fact]
    public void A_sprite_leaving_the_view_reports_not_visible_and_the_culling_mask_hides_layers()
    {
        var cam = MakeCamera("Cam", new Vector3(0f, 0f, -10f), 5f);
        var tex = new Texture2D(100, 100);
        var obj = new SceneObject("Sprite");
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(tex, new Rect(0f, 0f, 100f, 100f), new Vector2(0.5f, 0.5f), 100f);
        var changes = new List<bool>();
        sr.VisibilityChanged += (_, v) => changes.Add(v);
        host.RunFrame();
        Assert.True(sr.isVisible);
        Assert.Equal([sr], cam.VisibleRenderers);
        // 100 pixels at 100 pixels per unit make a sprite one unit wide and high.
        Assert.Equal(new Vector3(1f, 1f, 0f), sr.bounds.size);
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        // Flipping swaps texture coordinates and leaves the corners in place: corner 1 stays top
        // left at (-0.5, 0.5) but now samples u = 1, the texture's right edge.
        sr.flipX = true;
        Assert.True(sr.GetWorldQuad(corners, uvs));
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0f), corners[1]);
        Assert.Equal(new Vector2(1f, 1f), uvs[1]);

        // Half the view is 8.9 wide (16:9); the sprite's edge just inside, then out.
        obj.transform.position = new Vector3(9.3f, 0f, 0f);
        // The left edge is at 9.3 - 0.5 = 8.8, still under 5 * 16 / 9 = 8.89. At 9.5 it is 9.0 and
        // the sprite is out.
        host.RunFrame();
        Assert.True(sr.isVisible);
        obj.transform.position = new Vector3(9.5f, 0f, 0f);
        host.RunFrame();
        Assert.False(sr.isVisible);
        Assert.Empty(cam.VisibleRenderers);

        // The sprite returns to the centre in the same step that its layer is masked out, so the
        // coming frame sees it hidden still and raises no event.
        obj.transform.position = Vector3.zero;
        obj.layer = 9;
        cam.cullingMask = ~(1 << 9);
        host.RunFrame();
        Assert.False(sr.isVisible);
        cam.cullingMask = -1;
        host.RunFrame();
        // Three events over five frames: shown at the first, hidden at x = 9.5, shown again once
        // the mask is -1. Frames that leave visibility as it was add nothing.
        Assert.Equal([true, false, true], changes);
    }

    [Fact]
    public void Cameras_list_renderers_in_sorting_order_and_draw_by_depth()
    {
        var back = MakeCamera("Back", new Vector3(0f, 0f, -10f), depth: -1f);
        var front = MakeCamera("Front", new Vector3(0f, 0f, -10f), depth: 3f);
        var tex = new Texture2D(10, 10);
        SpriteRenderer Make(string n, int order, float z)
        {
            var o = new SceneObject(n);
            o.transform.position = new Vector3(0f, 0f, z);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = new Sprite(tex, new Rect(0f, 0f, 10f, 10f), new Vector2(0.5f, 0.5f));
            r.sortingOrder = order;
            return r;
        }
        var a = Make("A", 2, 0f);
        var b = Make("B", 0, 0f);
        var c = Make("C", 0, 5f);
        host.RunFrame();
        // Sorting order decides first, so A with order 2 comes last. B and C tie at 0, and the
        // farther one is drawn first: C is 15 units from the camera, B is 10.
        Assert.Equal([c, b, a], front.VisibleRenderers);
        Assert.Equal([back, front], Camera.allCameras);
        Assert.Same(back, Camera.main);
        // With no camera flagged, main falls to the one with the lower depth here. The flag
        // overrides that at once, without a frame.
        front.isMainCamera = true;
        Assert.Same(front, Camera.main);
        // No material was assigned to the sprite renderer, so this is the one it gets by default.
        Assert.Equal("Sprites/Default", a.sharedMaterial!.shader.name);
    }

    [Fact]
    public void Renderers_taken_out_and_put_back_draw_in_the_order_they_were_switched_on()
    {
        var cam = MakeCamera("Cam", new Vector3(0f, 0f, -10f));
        var tex = new Texture2D(10, 10);
        var all = Enumerable.Range(0, 6).Select(i =>
        {
            var r = new SceneObject("R" + i).AddComponent<SpriteRenderer>();
            r.sprite = new Sprite(tex, new Rect(0f, 0f, 10f, 10f), new Vector2(0.5f, 0.5f));
            return r;
        }).ToArray();
        // Equal sorting and depth: drawn in the order they were switched on, whatever leaves in between.
        EngineObject.Destroy(all[1].gameObject);
        EngineObject.Destroy(all[4].gameObject);
        all[2].enabled = false;
        // Destroy takes effect at the end of a frame, so a second frame is run to list the
        // renderers without R1 and R4.
        host.RunFrames(2);
        Assert.Equal(["R0", "R3", "R5"], cam.VisibleRenderers.Select(r => r.name));
        // Switching back on puts a renderer at the end, not in its old slot: R2 goes behind R5,
        // and later R0 goes behind R2.
        all[2].enabled = true;
        all[0].gameObject.SetActive(false);
        host.RunFrame();
        Assert.Equal(["R3", "R5", "R2"], cam.VisibleRenderers.Select(r => r.name));
        all[0].gameObject.SetActive(true);
        // DestroyImmediate removes R5 without waiting for the end of a frame, so one frame is
        // enough here.
        EngineObject.DestroyImmediate(all[5].gameObject);
        host.RunFrame();
        Assert.Equal(["R3", "R2", "R0"], cam.VisibleRenderers.Select(r => r.name));
    }

    [Fact]
    public void Image_effects_on_a_camera_are_listed_for_the_renderer()
    {
        var cam = MakeCamera("Cam", Vector3.zero);
        var fx = cam.gameObject.AddComponent<GreyEffect>();
        host.RunFrame();
        // The list holds the effect's material, not the component, and disabling the component
        // takes it out at the next frame.
        Assert.Equal([fx.Material], cam.ImageEffects);
        fx.enabled = false;
        host.RunFrame();
        Assert.Empty(cam.ImageEffects);
    }

    [Fact]
    public void A_mesh_renderer_draws_its_filter_mesh_and_meshes_check_their_indices()
    {
        var cam = MakeCamera("Cam", new Vector3(0f, 0f, -10f));
        var obj = new SceneObject("Chunk");
        var mesh = new Mesh("Quad")
        {
            vertices = [new(0f, 0f, 0f), new(2f, 0f, 0f), new(0f, 2f, 0f), new(2f, 2f, 0f)],
        };
        // Two triangles share the diagonal from vertex 0 to vertex 3. Vertices are set first
        // because indices are checked against their count.
        mesh.triangles = [0, 2, 3, 0, 3, 1];
        mesh.uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)];
        mesh.normals = [Vector3.forward, Vector3.forward, Vector3.forward, Vector3.forward];
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = obj.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find("Sprites/Default")!);
        material.mainTexture = new Texture2D(4, 4);
        material.SetInt("_Mode", 2);
        material.SetFloat("_Amount", 0.5f);
        mr.sharedMaterial = material;
        host.RunFrame();
        Assert.True(mr.isVisible);
        // The bounds come from the mesh, which spans (0, 0) to (2, 2), so the centre is (1, 1)
        // although the object itself sits at the origin.
        Assert.Equal(new Vector3(1f, 1f, 0f), mr.bounds.center);
        Assert.Equal([mr], cam.VisibleRenderers);

        // Index 4 is past the last of four vertices, two indices do not make a whole triangle, and
        // one uv cannot cover four vertices.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.triangles = [0, 1, 4]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.uv = [Vector2.zero]);
        // A refused assignment leaves the earlier six indices in place.
        Assert.Equal(6, mesh.TriangleSpan.Length);
    }

    private sealed class GreyEffect : Component, IImageEffect
    {
        /// <summary>
        /// Created once per component, so the test can compare the very same instance with what the
        /// camera lists.
        /// </summary>
        public readonly Material Material = new(Shader.Find("UI/Default")!, "Grey");

        public Material? effectMaterial => Material;
    }
}
