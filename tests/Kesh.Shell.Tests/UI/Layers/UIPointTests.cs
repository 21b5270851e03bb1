/*
 * Checks GameUtil's conversions between world, screen and UI points, and its gray and effect
 * shading of images. The point tests place a main camera far from the UI camera and work the
 * expected pixels out from the 1280x720 screen. The shading tests read the result from the
 * UIButton component that SetGray adds, or from the image's material. The last test repeats some
 * of the calls from a Lua script.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Layers;

/// <summary>The game utilities' point conversions and shading, which reach the UI manager and the button shading.</summary>
public sealed class UIPointTests : IDisposable
{
    private UIScene scene = new(UIScene.CameraCanvas);

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// An orthographic size of 5 is half the visible height, so 10 world units span 720 pixels: 72
    /// pixels per unit.
    /// </summary>
    private static Camera MainCamera(Vector3 at)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        camera.orthographicSize = 5f;
        camera.transform.position = at;
        return camera;
    }

    [Fact]
    public void Before_the_ui_manager_exists_every_point_is_zero()
    {
        MainCamera(Vector3.zero);
        Assert.Null(UIManager.Current);
        Assert.Equal(Vector3.zero, GameUtil.WorldToUIPoint(new Vector3(1f, 2f, 0f)));
        Assert.Equal(Vector3.zero, GameUtil.WorldToScreenPoint(new Vector3(1f, 2f, 0f)));
        Assert.Equal(Vector3.zero, GameUtil.ScreenToUIPoint(new Vector3(10f, 20f, 0f)));
        // Checked again after the conversions, which must answer zero without creating the manager
        // themselves.
        Assert.Null(UIManager.Current);
    }

    [Fact]
    public void Without_any_camera_the_points_are_zero_even_with_a_manager()
    {
        // Reading Instance builds the manager with the template's UI camera, but there is no main
        // camera to convert with.
        Assert.NotNull(UIManager.Instance);
        Assert.Equal(Vector3.zero, GameUtil.WorldToScreenPoint(Vector3.one));
        Assert.Equal(Vector3.zero, GameUtil.ScreenToUIPoint(Vector3.one));
    }

    [Fact]
    public void World_points_land_where_the_ui_camera_sees_the_same_screen_point()
    {
        var ui = UIManager.Instance;
        var main = MainCamera(new Vector3(100f, 0f, -10f));
        // Half the screen height in pixels, so one UI unit equals one pixel and UI points can be
        // read as offsets from the centre.
        ui.uiCamera!.orthographicSize = 360f;
        scene.Host.RunFrame();

        // 5 x 16/9 is about 8.89 units right of the camera, or 640 pixels at 72 per unit, which
        // added to the centre's 640 gives the right edge, 1280.
        var screen = GameUtil.WorldToScreenPoint(new Vector3(100f + 5f * 16f / 9f, 0f, 0f));
        Assert.Equal(1280f, screen.x, 2);
        Assert.Equal(360f, screen.y, 2);
        // Five units up is the top edge, screen point (640, 720). The UI camera's world point for
        // it is compared with z flattened to zero.
        var uiPoint = GameUtil.WorldToUIPoint(new Vector3(100f, 5f, 0f), main);
        Assert.Equal(ui.uiCamera.ScreenToWorldPoint(new Vector3(640f, 720f, 0f)) with { z = 0f }, uiPoint);
        Assert.Equal(0f, uiPoint.z);

        Assert.Equal(Vector3.zero, GameUtil.ScreenToUIPoint(new Vector3(640f, 360f, 9f)));
        // The top left corner is 640 left of and 360 above the centre.
        Assert.Equal(new Vector3(-640f, 360f, 0f), GameUtil.ScreenToUIPoint(new Vector3(0f, 720f, 0f)));
    }

    [Fact]
    public void Graying_an_object_adds_the_shading_only_where_there_is_an_image()
    {
        var bare = new SceneObject("Label", typeof(RectNode));
        GameUtil.SetGray(bare, true);
        // Without an image nothing is added, so graying a bare node leaves no stray component.
        Assert.Null(bare.GetComponent<UIButton>());

        var obj = new SceneObject("Icon", typeof(RectNode));
        var image = obj.AddComponent<Image>();
        GameUtil.SetGray(obj, true);
        var button = obj.GetComponent<UIButton>()!;
        Assert.True(button.mGray);
        GameUtil.SetGray(image, false);
        // Turning gray off keeps the component and clears its flag, so repeated switches do not
        // pile up components.
        Assert.Same(button, obj.GetComponent<UIButton>());
        Assert.False(button.mGray);
        GameUtil.SetGray((SceneObject?)null, true);
        GameUtil.SetUIEffect(null, 1);
    }

    [Fact]
    public void Gray_set_before_an_effect_wins_over_it()
    {
        var obj = new SceneObject("Icon", typeof(RectNode));
        var image = obj.AddComponent<Image>();
        // The image gets its own material, so the shading value can be read straight from it.
        var own = new Material(new Shader("Custom", null, "void main() { }"));
        image.material = own;
        GameUtil.SetGray(image, true);
        GameUtil.SetUIEffect(image, (int)UIEffectType.Light);
        Assert.Equal((int)UIEffectType.Gray, own.GetInt(UIButton.TypeProperty));
    }

    [Fact]
    public void Scripts_reach_the_helpers_through_the_game_utilities()
    {
        // The script fixture brings a shell of its own, so the UI scene is renewed first and the
        // canvas template is then written into the fixture's folders too.
        scene.Dispose();
        scene = new UIScene(UIScene.CameraCanvas);
        using var f = new ScriptFixture();
        f.Start(ScriptFixture.Scripts(("main", "")));
        UIScene.Install(f.Env, UIScene.CameraCanvas);
        var obj = new SceneObject("Icon", typeof(RectNode));
        obj.AddComponent<Image>();
        KeshLuaManager_Set("icon", obj);

        Assert.Equal(true, ScriptFixture.Run("return GameUtil.WorldToUIPoint(Vector3(1, 2, 3)) == Vector3.zero"));
        ScriptFixture.Run("GameUtil.SetGray(icon, true)");
        Assert.True(obj.GetComponent<UIButton>()!.mGray);
        // Lua does not accept a bare property read as a statement, hence the throwaway local that
        // makes the script touch Instance.
        Assert.Equal(true, ScriptFixture.Run("local _ = UIManager.Instance return GameUtil.ScreenToUIPoint(Vector3(640, 360, 0)) == Vector3.zero"));
    }

    /// <summary>
    /// Needs a started script manager, since MainState is taken as non-null.
    /// </summary>
    private static void KeshLuaManager_Set(string name, object value) => Kesh.Shell.Script.KeshLuaManager.MainState!.SetGlobal(name, value);
}
