/*
 * Exercises GuideHighlightMask on the camera canvas that GuideStage sets up, with two recording
 * buttons, OK and Bag, on the HUD below it. Most tests aim the mask at OK, run frames so that
 * layout and mesh catch up, then check the hole and the vertices. They then click through the
 * stage, which returns the names of the buttons that heard the press, so an empty string means
 * that none did. Bag lies outside the hole over OK, and a press reaching it shows that the mask is
 * hidden.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Guide;

/// <summary>The guide mask over a HUD: what it draws, where it lets presses through, and how it follows its target.</summary>
public sealed class GuideHighlightMaskTests : IDisposable
{
    /// <summary>
    /// GuideStage.Mask dims with alpha 0.5, which is 127.5 of 255 and arrives in the vertices as
    /// 128.
    /// </summary>
    private static readonly Color32 Dim = new(0, 0, 0, 128);
    /// <summary>
    /// Must stay above the two buttons: field initialisers run in textual order, and Button puts
    /// its node under the HUD root of the UI manager that the stage sets up.
    /// </summary>
    private readonly GuideStage stage = new();
    private readonly RectNode ok = GuideStage.Button("OK", 200f, -100f);
    private readonly RectNode bag = GuideStage.Button("Bag", -300f, 150f);

    public void Dispose() => stage.Dispose();

    private static void AssertNear(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void The_mask_takes_the_ui_camera_frames_the_target_and_lets_presses_through_only_there()
    {
        var mask = GuideStage.Mask(ok);
        stage.Host.RunFrame();
        stage.Host.RunFrame();

        Assert.Same(UIManager.Instance.uiCamera, mask.uiCamera);
        Assert.True(mask.isValid);
        AssertNear(new Vector2(200f, -100f), mask.holeCenter, "hole centre");
        AssertNear(new Vector2(160f, 80f), mask.holeSize, "hole size");

        // Left, top, right and bottom quads of the frame around the hole 120..280 x -140..-60.
        float[] expected =
        [
            -640, -360, -640, 360, 120, 360, 120, -360,
            120, -60, 120, 360, 280, 360, 280, -60,
            280, -360, 280, 360, 640, 360, 640, -360,
            120, -360, 120, -140, 280, -140, 280, -360,
        ];
        var verts = mask.mesh.Vertices;
        // Four quads of four vertices make 16, and two triangles for each quad make 4 * 6 = 24
        // indices.
        Assert.Equal(16, verts.Length);
        Assert.Equal(24, mask.mesh.indexCount);
        // The expected array holds x and y in turn, so vertex i is at 2 * i and 2 * i + 1.
        for (int i = 0; i < 16; i++)
        {
            AssertNear(new Vector2(expected[2 * i], expected[2 * i + 1]), new Vector2(verts[i].position.x, verts[i].position.y), $"vertex {i}");
            Assert.Equal(Dim, verts[i].color);
            Assert.Equal(Vector2.zero, verts[i].uv0);
        }
        Assert.Equal([0, 1, 2, 2, 3, 0], mask.mesh.Indices[..6].ToArray());

        Assert.Equal("OK:Down, OK:Click", stage.Click(GuideStage.Centre(ok)));
        Assert.Equal("", stage.Click(GuideStage.Centre(bag)));
        // Just outside the target's edge the mask takes the press.
        Assert.Equal("", stage.Click(GuideStage.ScreenPoint(ok, new Vector2(82f, 0f))));
    }

    [Fact]
    public void A_target_pivoted_at_its_corner_gets_the_hole_over_its_rectangle_where_presses_pass()
    {
        var corner = GuideStage.Button("Corner", 100f, 50f, 100f, 60f);
        // With the pivot at the lower left corner, (100, 50) is that corner, and the centre is
        // (100 + 50, 50 + 30) = (150, 80).
        corner.pivot = Vector2.zero;
        var mask = GuideStage.Mask(corner);
        stage.Host.RunFrame();

        AssertNear(new Vector2(150f, 80f), mask.holeCenter, "hole centre");
        AssertNear(new Vector2(100f, 60f), mask.holeSize, "hole size");
        // The point (90, 50) is inside the rectangle 0..100 x 0..60, but would miss a hole wrongly
        // centred on the pivot, which would end at 50 x 30.
        Assert.Equal("Corner:Down, Corner:Click", stage.Click(GuideStage.ScreenPoint(corner, new Vector2(90f, 50f))));
    }

    [Fact]
    public void Switching_the_target_off_hides_the_mask_in_that_frame_and_on_again_brings_it_back()
    {
        var mask = GuideStage.Mask(ok);
        stage.Host.RunFrame();
        Assert.Equal(16, mask.mesh.vertexCount);

        ok.gameObject.SetActive(false);
        stage.Host.RunFrame();
        // A single frame must be enough: the mesh is empty and the press on Bag passes, so no
        // dimming or blocking outlives the target.
        Assert.False(mask.isValid);
        Assert.Equal(0, mask.mesh.vertexCount);
        Assert.Equal("Bag:Down, Bag:Click", stage.Click(GuideStage.Centre(bag)));

        ok.gameObject.SetActive(true);
        stage.Host.RunFrame();
        Assert.Equal(16, mask.mesh.vertexCount);
        Assert.Equal("", stage.Click(GuideStage.Centre(bag)));
        Assert.Equal("OK:Down, OK:Click", stage.Click(GuideStage.Centre(ok)));
    }

    [Fact]
    public void Without_letting_the_target_through_the_mask_blocks_the_hole_too()
    {
        var mask = GuideStage.Mask(ok);
        mask.raycastTargetRect = false;
        Assert.Equal("", stage.Click(GuideStage.Centre(ok)));
        Assert.Equal("", stage.Click(GuideStage.Centre(bag)));
        // The hole is still drawn; the switch changes the hit test and not the mesh.
        Assert.Equal(16, mask.mesh.vertexCount);
    }

    [Fact]
    public void The_hole_follows_a_moved_or_resized_target_and_a_still_target_causes_no_rebuilds()
    {
        var mask = GuideStage.Mask(ok);
        // The first layout places the camera's canvas, which moves the target once.
        stage.Host.RunFrame();
        stage.Host.RunFrame();
        // Version serves as a rebuild counter: five still frames must leave it alone, and the move
        // below must raise it by exactly one.
        int built = mask.mesh.Version;
        for (int i = 0; i < 5; i++) stage.Host.RunFrame();
        Assert.Equal(built, mask.mesh.Version);

        ok.anchoredPosition = new Vector2(-50f, 20f);
        stage.Host.RunFrame();
        AssertNear(new Vector2(-50f, 20f), mask.holeCenter, "moved hole");
        Assert.Equal(built + 1, mask.mesh.Version);
        Assert.Equal("OK:Down, OK:Click", stage.Click(GuideStage.Centre(ok)));

        ok.sizeDelta = new Vector2(300f, 120f);
        stage.Host.RunFrame();
        AssertNear(new Vector2(300f, 120f), mask.holeSize, "resized hole");
        // The point (140, 50) lies within the new half size of 150 x 60 but outside the old 80 x
        // 40, so the press passes only if the hit area grew too.
        Assert.Equal("OK:Down, OK:Click", stage.Click(GuideStage.ScreenPoint(ok, new Vector2(140f, 50f))));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("destroyed")]
    [InlineData("zero size")]
    public void A_target_that_cannot_be_shown_hides_the_mask_and_lets_every_press_through(string kind)
    {
        var target = GuideStage.Button("Target", 0f, 0f);
        var mask = GuideStage.Mask(kind == "none" ? null : target);
        stage.Host.RunFrame();
        // The other two kinds must start out valid, or the hiding checked below would prove
        // nothing.
        Assert.True(kind == "none" || mask.isValid);
        switch (kind)
        {
            case "destroyed":
                EngineObject.Destroy(target.gameObject);
                break;
            case "zero size":
                // One side at zero is enough to hide the mask; the height stays at 80.
                target.sizeDelta = new Vector2(0f, 80f);
                break;
        }
        stage.Host.RunFrame();
        stage.Host.RunFrame();

        Assert.False(mask.isValid);
        Assert.Equal(0, mask.mesh.vertexCount);
        // False means that the mask does not take the press, so it falls through to what lies
        // below.
        Assert.False(mask.IsRaycastLocationValid(GuideStage.Centre(bag), mask.uiCamera));
        Assert.Equal("Bag:Down, Bag:Click", stage.Click(GuideStage.Centre(bag)));
        Assert.Empty(stage.Log.Messages(LogKind.Error));
        var warnings = stage.Log.Messages(LogKind.Warning).Where(m => m.Contains("Guide mask", StringComparison.Ordinal)).ToList();
        if (kind == "destroyed")
        {
            // Two frames have run since the target was destroyed, so a list of exactly one message
            // also shows that the warning is not repeated each frame.
            Assert.Equal(["Guide mask 'GuideMask': its target 'Target' was destroyed; the mask hides until a new target is set."], warnings);
            Assert.Null(mask.targetRectTransform);
        }
        else
        {
            Assert.Empty(warnings);
        }

        // A new or regrown target brings the mask back.
        if (kind == "zero size") target.sizeDelta = new Vector2(160f, 80f);
        else mask.targetRectTransform = ok;
        stage.Host.RunFrame();
        Assert.True(mask.isValid);
        Assert.Equal("", stage.Click(GuideStage.Centre(bag)));
    }

    [Fact]
    public void An_edge_band_blends_from_the_edge_colour_at_the_hole_into_the_dimming_colour()
    {
        var mask = GuideStage.Mask(ok);
        var gold = new Color32(255, 200, 80, 230);
        mask.edgeWidth = 20f;
        mask.edgeColor = gold;
        stage.Host.RunFrame();

        var verts = mask.mesh.Vertices;
        // The band adds four quads after the frame's own: 16 + 16 = 32 vertices, with the band
        // from index 16 on.
        Assert.Equal(32, verts.Length);
        // The frame's left quad now stops at the band, 20 units left of the hole.
        AssertNear(new Vector2(100f, 360f), new Vector2(verts[2].position.x, verts[2].position.y), "frame inner corner");
        for (int i = 16; i < 32; i++)
        {
            var p = new Vector2(verts[i].position.x, verts[i].position.y);
            // A vertex is a corner of the hole when both its x (120 or 280) and its y (-140 or
            // -60) match. So (120, -140) must be gold, while a vertex at x = 100 on the outer side
            // must have the dimming colour.
            bool onHole = MathF.Abs(p.x - 120f) < 0.05f || MathF.Abs(p.x - 280f) < 0.05f;
            bool onHoleY = MathF.Abs(p.y + 140f) < 0.05f || MathF.Abs(p.y + 60f) < 0.05f;
            Assert.Equal(onHole && onHoleY ? gold : Dim, verts[i].color);
        }
        Assert.Equal("OK:Down, OK:Click", stage.Click(GuideStage.Centre(ok)));
        // 90 units from the centre is 10 past the hole's edge at 80, in the middle of the band,
        // which blocks presses as the frame does.
        Assert.Equal("", stage.Click(GuideStage.ScreenPoint(ok, new Vector2(90f, 0f))));
    }
}
