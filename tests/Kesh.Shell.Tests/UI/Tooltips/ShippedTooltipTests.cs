/*
 * Builds the shipped content into a folder under the test environment's root, loads the tooltip
 * bundle from it and inspects one panel right after Instantiate. No manager is involved and the
 * test runs no frame, so the checks see the panel before any tooltip is requested.
 */
using Kesh.ContentBuilder;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Tests.Boot;
using Kesh.Shell.Tests.UI.Events;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Tooltips;

/// <summary>The tooltip panel as the shipped content builds it.</summary>
public sealed class ShippedTooltipTests : IDisposable
{
    private readonly ShellTestEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Corner 0 is the lower left and corner 2 the upper right, which gives the side edges of an
    /// unrotated rectangle.
    /// </summary>
    private static float LeftEdge(RectNode r) => Corners(r)[0].x;

    private static float RightEdge(RectNode r) => Corners(r)[2].x;

    private static Vector3[] Corners(RectNode r)
    {
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        return corners;
    }

    [Fact]
    public void The_shipped_panel_is_wired_transparent_and_sliced_with_a_hidden_picture_slot()
    {
        var build = new ContentBuild(ListenerScene.ShippedContent(), Path.Combine(env.Root, "built"));
        Assert.True(build.Run(), string.Join("\n", build.Errors));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(build.PackagedFolder, TooltipManager.BundleName))!;
        var panel = bundle.LoadAsset<ObjectTemplate>(TooltipManager.AssetName)!.Instantiate();

        var view = panel.GetComponent<UIDefaultTooltipView>()!;
        Assert.Equal(5, panel.layer);
        // The view fades and scales through these references, so they must point at this panel's
        // own node and group.
        Assert.Same(panel.transform, view.m_rect);
        Assert.Same(panel.GetComponent<FadeGroup>(), view.m_canvasGroup);
        Assert.False(view.m_canvasGroup!.blocksRaycasts);
        // This is the hidden look, from which the appearance rises to alpha 1 and scale 1.
        Assert.Equal((0f, 0.87f), (view.m_canvasGroup.alpha, view.m_rect!.localScale.x));
        Assert.Equal(0.15f, view.m_animTime);

        var background = panel.GetComponent<Image>()!;
        Assert.Equal("tooltip_panel", background.sprite!.name);
        Assert.Equal(ImageType.Sliced, background.type);
        // Slicing keeps the borders unstretched, which takes a sprite with a border above zero.
        Assert.True(background.sprite.border.x > 0f);

        Assert.NotNull(view.m_tooltipText);
        Assert.Equal("", view.m_tooltipText.text);
        Assert.Same(view.m_tooltipImage!.gameObject, view.m_tooltipImageObj);
        Assert.False(view.m_tooltipImageObj!.activeSelf);
        Assert.Equal(new Vector2(64, 64), view.m_tooltipImage.rectTransform!.sizeDelta);
        // Left to right the order is picture, text, panel edge, with a gap at both steps.
        Assert.True(RightEdge(view.m_tooltipImage.rectTransform) < LeftEdge(view.m_tooltipText.rectTransform!));
        Assert.True(RightEdge(view.m_tooltipText.rectTransform!) < RightEdge(view.m_rect));
    }
}
