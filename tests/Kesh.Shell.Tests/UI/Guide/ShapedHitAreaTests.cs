/*
 * Presses a polygon-shaped image and an invisible catcher at chosen screen points, then compares
 * which object heard the down and the click. A 1000x600 button named "Under" lies behind the
 * object being tested, so a press the object refuses is heard there instead of vanishing. Objects
 * are put on the HUD layer and laid out by one frame before their local points are turned into
 * screen points.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Guide;

/// <summary>The polygon-shaped image and the invisible pointer catcher, pressed through the event system
/// on an overlay canvas, whose world is the screen: far from a shape's own space.</summary>
public sealed class ShapedHitAreaTests : IDisposable
{
    private readonly GuideStage stage = new(UIScene.EmptyCanvas);
    /// <summary>
    /// Field initialisers run in textual order, so the button is made after the stage has set up
    /// its scene.
    /// </summary>
    private readonly RectNode under = GuideStage.Button("Under", 0f, 0f, 1000f, 600f);

    public void Dispose() => stage.Dispose();

    /// <summary>A 200x200 shaped image away from the canvas centre.</summary>
    private (RectNode Node, PolygonCollider2D Shape) Shaped(Vector2[] points)
    {
        var obj = new SceneObject("Shape", typeof(RectNode));
        var r = obj.rectTransform!;
        r.SetParent(UIManager.Instance.HUDRoot, false);
        r.anchoredPosition = new Vector2(300f, 100f);
        r.sizeDelta = new Vector2(200f, 200f);
        obj.AddComponent<ImagePlus>();
        obj.AddComponent<PressRecorder>();
        // The shape comes after the image, as a script adding both would do.
        var shape = obj.AddComponent<PolygonCollider2D>();
        shape.points = points;
        // Laid out once, so that its screen points can be worked out.
        stage.Host.RunFrame();
        return (r, shape);
    }

    [Fact]
    public void A_triangular_image_takes_presses_inside_the_triangle_and_not_in_its_corners()
    {
        var (node, _) = Shaped([new(-100f, -100f), new(100f, -100f), new(0f, 100f)]);

        // At height y the triangle reaches (100 - y) / 2 to either side: 2.5 at y = 95, but 45 at
        // y = 10, so (70, 10) lies inside the rectangle and outside the shape.
        var cases = new (Vector2 Local, string Heard)[]
        {
            (new(0f, 0f), "Shape"),
            (new(0f, 95f), "Shape"),
            (new(-95f, -95f), "Shape"),
            (new(-90f, 90f), "Under"),
            (new(90f, 90f), "Under"),
            (new(70f, 10f), "Under"),
        };
        // Wrong points are collected before asserting, so a failure lists them together.
        var wrong = cases.Select(c => (c, got: stage.Click(GuideStage.ScreenPoint(node, c.Local))))
            .Where(x => x.got != $"{x.c.Heard}:Down, {x.c.Heard}:Click")
            .Select(x => $"at {x.c.Local}: expected {x.c.Heard}, got '{x.got}'").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void A_shaped_image_without_polygon_points_or_without_a_shape_takes_no_pointer()
    {
        var (node, shape) = Shaped([]);
        Assert.Equal("Under:Down, Under:Click", stage.Click(GuideStage.Centre(node)));

        // Two points enclose no area, so the image's centre still lets the press through.
        shape.points = [new(-100f, -100f), new(100f, -100f)];
        Assert.Equal("Under:Down, Under:Click", stage.Click(GuideStage.Centre(node)));

        // Losing the shape does not turn the image back into a plain rectangle that takes presses.
        EngineObject.Destroy(shape);
        Assert.Equal("Under:Down, Under:Click", stage.Click(GuideStage.Centre(node)));
        Assert.Empty(stage.Log.Messages(LogKind.Error));
    }

    [Fact]
    public void The_invisible_catcher_draws_nothing_and_takes_presses_over_its_whole_rectangle()
    {
        var obj = new SceneObject("Blocker", typeof(RectNode));
        var r = obj.rectTransform!;
        r.SetParent(UIManager.Instance.HUDRoot, false);
        r.sizeDelta = new Vector2(400f, 300f);
        var catcher = obj.AddComponent<Empty4Raycast>();
        obj.AddComponent<PressRecorder>();
        stage.Host.RunFrame();

        Assert.Equal(0, catcher.mesh.vertexCount);
        // The rectangle reaches 200 by 150 from its centre: (-195, 145) is 5 inside two edges,
        // (-210, 0) is 10 beyond the left one.
        Assert.Equal("Blocker:Down, Blocker:Click", stage.Click(GuideStage.ScreenPoint(r, new Vector2(-195f, 145f))));
        Assert.Equal("Under:Down, Under:Click", stage.Click(GuideStage.ScreenPoint(r, new Vector2(-210f, 0f))));
    }
}
