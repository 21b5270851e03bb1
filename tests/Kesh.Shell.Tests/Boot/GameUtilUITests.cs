/*
 * Checks how GameUtil converts points between world, screen and UI space, and how it passes
 * graying and effects on to a registered shading. The constructor builds a small scene in a
 * headless host, and AttachManager then makes the canvas and UI camera known through UIView; until
 * that happens the conversions return the origin. Shading goes through the static UIShading
 * registration, which Dispose clears. The second class calls the same helpers from a script, where
 * no UI manager is attached.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;
using Kesh.Shell.Tests.Script;

namespace Kesh.Shell.Tests.Boot;

public sealed class GameUtilUITests : IDisposable
{
    /// <summary>Stands for the UI manager and for the button shading, which live above boot.</summary>
    public sealed class Manager : Component { }

    /// <summary>
    /// Records the calls it receives, in order, so a test can compare the whole sequence. A bool
    /// joined to a string prints as "True" or "False", hence entries such as "gray True".
    /// </summary>
    public sealed class Shading : Component, IUIShading
    {
        public List<string> Calls { get; } = [];

        public void SetGray(bool gray) => Calls.Add("gray " + gray);

        public void SetUIEffect(int type) => Calls.Add("effect " + type);
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the host and the log exist by the
    /// time the scene objects are created.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly RecordingLogSink log = new();
    private readonly Camera main;
    private readonly Camera uiCamera;
    private readonly Canvas canvas;

    // A 1280 x 720 screen; the main camera sees 17.8 x 10 units around the origin, the UI camera
    // 12.8 x 7.2 around (100, 0); the canvas is in the UI camera's view at one design unit a pixel.
    public GameUtilUITests()
    {
        Screen.SetResolution(1280, 720);
        main = new SceneObject("Main").AddComponent<Camera>();
        main.isMainCamera = true;
        main.orthographicSize = 5f;
        main.transform.position = new Vector3(0f, 0f, -10f);
        uiCamera = new SceneObject("UICamera").AddComponent<Camera>();
        uiCamera.orthographicSize = 3.6f;
        uiCamera.transform.position = new Vector3(100f, 0f, -10f);
        canvas = new SceneObject("Canvas", typeof(RectNode)).AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.worldCamera = uiCamera;
    }

    public void Dispose()
    {
        // The registration is static and would outlive this test; the test that expects the
        // missing-shading warning relies on finding none. The log and the host then go in reverse
        // order of their creation.
        UIShading.Register(null);
        log.Dispose();
        host.Dispose();
    }

    private Manager AttachManager()
    {
        var manager = canvas.gameObject.AddComponent<Manager>();
        UIView.Attach(manager, canvas, uiCamera);
        // Runs a frame after attaching, so the conversions are measured on a canvas that has been
        // through a host update.
        host.RunFrame();
        return manager;
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.01, because values such as 40/9 and the camera
    /// projections are not exact in floating point.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-2f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Before_the_UI_manager_exists_every_point_is_the_origin()
    {
        host.RunFrame();
        var world = new Vector3(40f / 9f, 2.5f, 0f);
        // The camera is passed in and both cameras exist, yet the result is the origin: what is
        // missing is the manager attached through UIView. The empty log shows that this counts as
        // a normal state and not as an error.
        Assert.Equal(Vector3.zero, GameUtil.WorldToScreenPoint(world, main));
        Assert.Equal(Vector3.zero, GameUtil.WorldToUIPoint(world, main));
        Assert.Equal(Vector3.zero, GameUtil.ScreenToUIPoint(new Vector3(960f, 540f, 0f), main));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void World_points_reach_the_screen_and_the_UI_cameras_world()
    {
        AttachManager();
        var world = new Vector3(40f / 9f, 2.5f, 0f);
        // The main camera shows 10 units over 720 pixels, so 72 pixels a unit: 40/9 * 72 + 640 =
        // 960 and 2.5 * 72 + 360 = 540. The z of 10 is the distance from the camera at z = -10.
        Near(new Vector3(960f, 540f, 10f), GameUtil.WorldToScreenPoint(world));
        Near(new Vector3(960f, 540f, 10f), GameUtil.WorldToScreenPoint(world, main));
        // The UI camera has 100 pixels a unit, so the point 320 right of and 180 above the screen
        // centre lands at 100 + 3.2 and 0 + 1.8, with z brought to 0.
        Near(new Vector3(103.2f, 1.8f, 0f), GameUtil.WorldToUIPoint(world));

        // Another camera sees the same point elsewhere on the screen.
        var side = new SceneObject("Side").AddComponent<Camera>();
        side.orthographicSize = 5f;
        side.transform.position = new Vector3(40f / 9f, 2.5f, -10f);
        // This camera is centred on the point, so it falls on the screen centre, which is also the
        // centre of the UI camera's view at (100, 0).
        Near(new Vector3(640f, 360f, 10f), GameUtil.WorldToScreenPoint(world, side));
        Near(new Vector3(100f, 0f, 0f), GameUtil.WorldToUIPoint(world, side));
    }

    [Fact]
    public void Screen_points_land_in_the_canvas_with_its_own_camera_or_as_an_overlay()
    {
        AttachManager();
        // The result is measured from the canvas centre: 960 - 640 = 320 and 540 - 360 = 180. The
        // input z of 55 has no effect on it.
        Near(new Vector3(320f, 180f, 0f), GameUtil.ScreenToUIPoint(new Vector3(960f, 540f, 55f), main));
        Near(new Vector3(-640f, -360f, 0f), GameUtil.ScreenToUIPoint(new Vector3(0f, 0f, 0f)));

        canvas.renderMode = CanvasRenderMode.ScreenSpaceOverlay;
        host.RunFrame();
        // An overlay canvas is not seen through a camera, yet the same screen point must give the
        // same canvas position.
        Near(new Vector3(320f, 180f, 0f), GameUtil.ScreenToUIPoint(new Vector3(960f, 540f, 0f)));
    }

    [Theory]
    [InlineData("no main camera")]
    [InlineData("no UI camera")]
    [InlineData("manager destroyed")]
    [InlineData("manager detached")]
    public void A_missing_piece_gives_the_origin(string missing)
    {
        var manager = AttachManager();
        // Each case breaks one link of an otherwise working setup, so the origin can be traced to
        // that link alone.
        switch (missing)
        {
            case "no main camera": EngineObject.DestroyImmediate(main.gameObject); break;
            case "no UI camera": UIView.Attach(manager, canvas, null); break;
            case "manager destroyed": EngineObject.DestroyImmediate(manager); break;
            case "manager detached": UIView.Detach(manager); break;
        }
        var world = new Vector3(1f, 1f, 0f);
        Assert.Equal(Vector3.zero, GameUtil.WorldToScreenPoint(world));
        Assert.Equal(Vector3.zero, GameUtil.WorldToUIPoint(world));
        // Without a UI camera in UIView the canvas still has its own worldCamera, so
        // ScreenToUIPoint is not held to the origin in that case.
        if (missing != "no UI camera") Assert.Equal(Vector3.zero, GameUtil.ScreenToUIPoint(new Vector3(960f, 540f, 0f)));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Graying_an_object_shades_its_UI_image_and_leaves_other_objects_alone()
    {
        // The factory returns an existing component before adding one, so repeated calls on one
        // button share a single Shading and its call list; Assert.Single below depends on this.
        UIShading.Register(o => o.GetComponent<Shading>() ?? o.AddComponent<Shading>());
        var plain = new SceneObject("plain");
        GameUtil.SetGray(plain, true);
        // The factory could have added a Shading here; its absence shows that an object without an
        // Image is left out before the factory is used.
        Assert.Null(plain.GetComponent<Shading>());

        var image = new SceneObject("button", typeof(RectNode)).AddComponent<Image>();
        GameUtil.SetGray(image.gameObject, true);
        GameUtil.SetGray(image, false);
        GameUtil.SetUIEffect(image, 2);
        var shading = Assert.Single(image.gameObject.GetComponents<Shading>());
        Assert.Equal(["gray True", "gray False", "effect 2"], shading.Calls);

        // The casts choose between the SceneObject and Image overloads, which a bare null could
        // not do. Null targets are skipped without a log entry.
        GameUtil.SetGray((SceneObject?)null, true);
        GameUtil.SetGray((Image?)null, true);
        GameUtil.SetUIEffect(null, 1);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Without_a_registered_shading_the_image_keeps_its_look_and_a_warning_says_so()
    {
        var image = new SceneObject("button", typeof(RectNode)).AddComponent<Image>();
        GameUtil.SetGray(image.gameObject, true);
        GameUtil.SetUIEffect(image, 1);
        // One warning comes from SetGray and one from SetUIEffect, and both name the object
        // concerned.
        Assert.Equal(2, log.Messages(LogKind.Warning).Count(m => m.Contains("No button shading is registered; 'button'")));
    }
}

public sealed class GameUtilUIScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Scripts_reach_the_point_helpers_with_and_without_a_camera()
    {
        f.Start(ScriptFixture.Scripts(("main", "x = 1")));
        // Covers a camera left out and a camera given as nil. No UI manager is attached here, so
        // the three points come back as the origin; SetGray on a plain object only has to finish
        // without an error.
        Assert.Equal(true, ScriptFixture.Run("""
            local a = GameUtil.WorldToUIPoint(Vector3(1, 2, 3))
            local b = GameUtil.WorldToScreenPoint(Vector3(1, 2, 3), nil)
            local c = GameUtil.ScreenToUIPoint(Vector3(1, 2, 3))
            GameUtil.SetGray(SceneObject("plain"), true)
            return a == Vector3(0, 0, 0) and b == Vector3(0, 0, 0) and c == Vector3(0, 0, 0)
            """));
    }
}
