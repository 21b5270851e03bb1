/*
 * Exercises the on-screen debug overlay: lines logged through static calls go into a shared list
 * and appear as labels on a persistent root object. The list holds 20 lines and empties after ten
 * seconds without a new one. Because that state is static, tests that count lines call Clear
 * first, or start a new host to show that a new engine begins empty. Label checks run a frame
 * after logging before they read the scene.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Core;
using Kesh.Shell.Script;

namespace Kesh.Shell.Tests.Log;

public class KeshDebugTests
{
    [Fact]
    public void Values_join_into_one_line_on_a_persistent_overlay()
    {
        using var host = new HeadlessHost();
        KeshDebug.Clear();
        KeshDebug.Log("load config timeout.");
        // Values are joined with a comma and a space, and a null among them becomes empty text,
        // giving "a, 1, , 25". A lone null, as in the next call, still adds a line, which is
        // empty.
        KeshDebug.Log("a", 1, null, 25);
        KeshDebug.Log(null);
        Assert.Equal(["load config timeout.", "a, 1, , 25", ""], KeshDebug.Lines);

        var overlay = SceneObject.Find("/" + KeshDebug.ObjectName);
        Assert.NotNull(overlay);
        Assert.True(overlay!.isPersistent);
        Assert.NotNull(overlay.GetComponent<KeshDebug>());
        // Logging has already made the overlay, so asking for it again must leave a single root
        // object of that name.
        KeshDebug.CreateInstance();
        Assert.Single(Scenes.AllRootObjects(), o => o.name == KeshDebug.ObjectName);
    }

    [Fact]
    public void The_21st_line_pushes_out_the_first()
    {
        using var host = new HeadlessHost();
        KeshDebug.Clear();
        for (int i = 1; i <= 21; i++) KeshDebug.Log("line " + i);
        Assert.Equal(20, KeshDebug.Lines.Count);
        Assert.Equal("line 2", KeshDebug.Lines[0]);
        Assert.Equal("line 21", KeshDebug.Lines[^1]);
    }

    [Fact]
    public void Ten_seconds_without_a_line_clear_the_overlay_and_a_new_line_restarts_the_count()
    {
        using var host = new HeadlessHost(0.1f);
        KeshDebug.Clear();
        KeshDebug.Log("first");
        host.RunSeconds(6f);
        KeshDebug.Log("second");
        host.RunSeconds(6f);
        // Twelve seconds have passed since "first" but only six since "second", so both remain:
        // the timer belongs to the whole overlay and restarts with a new line, rather than each
        // line expiring alone.
        Assert.Equal(2, KeshDebug.Lines.Count);
        Assert.True(KeshDebug.IsShowing);
        // This brings the silence after "second" to 10.5 s, past the limit by a margin that
        // absorbs rounding in the summed 0.1 s frames.
        host.RunSeconds(4.5f);
        Assert.Empty(KeshDebug.Lines);
        Assert.False(KeshDebug.IsShowing);
    }

    [Fact]
    public void Clear_empties_at_once()
    {
        using var host = new HeadlessHost();
        KeshDebug.Log("x");
        KeshDebug.Clear();
        Assert.Empty(KeshDebug.Lines);
        Assert.False(KeshDebug.IsShowing);
    }

    /// <summary>
    /// Collects the overlay's active children in child order, which the tests take as top to
    /// bottom. Inactive children are skipped, so a label that is hidden rather than destroyed
    /// doesn't count as shown. The overlay must exist already.
    /// </summary>
    private static List<(string Text, RectNode Rect)> ShownLabels()
    {
        var overlay = SceneObject.Find("/" + KeshDebug.ObjectName)!;
        var shown = new List<(string, RectNode)>();
        for (int i = 0; i < overlay.transform.childCount; i++)
        {
            var line = overlay.transform.GetChild(i).gameObject;
            if (line.activeSelf) shown.Add((line.GetComponentInChildren<Text>()!.text, line.rectTransform!));
        }
        return shown;
    }

    [Fact]
    public void Lines_are_drawn_as_640_wide_black_on_white_labels_from_the_top_above_everything()
    {
        using var host = new HeadlessHost();
        KeshDebug.Clear();
        KeshDebug.Log("one");
        KeshDebug.Log("two");
        host.RunFrame();

        var overlay = SceneObject.Find("/" + KeshDebug.ObjectName)!;
        var canvas = overlay.GetComponent<Canvas>()!;
        Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, canvas.renderMode);
        Assert.Equal(KeshDebug.SortingOrder, canvas.sortingOrder);
        // The overlay's canvas has to come last in the list of canvases, which is how the test
        // checks that it is drawn above the others.
        Assert.Same(canvas, Canvas.allCanvases[^1]);

        var shown = ShownLabels();
        Assert.Equal(["one", "two"], shown.Select(l => l.Text));
        Assert.Equal(new Vector2(640, 30), shown[0].Rect.sizeDelta);
        // The second label lies one label height below the first; y is negative because the anchor
        // is at the top left and y grows upward.
        Assert.Equal(new Vector2(0, -30), shown[1].Rect.anchoredPosition);
        Assert.Equal(new Vector2(0, 1), shown[1].Rect.anchorMin);
        var image = shown[0].Rect.gameObject.GetComponent<Image>()!;
        Assert.False(image.raycastTarget);
        Assert.Equal((640, 30), (image.sprite!.texture.width, image.sprite.texture.height));
        Assert.All(image.sprite.texture.GetPixels32(), p => Assert.Equal(new Color32(255, 255, 255, 255), p));
        Assert.Equal(Color.black, shown[0].Rect.gameObject.GetComponentInChildren<Text>()!.color);

        // Nineteen more lines on top of "one" and "two" make 21, so "one" drops out and the labels
        // must shift to start at "two".
        for (int i = 3; i <= 21; i++) KeshDebug.Log("line " + i);
        host.RunFrame();
        shown = ShownLabels();
        Assert.Equal(20, shown.Count);
        Assert.Equal("two", shown[0].Text);
        Assert.Equal("line 21", shown[^1].Text);

        host.RunSeconds(10.5f);
        Assert.Empty(ShownLabels());
    }

    [Fact]
    public void A_fresh_engine_starts_with_an_empty_overlay()
    {
        // The first host is disposed at the end of this statement, leaving a line logged under an
        // engine that no longer exists. Starting the second host must discard it, and logging
        // again must build a new overlay object.
        using (new HeadlessHost()) KeshDebug.Log("left over");
        using var host = new HeadlessHost();
        Assert.Empty(KeshDebug.Lines);
        Assert.False(KeshDebug.IsShowing);
        KeshDebug.Log("new");
        Assert.NotNull(SceneObject.Find("/" + KeshDebug.ObjectName));
    }
}
