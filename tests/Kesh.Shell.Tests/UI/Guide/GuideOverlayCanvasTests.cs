/*
 * Repeats the basic hole and press checks with GuideStage built on the empty canvas template, so
 * that the mask has to place its hole and answer hit tests without a camera.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Guide;

/// <summary>The guide mask on an overlay canvas, where the UI manager has no camera and the screen is the canvas's world.</summary>
public sealed class GuideOverlayCanvasTests : IDisposable
{
    private readonly GuideStage stage = new(UIScene.EmptyCanvas);

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Without_any_camera_the_mask_still_cuts_its_hole_and_lets_presses_through_only_there()
    {
        var ok = GuideStage.Button("OK", 200f, -100f);
        var bag = GuideStage.Button("Bag", -300f, 150f);
        var mask = GuideStage.Mask(ok);
        stage.Host.RunFrame();
        stage.Host.RunFrame();

        // Guards the premise: if the manager had found a camera, the checks below would merely
        // repeat the camera case.
        Assert.Null(UIManager.Instance.uiCamera);
        Assert.True(mask.isValid);
        // The same centre and size as on a camera canvas, since both are in canvas units.
        Assert.True(Vector2.Distance(new Vector2(200f, -100f), mask.holeCenter) < 0.05f, mask.holeCenter.ToString());
        Assert.True(Vector2.Distance(new Vector2(160f, 80f), mask.holeSize) < 0.05f, mask.holeSize.ToString());
        Assert.Equal("OK:Down, OK:Click", stage.Click(GuideStage.Centre(ok)));
        Assert.Equal("", stage.Click(GuideStage.Centre(bag)));
    }
}
