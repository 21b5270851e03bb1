using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Tooltips;

/// <summary>The tooltip panel driven by the manager, frame by frame on the simulated clock.</summary>
public sealed class TooltipManagerTests : IDisposable
{
    /// <summary>
    /// At 5 ms a frame, the 0.15 s animation takes 30 frames and half of it 15, so the sampled
    /// moments fall on whole frames.
    /// </summary>
    private const float Frame = 0.005f;
    private readonly BundleFixture f = new();
    private readonly RecordingLogSink log = new();

    public TooltipManagerTests() => f.Host.FrameTime = Frame;

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
    }

    private static Sprite Picture(int w = 40, int h = 30) => new(new Texture2D(w, h, "item"), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), name: "item");

    /// <summary>
    /// Rounds because the float quotient can fall just below a whole number, and a bare cast would
    /// then lose a frame.
    /// </summary>
    private void Seconds(float seconds) => f.Host.RunFrames((int)MathF.Round(seconds / Frame));

    /// <summary>
    /// Reads only the x scale; the first test checks that the three axes agree.
    /// </summary>
    private static (float Alpha, float Scale) Look(UIDefaultTooltipView view) => (view.m_canvasGroup!.alpha, view.m_rect!.localScale.x);

    [Fact]
    public void The_panel_is_taken_once_placed_under_the_manager_on_the_ui_layer_and_comes_up_after_the_wait()
    {
        TooltipBundle.Write(f.PlatformFolder, TooltipBundle.Bytes());
        var manager = TooltipBundle.Manager();

        TooltipManager.Show("Iron sword");
        var view = TooltipBundle.View();
        var panel = view.transform;
        Assert.Same(manager.transform, panel.parent);
        // The manager's node stands at (120, -40), so a zero local position shows that the panel
        // follows its parent and not the world origin.
        Assert.Equal(Vector3.zero, panel.localPosition);
        Assert.All(panel.GetComponentsInChildren<Node>(true), n => Assert.Equal(5, n.gameObject.layer));
        Assert.NotNull(panel.gameObject.GetComponent<PoolController>());
        Assert.True(view.gameObject.activeSelf);
        Assert.Equal(0f, view.m_canvasGroup!.alpha);

        // 58 frames, just short of the wait: the text is still empty. The next frames must start
        // the animation, and the text is there by then.
        Seconds(0.29f);
        Assert.Equal("", view.m_tooltipText!.text);
        Assert.False(view.m_isAnim);
        Assert.True(f.Host.RunUntil(() => view.m_isAnim, 4));
        Assert.Equal("Iron sword", view.m_tooltipText.text);
        // 15 of 30 frames, hence alpha 0.5.
        Seconds(0.075f);
        Assert.Equal(0.5f, view.m_canvasGroup!.alpha, 2);
        float halfway = view.m_rect!.localScale.x;
        Assert.Equal(new Vector3(halfway, halfway, halfway), view.m_rect.localScale);
        // Makes 0.155 s in all, one frame past the end, so the final values can be compared
        // exactly.
        Seconds(0.08f);
        Assert.False(view.m_isAnim);
        Assert.Equal((1f, 1f), Look(view));
        Assert.Equal(Vector3.one, view.m_rect!.localScale);

        TooltipManager.Show("Iron shield");
        Assert.Same(view, TooltipManager.m_currentTooltip);
        // Counts inactive views too, so a second panel left hidden under the manager would be
        // found.
        Assert.Single(manager.GetComponentsInChildren<UITooltipView>(true));
        Assert.Empty(log.Messages(LogKind.Error));
    }

    [Fact]
    public void A_hide_within_the_wait_never_shows_the_content_and_fades_out_from_transparent()
    {
        TooltipBundle.Write(f.PlatformFolder, TooltipBundle.Bytes());
        TooltipBundle.Manager();

        TooltipManager.Show(Picture(), "Healing herb");
        var view = TooltipBundle.View();
        // 40 frames, still inside the wait, so the request is pending and the panel transparent.
        Seconds(0.2f);
        TooltipManager.Hide();
        Assert.False(view.m_show);
        Assert.True(view.m_isAnim);
        // The timer starts at 0, so the fade-out takes its full 0.15 s although alpha is already
        // 0; the 0.16 s below outlasts it.
        Assert.Equal(0f, view.m_animTimer);
        Assert.Equal(0f, view.m_startAlpha);
        Assert.Equal(0f, view.m_canvasGroup!.alpha);

        Seconds(0.16f);
        Assert.False(view.gameObject.activeSelf);
        Assert.Equal((0f, 0.87f), Look(view));
        // Runs well past the moment when the wait would have ended, proving that the hidden
        // request does not fill in its content late.
        Seconds(0.3f);
        Assert.Equal("", view.m_tooltipText!.text);
        Assert.Null(view.m_tooltipImage!.sprite);
        Assert.False(view.m_tooltipImageObj!.activeSelf);
    }

    [Fact]
    public void A_hide_during_the_appearance_turns_back_in_the_time_it_has_appeared()
    {
        TooltipBundle.Write(f.PlatformFolder, TooltipBundle.Bytes());
        TooltipBundle.Manager();

        TooltipManager.Show("Copper ring");
        var view = TooltipBundle.View();
        Assert.True(f.Host.RunUntil(() => view.m_isAnim, 100));
        // 10 of 30 frames, a third of the way: alpha 1/3 and scale 0.87 + 0.13 / 3, about 0.913.
        Seconds(0.05f);
        var (alpha, scale) = Look(view);
        Assert.Equal(1f / 3f, alpha, 3);
        Assert.Equal(0.87f + 0.13f / 3f, scale, 3);

        TooltipManager.Hide();
        // The timer starts at 0.15 - 0.05 = 0.10, leaving 0.05 s to run, as long as the panel had
        // been appearing. Starting from the current look avoids a jump.
        Assert.Equal(0.10f, view.m_animTimer, 4);
        Assert.Equal((alpha, scale), (view.m_startAlpha, view.m_startScale));

        // 9 frames leave the fade one short of its 0.05 s; the 2 after that carry it past the end.
        Seconds(0.045f);
        Assert.True(view.m_isAnim);
        Assert.True(view.gameObject.activeSelf);
        Assert.InRange(view.m_canvasGroup!.alpha, 0.001f, alpha);
        Seconds(0.01f);
        Assert.False(view.m_isAnim);
        Assert.False(view.gameObject.activeSelf);
        Assert.Equal((0f, 0.87f), Look(view));
    }

    [Fact]
    public void A_picture_shows_at_its_natural_size_only_for_the_request_that_gives_it()
    {
        TooltipBundle.Write(f.PlatformFolder, TooltipBundle.Bytes());
        TooltipBundle.Manager();
        var sprite = Picture(40, 30);

        TooltipManager.Show(sprite, "Fire gem");
        var view = TooltipBundle.View();
        Seconds(0.5f);
        Assert.True(view.m_tooltipImageObj!.activeSelf);
        Assert.Same(sprite, view.m_tooltipImage!.sprite);
        var picture = view.m_tooltipImage.rectTransform!;
        // 64x64 is the template's own size, so a different size shows that the picture was
        // resized.
        Assert.NotEqual(new Vector2(64, 64), picture.sizeDelta);
        // Cross-multiplied 40:30 proportions: any uniform scale of the sprite passes, so the test
        // does not depend on units per pixel.
        Assert.Equal(picture.sizeDelta.x * 30f, picture.sizeDelta.y * 40f, 3);

        TooltipManager.Show("Plain stone");
        // Covers the wait and the animation, about 0.45 s together.
        Seconds(0.5f);
        Assert.False(view.m_tooltipImageObj.activeSelf);
        Assert.Equal("Plain stone", view.m_tooltipText!.text);
        Assert.Equal((1f, 1f), Look(view));
    }

    [Fact]
    public void Without_a_manager_or_a_panel_the_calls_do_nothing()
    {
        // The bundle is present on purpose, so the nulls below come from the missing manager and
        // not from missing content.
        TooltipBundle.Write(f.PlatformFolder, TooltipBundle.Bytes());
        TooltipManager.Show("nobody listens");
        TooltipManager.Show(Picture(), "nobody listens");
        TooltipManager.Hide();
        Assert.Null(TooltipManager.m_currentTooltip);
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle(TooltipManager.BundleName));

        var manager = TooltipBundle.Manager();
        TooltipManager.Hide();
        f.Host.RunFrame();
        Assert.Null(TooltipManager.m_currentTooltip);
        Assert.Equal(0, manager.transform.childCount);
        // Hide alone neither loads the bundle nor makes a panel, even with a manager there.
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle(TooltipManager.BundleName));
        Assert.Empty(log.Messages(LogKind.Error));
    }

    [Fact]
    public void Destroying_the_manager_forgets_it_and_its_panel_and_a_new_manager_takes_a_new_panel()
    {
        TooltipBundle.Write(f.PlatformFolder, TooltipBundle.Bytes());
        var first = TooltipBundle.Manager();
        TooltipManager.Show("one");
        var firstPanel = TooltipManager.m_currentTooltip;

        EngineObject.Destroy(first.gameObject);
        // The static references are read only after a frame, which gives the destruction time to
        // take effect.
        f.Host.RunFrame();
        Assert.Null(TooltipManager.m_instance);
        Assert.Null(TooltipManager.m_currentTooltip);
        TooltipManager.Show("nobody");
        TooltipManager.Hide();
        Assert.Null(TooltipManager.m_currentTooltip);

        var second = TooltipBundle.Manager();
        Assert.Same(second, TooltipManager.m_instance);
        TooltipManager.Show("two");
        // Reusing the old reference would hand out a panel that went with the first manager.
        Assert.NotSame(firstPanel, TooltipManager.m_currentTooltip);
        Assert.Same(second.transform, TooltipManager.m_currentTooltip!.transform.parent);
    }

    // The bundle (none: not packaged) and the error it gives.
    public static TheoryData<byte[]?, string> BrokenContent => new()
    {
        { null, "could not be loaded from 'uibase.u3d'" },
        { TooltipBundle.Bytes(assetName: "Other"), "could not be loaded from 'uibase.u3d'" },
        { TooltipBundle.Bytes(template: """{ "name": "ToolTip", "node": { "type": "RectNode" } }"""), "has no tooltip view" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_is_logged_and_shows_nothing(byte[]? bundle, string error)
    {
        // Without a bundle the manifest stays empty; otherwise Write both stores the file and
        // lists it.
        if (bundle is null) BundleFixture.UseManifest();
        else TooltipBundle.Write(f.PlatformFolder, bundle);
        var manager = TooltipBundle.Manager();

        TooltipManager.Show("lost");
        // A hide after a failed show has to be harmless too.
        TooltipManager.Hide();
        f.Host.RunFrame();
        Assert.Null(TooltipManager.m_currentTooltip);
        // Matters most for the case without a tooltip view, where the template itself loads: its
        // object must not stay under the manager.
        Assert.Equal(0, manager.transform.childCount);
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("'ToolTip'", StringComparison.Ordinal) && m.Contains(error, StringComparison.Ordinal));
    }
}
