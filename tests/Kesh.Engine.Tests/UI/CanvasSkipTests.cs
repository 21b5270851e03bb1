/*
 * Checks that a canvas knows when it must be rebuilt, by comparing text snapshots of its draw
 * lists. The constructor builds a small tree and runs frames until the canvas is clean; each case
 * of the theory then makes one change and runs more frames. Lists must then differ from the
 * earlier snapshot and equal the one taken after a direct CanvasBuilder.Build. A last frame shows
 * that the canvas settles again, and a separate test shows that objects elsewhere in the scene do
 * not disturb it.
 */
using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.UI;

/// <summary>
/// The layout pass leaves a canvas alone when nothing below it changed. After each kind of change
/// the canvas's lists must be what a full build from scratch gives, and differ from before.
/// </summary>
public sealed class CanvasSkipTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly RectNode panel;
    private readonly RectNode deep;
    private readonly Image first;
    private readonly Image second;
    private readonly Text label;
    private readonly FadeGroup group;

    /// <summary>
    /// Middle and Second and Label hang from Panel, which carries the fade group, and Deep hangs
    /// from Middle. Changes to Deep therefore have to be noticed several levels below the canvas.
    /// The frames at the end leave the canvas built, which the tests rely on.
    /// </summary>
    public CanvasSkipTests()
    {
        panel = UiScene.Rect("Panel", ui.Root, 0f, 0f, 600f, 400f);
        group = UiScene.Add<FadeGroup>(panel);
        var middle = UiScene.Rect("Middle", panel, 10f, 0f, 300f, 300f);
        deep = UiScene.Rect("Deep", middle, 0f, 10f, 100f, 100f);
        first = UiScene.Add<Image>(deep);
        second = UiScene.Add<Image>(UiScene.Rect("Second", panel, -100f, 0f, 50f, 50f));
        label = UiScene.Add<Text>(UiScene.Rect("Label", panel, 0f, -100f, 300f, 40f));
        label.text = "ab";
        ui.Host.RunFrames(2);
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Order matters in this snapshot, so a change of draw order alone shows up. The last vertex
    /// reveals a resize and the uv sum reveals moved atlas coordinates. An empty mesh has no last
    /// vertex, hence the default. Because the mesh version is included, a full build must not raise
    /// it for meshes that are already up to date.
    /// </summary>
    private string Lists()
    {
        var items = ui.Canvas.DrawItems.Select(i =>
            $"{i.graphic.name} {i.localToWorld.MultiplyPoint3x4(Vector3.zero)} {i.localToWorld.MultiplyVector(Vector3.one)} " +
            $"{i.alpha:F3} {i.color} {i.batch} {i.mesh.Version} {i.mesh.vertexCount} {(i.mesh.vertexCount > 0 ? i.mesh.Vertices[^1].position : default)} {i.mesh.Vertices.ToArray().Sum(v => v.uv0.x):F4}");
        var graphics = ui.Canvas.Graphics.Select(g => $"{g.name}@{g.depth}");
        return string.Join("\n", items) + "\n" + string.Join(",", graphics);
    }

    /// <summary>
    /// Each name must match a case in the switch below exactly. A name without a case would change
    /// nothing and fail at the NotEqual check.
    /// </summary>
    public static TheoryData<string> Changes => new(
        "deep node moves", "canvas screen size", "colour", "group alpha", "parent switched off",
        "graphic disabled", "graphic added", "graphic destroyed", "moved out of the canvas", "sibling order",
        "rectangle resized", "text changed", "text atlas grown by another canvas", "material");

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_below_a_clean_canvas_rebuilds_it(string change)
    {
        // Starting clean matters: if a build were already pending, the change itself would not be
        // what caused it.
        Assert.False(ui.Canvas.NeedsBuild());
        var before = Lists();
        switch (change)
        {
            case "deep node moves": deep.anchoredPosition = new Vector2(-40f, 0f); break;
            case "canvas screen size": Screen.SetResolution(1600, 900); break;
            case "colour": second.color = Color.red; break;
            case "group alpha": group.alpha = 0.5f; break;
            case "parent switched off": deep.parent!.gameObject.SetActive(false); break;
            case "graphic disabled": second.enabled = false; break;
            case "graphic added": UiScene.Add<Image>(UiScene.Rect("Added", (RectNode)deep.parent!, 0f, 0f, 5f, 5f)); break;
            case "graphic destroyed": EngineObject.Destroy(second.gameObject); break;
            case "moved out of the canvas": deep.SetParent(null, true); break;
            // Second moves ahead of Middle under Panel, so it is now listed before the image on
            // Deep.
            case "sibling order": second.transform.SetAsFirstSibling(); break;
            case "rectangle resized": deep.sizeDelta = new Vector2(120f, 80f); break;
            case "text changed": label.text = "abc"; break;
            case "text atlas grown by another canvas":
                // Nothing below the tested canvas is touched. Its label has to be rebuilt only
                // because the atlas it samples has changed, which moves its texture coordinates.
                var other = new SceneObject("Other", typeof(RectNode));
                other.AddComponent<Canvas>();
                var t = UiScene.Add<Text>(UiScene.Rect("OtherText", other.rectTransform!, 0f, 0f, 4000f, 4000f));
                // Enough large new glyphs that the shared atlas has to grow (or start again).
                t.fontSize = 150;
                t.text = string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c));
                break;
            case "material": first.material = new Material(Shader.Find("UI/Default")!, "Other"); break;
        }
        // Two frames: a destruction lands at the end of the first, and a font atlas grown by a canvas
        // drawn later in the pass is seen by the next one.
        ui.Host.RunFrames(2);
        var after = Lists();
        Assert.NotEqual(before, after);
        // Builds without asking whether it is needed, so anything the skipping pass left stale
        // would appear as a difference.
        CanvasBuilder.Build(ui.Canvas);
        Assert.Equal(Lists(), after);

        ui.Host.RunFrame();
        Assert.False(ui.Canvas.NeedsBuild());
    }

    [Fact]
    public void Changes_outside_the_canvas_leave_it_clean()
    {
        var world = new SceneObject("World").transform;
        world.localPosition = new Vector3(5f, 0f, 0f);
        new SceneObject("Sprite").AddComponent<SpriteRenderer>().transform.SetParent(world, false);
        // Asked without running a frame, so a clean answer cannot come from a build that has just
        // happened.
        Assert.False(ui.Canvas.NeedsBuild());
    }
}
