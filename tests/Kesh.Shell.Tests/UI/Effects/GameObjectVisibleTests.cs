/*
 * Checks that a unit and its child switch layers together as the unit enters and leaves the main
 * camera's view. Each test places units in viewport coordinates, runs frames on the simulated host
 * so that the component judges the new place, and then compares the layers of both objects. The
 * constructor sets the screen size and the camera first, because Unit and WalkTo turn viewport
 * points into world positions through that camera.
 */
using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Effects;

/// <summary>A unit on the battle layer (10) with a child, seen through a main camera at 1280x720.</summary>
public sealed class GameObjectVisibleTests : IDisposable
{
    private const int Battle = 10;
    private const int Hidden = 8;

    private readonly EffectWorld env = new();
    private readonly Camera camera;

    public GameObjectVisibleTests()
    {
        Screen.SetResolution(1280, 720);
        camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(3f, 1f, -10f);
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The child and the position are in place before the component is added, because adding it
    /// already moves both objects to the hidden layer. The z of 10 is the distance from the camera,
    /// so units stand at world z -10 + 10 = 0.
    /// </summary>
    private SceneObject Unit(float vx, float vy)
    {
        var obj = new SceneObject("Unit") { layer = Battle };
        var child = new SceneObject("Shadow") { layer = Battle };
        child.transform.SetParent(obj.transform, false);
        obj.transform.position = camera.ViewportToWorldPoint(new Vector3(vx, vy, 10f));
        obj.AddComponent<GameObjectVisible>();
        return obj;
    }

    private void WalkTo(SceneObject obj, float vx, float vy)
    {
        obj.transform.position = camera.ViewportToWorldPoint(new Vector3(vx, vy, 10f));
        env.Host.RunFrame();
    }

    private static int[] Layers(SceneObject obj) => [obj.layer, obj.transform.GetChild(0).gameObject.layer];

    [Fact]
    public void A_unit_made_in_view_is_hidden_until_the_first_frame_and_one_made_outside_until_it_walks_in()
    {
        var inside = Unit(0.5f, 0.5f);
        var outside = Unit(1.6f, 0.5f);
        Assert.Equal([Hidden, Hidden], Layers(inside));
        Assert.Equal([Hidden, Hidden], Layers(outside));

        env.Host.RunFrames(3);
        Assert.Equal([Battle, Battle], Layers(inside));
        Assert.True(inside.GetComponent<GameObjectVisible>()!.visible);
        Assert.Equal([Hidden, Hidden], Layers(outside));
        // The layer to return to is kept apart from the current one, so a hidden unit still
        // remembers 10.
        Assert.Equal(Battle, outside.GetComponent<GameObjectVisible>()!.mDefaultLayer);

        // The steps close in on the default bounds: -0.59 shows and -0.61 hides, 1.54 shows and
        // 1.6 hides. One axis out of range is enough to hide.
        var walk = new (float X, float Y, int Layer)[]
        {
            (1.5f, 0.5f, Battle), (1.6f, 0.5f, Hidden), (1.5f, 0.5f, Battle), (1.54f, 1.54f, Battle),
            (0.5f, 1.6f, Hidden), (-0.59f, -0.59f, Battle), (0.5f, -0.7f, Hidden), (-0.61f, 0.5f, Hidden),
        };
        foreach (var (x, y, layer) in walk)
        {
            WalkTo(outside, x, y);
            Assert.True(Layers(outside).All(l => l == layer), $"at ({x}, {y}) the unit is on {string.Join(", ", Layers(outside))}, not {layer}");
        }
    }

    [Fact]
    public void The_viewport_bounds_and_both_layers_can_be_set_and_bad_layers_are_refused()
    {
        var unit = Unit(1.5f, 0.5f);
        var visible = unit.GetComponent<GameObjectVisible>()!;
        env.Host.RunFrame();
        Assert.True(visible.visible);

        // At 1.5 the unit is inside the default bounds but beyond 1.1, so the next frame hides it.
        visible.SetViewport(-0.1f, 1.1f);
        env.Host.RunFrame();
        Assert.Equal([Hidden, Hidden], Layers(unit));

        // The unit is hidden now, so the new hide layer reaches both objects at once, without a
        // frame.
        visible.SetDefaultHideLayer(12);
        Assert.Equal([12, 12], Layers(unit));
        WalkTo(unit, 1f, 1f);
        visible.SetDefaultLayer(3);
        Assert.Equal([3, 3], Layers(unit));

        // Both values miss the range 0 to 31 by one; each call logs an error and leaves the stored
        // layer as it was.
        visible.SetDefaultLayer(32);
        visible.SetDefaultHideLayer(-1);
        Assert.Equal(3, visible.mDefaultLayer);
        Assert.Equal(12, visible.mDefaultHideLayer);
        Assert.Equal(2, env.Log.Messages(LogKind.Error).Count(m => m.Contains("is not a layer (0 to 31)", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_main_camera_or_with_the_check_off_nothing_changes()
    {
        var unit = Unit(0.5f, 0.5f);
        var visible = unit.GetComponent<GameObjectVisible>()!;
        visible.calculateVisible = false;
        env.Host.RunFrames(2);
        Assert.Equal([Hidden, Hidden], Layers(unit));

        visible.calculateVisible = true;
        env.Host.RunFrame();
        Assert.Equal([Battle, Battle], Layers(unit));

        // The point (5, 5) is far outside the bounds, yet with no camera to judge it the unit
        // keeps its last layer.
        EngineObject.Destroy(camera.gameObject);
        env.Host.RunFrame();
        WalkTo(unit, 5f, 5f);
        Assert.Equal([Battle, Battle], Layers(unit));
        Assert.Null(visible.mCamera);
        Assert.DoesNotContain(env.Log.Entries, e => e.Kind == LogKind.Error);
    }
}
