using Kesh.Engine;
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
        KeshDebug.Log("a", 1, null, 25);
        KeshDebug.Log(null);
        Assert.Equal(["load config timeout.", "a, 1, , 25", ""], KeshDebug.Lines);

        var overlay = SceneObject.Find("/" + KeshDebug.ObjectName);
        Assert.NotNull(overlay);
        Assert.True(overlay!.isPersistent);
        Assert.NotNull(overlay.GetComponent<KeshDebug>());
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
        Assert.Equal(2, KeshDebug.Lines.Count);
        Assert.True(KeshDebug.IsShowing);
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

    [Fact]
    public void Labels_are_640_wide_black_on_white_from_the_top()
    {
        using var host = new HeadlessHost();
        KeshDebug.Clear();
        KeshDebug.Log("one");
        KeshDebug.Log("two");
        var labels = new List<OverlayLabel>();
        KeshDebug.CollectLabels(labels);
        Assert.Equal(2, labels.Count);
        Assert.Equal(new Rect(0, 0, 640, 30), labels[0].rect);
        Assert.Equal(new Rect(0, 30, 640, 30), labels[1].rect);
        Assert.Equal("two", labels[1].text);
        Assert.Equal(Color.black, labels[0].textColor);
        var background = labels[0].background!;
        Assert.Equal((640, 30), (background.width, background.height));
        Assert.All(background.GetPixels32(), p => Assert.Equal(new Color32(255, 255, 255, 255), p));
    }
}
