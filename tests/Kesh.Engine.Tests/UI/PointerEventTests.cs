/*
 * Checks how pointer and key input travels from raycasts to event handlers on canvas graphics and
 * world colliders. Tests place nodes, report input through the scene's helpers, which run a frame
 * after each report, and then read button click counts or the recorder's journal of events. The
 * journal is static and shared between tests, so it must be emptied before a test relies on its
 * contents. Later siblings lie on top of earlier ones, which is how covers come to hide the
 * buttons made before them.
 */
using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiScene ui = new();

    /// <summary>
    /// The journal outlives a test instance, so entries left by an earlier test would break the
    /// exact sequence checks.
    /// </summary>
    public PointerEventTests() => PointerRecorder.Journal.Clear();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds a 200x100 button whose graphic gives raycasts something to hit. A lambda cannot
    /// capture an out parameter, so the running count lives in a one-element array shared by the
    /// listener and the dictionary. Read it through Clicks; the out value is just the starting
    /// zero.
    /// </summary>
    private Button MakeButton(string name, RectNode parent, out int clicks)
    {
        var node = UiScene.Rect(name, parent, 0f, 0f, 200f, 100f);
        UiScene.Add<PlainGraphic>(node);
        var b = UiScene.Add<Button>(node);
        var counter = new int[1];
        b.onClick.AddListener(() => counter[0]++);
        clickCounters[b] = counter;
        clicks = 0;
        return b;
    }

    private readonly Dictionary<Button, int[]> clickCounters = [];

    /// <summary>
    /// Works for buttons made by MakeButton; another button has no entry and the lookup throws.
    /// </summary>
    private int Clicks(Button b) => clickCounters[b][0];

    [Fact]
    public void A_click_reaches_the_button_below_a_graphic_whose_hit_test_refuses()
    {
        var button = MakeButton("Button", ui.Root, out _);
        // The cover is added after the button and so lies on top of it, but its hit test returns
        // false and the raycast goes on to the button.
        UiScene.Add<RefusingGraphic>(UiScene.Rect("Cover", ui.Root, 0f, 0f, 400f, 400f));
        ui.Host.RunFrame();
        ui.Click(UiScene.Screen0());
        Assert.Equal(1, Clicks(button));

        // A plain cover on top takes the click instead.
        UiScene.Add<PlainGraphic>(UiScene.Rect("Solid", ui.Root, 0f, 0f, 400f, 400f));
        ui.Host.RunFrame();
        ui.Click(UiScene.Screen0());
        // Counts add up over the test, so an unchanged 1 means that the solid cover took this
        // click.
        Assert.Equal(1, Clicks(button));

        // ... unless it is no pointer target.
        SceneObject.Find("/Canvas/Solid")!.GetComponent<PlainGraphic>()!.raycastTarget = false;
        ui.Click(UiScene.Screen0());
        Assert.Equal(2, Clicks(button));
    }

    [Fact]
    public void A_fading_group_that_does_not_block_lets_presses_through_its_subtree()
    {
        var button = MakeButton("Button", ui.Root, out _);
        // The panel is a later sibling and larger than the button, so it hides the button until
        // its group stops blocking.
        var panel = UiScene.Rect("Panel", ui.Root, 0f, 0f, 600f, 600f);
        UiScene.Add<PlainGraphic>(panel);
        var group = UiScene.Add<FadeGroup>(panel);
        ui.Host.RunFrame();
        ui.Click(UiScene.Screen0());
        Assert.Equal(0, Clicks(button));

        group.blocksRaycasts = false;
        ui.Click(UiScene.Screen0());
        Assert.Equal(1, Clicks(button));

        // A group that is not interactable leaves its buttons deaf.
        group.blocksRaycasts = true;
        // Blocking is on again and the button is now inside the group, so the click can hit it.
        // That the count stays at 1 is thus due to the group not being interactable, not to a
        // missed raycast.
        button.transform.SetParent(panel, false);
        group.interactable = false;
        ui.Host.RunFrame();
        ui.Click(UiScene.Screen0());
        Assert.Equal(1, Clicks(button));
    }

    [Fact]
    public void Enter_and_exit_fire_once_each_up_to_the_common_parent()
    {
        // Parent has no graphic and cannot be hit itself; it gets its events as an ancestor of A
        // or B.
        var parent = UiScene.Rect("Parent", ui.Root, 0f, 0f, 400f, 400f);
        UiScene.Add<PointerRecorder>(parent);
        var a = UiScene.Rect("A", parent, -100f, 0f, 100f, 100f);
        UiScene.Add<PlainGraphic>(a);
        UiScene.Add<PointerRecorder>(a);
        var b = UiScene.Rect("B", parent, 100f, 0f, 100f, 100f);
        UiScene.Add<PlainGraphic>(b);
        UiScene.Add<PointerRecorder>(b);
        ui.Host.RunFrame();

        // A spans -150 to -50 and B spans 50 to 150. The step to -90 stays in A and the one to 510
        // stays outside, so neither adds an entry. Going from A to B leaves Parent entered, since
        // it is above both.
        ui.Move(UiScene.Screen0(-100f));
        ui.Move(UiScene.Screen0(-90f));
        ui.Move(UiScene.Screen0(100f));
        ui.Move(UiScene.Screen0(500f));
        ui.Move(UiScene.Screen0(510f));
        Assert.Equal(["A:Enter", "Parent:Enter", "A:Exit", "B:Enter", "B:Exit", "Parent:Exit"], PointerRecorder.Journal);
    }

    [Fact]
    public void A_drag_past_the_threshold_gives_begin_drag_and_end_and_no_click()
    {
        var node = UiScene.Rect("Target", ui.Root, 0f, 0f, 400f, 400f);
        UiScene.Add<PlainGraphic>(node);
        UiScene.Add<PointerRecorder>(node);
        ui.Host.RunFrame();

        ui.Press(UiScene.Screen0(), finger: 1);
        // A move of 5 is still under the drag threshold, while the move to 30 passes it.
        ui.Move(UiScene.Screen0(5f), finger: 1);
        Assert.DoesNotContain("Target:BeginDrag", PointerRecorder.Journal);
        ui.Move(UiScene.Screen0(30f), finger: 1);
        ui.Move(UiScene.Screen0(60f), finger: 1);
        ui.Release(UiScene.Screen0(60f), finger: 1);
        // The move that passes the threshold gives both BeginDrag and the first Drag, and the move
        // to 60 gives the second. Drop comes before EndDrag, here on the same object because the
        // finger is lifted over it. No Click appears, although press and release hit the same
        // node.
        Assert.Equal(["Target:Enter", "Target:Down", "Target:BeginDrag", "Target:Drag", "Target:Drag", "Target:Up", "Target:Drop", "Target:EndDrag", "Target:Exit"], PointerRecorder.Journal);

        // Moving less than the threshold keeps it a click.
        PointerRecorder.Journal.Clear();
        ui.Press(UiScene.Screen0(), finger: 1);
        ui.Move(UiScene.Screen0(4f), finger: 1);
        ui.Release(UiScene.Screen0(4f), finger: 1);
        Assert.Contains("Target:Click", PointerRecorder.Journal);
        Assert.DoesNotContain("Target:BeginDrag", PointerRecorder.Journal);
    }

    [Fact]
    public void Press_and_release_on_different_objects_is_no_click_and_a_tap_within_one_frame_is()
    {
        var a = MakeButton("A", ui.Root, out _);
        // At 300 to either side the two 200-wide buttons do not overlap, so each point hits one of
        // them.
        a.rectTransform.anchoredPosition = new Vector2(-300f, 0f);
        var b = MakeButton("B", ui.Root, out _);
        b.rectTransform.anchoredPosition = new Vector2(300f, 0f);
        ui.Host.RunFrame();
        ui.Press(UiScene.Screen0(-300f));
        ui.Release(UiScene.Screen0(300f));
        Assert.Equal(0, Clicks(a));
        Assert.Equal(0, Clicks(b));

        // Input is reported directly here because the scene's Click runs a frame between press and
        // release. Both reports wait for the same frame, which must still see a full click.
        Input.ReportPointerDown(0, UiScene.Screen0(300f));
        Input.ReportPointerUp(0, UiScene.Screen0(300f));
        ui.Host.RunFrame();
        Assert.Equal(1, Clicks(b));
    }

    [Fact]
    public void Delivery_to_exactly_one_object_skips_its_parents_and_hierarchy_delivery_finds_the_first()
    {
        var parent = UiScene.Rect("Parent", ui.Root, 0f, 0f, 400f, 400f);
        UiScene.Add<PointerRecorder>(parent);
        var child = UiScene.Rect("Child", parent, 0f, 0f, 100f, 100f);
        var data = new PointerEventData(ui.Events);

        // Child has no handler, so direct delivery returns false and records nothing. Hierarchy
        // delivery climbs from Child and returns the object that handled the event, which is
        // Parent. Both calls are immediate and need no frame.
        Assert.False(PointerEvents.Execute(child.gameObject, data, PointerEvents.pointerClickHandler));
        Assert.Empty(PointerRecorder.Journal);
        var handler = PointerEvents.ExecuteHierarchy(child.gameObject, data, PointerEvents.pointerClickHandler);
        Assert.Same(parent.gameObject, handler);
        Assert.Equal(["Parent:Click"], PointerRecorder.Journal);
    }

    [Fact]
    public void Raycasts_order_hits_topmost_first_across_canvases_and_honour_masks()
    {
        var low = UiScene.Add<PlainGraphic>(UiScene.Rect("Low", ui.Root, 0f, 0f, 100f, 100f));
        var masked = UiScene.Rect("Mask", ui.Root, 500f, 0f, 10f, 10f);
        UiScene.Add<RectMask>(masked);
        // The offset of -500 cancels the mask's 500, so Clipped lies under the pointer at the
        // centre but outside its 10x10 mask. It must be missing from the results.
        UiScene.Add<PlainGraphic>(UiScene.Rect("Clipped", masked, -500f, 0f, 100f, 100f));
        var top = new SceneObject("Top", typeof(RectNode));
        var topCanvas = top.AddComponent<Canvas>();
        // The higher sorting order puts this canvas in front of the scene's own. It carries a
        // raycaster of its own so that its graphics are tested for hits.
        topCanvas.sortingOrder = 5;
        top.AddComponent<GraphicRaycaster>();
        UiScene.Add<PlainGraphic>(UiScene.Rect("High", top.rectTransform!, 0f, 0f, 100f, 100f));
        ui.Host.RunFrame();

        var results = new List<RaycastResult>();
        ui.Events.RaycastAll(new PointerEventData(ui.Events) { position = UiScene.Screen0() }, results);
        Assert.Equal(["High", "Low"], results.Select(r => r.gameObject!.name));
        Assert.Same(low.gameObject, results[1].gameObject);
    }

    [Fact]
    public void Pointer_data_reports_positions_and_the_press_raycast()
    {
        var node = UiScene.Rect("Target", ui.Root, 0f, 0f, 400f, 400f);
        UiScene.Add<PlainGraphic>(node);
        var probe = UiScene.Add<DataProbe>(node);
        ui.Host.RunFrame();
        ui.Press(UiScene.Screen0(10f, 20f), finger: 2);
        ui.Move(UiScene.Screen0(40f, 20f), finger: 2);
        // The probe holds the event object it was handed, so its values are checked before the
        // release can change them.
        var d = probe.LastDrag!;
        Assert.Equal(2, d.pointerId);
        Assert.Equal(UiScene.Screen0(10f, 20f), d.pressPosition);
        Assert.Equal(UiScene.Screen0(40f, 20f), d.position);
        // The delta covers the last move alone, 40 - 10 = 30 across, while the press position
        // stays where the finger went down.
        Assert.Equal(new Vector2(30f, 0f), d.delta);
        Assert.Same(node.gameObject, d.pointerPressRaycast.gameObject);
        Assert.Same(node.gameObject, d.pointerCurrentRaycast.gameObject);
        // An overlay canvas draws without a camera, so the press has none to report.
        Assert.Null(d.pressEventCamera);
        Assert.True(ui.Events.IsPointerOverGameObject(2));
        ui.Release(UiScene.Screen0(40f, 20f), finger: 2);
        Assert.False(ui.Events.IsPointerOverGameObject(2));
    }

    [Fact]
    public void Return_submits_the_selected_button()
    {
        var b = MakeButton("B", ui.Root, out _);
        ui.Host.RunFrame();
        // Return goes to the selected object and no pointer is involved, so the selection must be
        // set before the key is reported.
        ui.Events.SetSelectedGameObject(b.gameObject);
        Input.ReportKeyTap(KeyCode.Return);
        ui.Host.RunFrame();
        Assert.Equal(1, Clicks(b));
    }

    [Fact]
    public void A_click_on_a_world_collider_reaches_its_object_topmost_sorting_first()
    {
        var camObj = new SceneObject("Main");
        var cam = camObj.AddComponent<Camera>();
        camObj.AddComponent<WorldRaycaster>();
        camObj.transform.position = new Vector3(0f, 0f, -10f);
        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider2D>().size = new Vector2(2f, 2f);
        // The renderers carry the sorting order that decides between the two colliders, which both
        // contain the origin.
        box.AddComponent<SpriteRenderer>().sortingOrder = 1;
        box.AddComponent<PointerRecorder>();
        var poly = new SceneObject("Poly");
        poly.AddComponent<PolygonCollider2D>().points = [new(-1f, -1f), new(1f, -1f), new(0f, 1f)];
        poly.AddComponent<SpriteRenderer>().sortingOrder = 2;
        poly.AddComponent<PointerRecorder>();
        ui.Host.RunFrame();

        // The screen point is worked out from the camera, so the test does not depend on the
        // camera's default size.
        var centre = (Vector2)cam.WorldToScreenPoint(Vector3.zero);
        ui.Click(centre);
        Assert.Contains("Poly:Click", PointerRecorder.Journal);
        Assert.DoesNotContain("Box:Click", PointerRecorder.Journal);

        // Outside the triangle but inside the box.
        PointerRecorder.Journal.Clear();
        // At height 0.9 the triangle is only (1 - 0.9) / 2 = 0.05 wide to each side, so x = 0.9
        // misses it, while the box reaches 1.
        ui.Click((Vector2)cam.WorldToScreenPoint(new Vector3(0.9f, 0.9f, 0f)));
        Assert.Contains("Box:Click", PointerRecorder.Journal);

        // The UI canvas is above the world.
        PointerRecorder.Journal.Clear();
        // At 2000x2000 units the cover is larger than the 1280x720 canvas, so it lies over the
        // same point that hit Poly before.
        var cover = UiScene.Add<PlainGraphic>(UiScene.Rect("Cover", ui.Root, 0f, 0f, 2000f, 2000f));
        UiScene.Add<PointerRecorder>(cover.rectTransform);
        ui.Host.RunFrame();
        ui.Click(centre);
        Assert.Contains("Cover:Click", PointerRecorder.Journal);
        Assert.DoesNotContain("Poly:Click", PointerRecorder.Journal);
    }
}

/// <summary>
/// Keeps the latest drag event so that a test can inspect its fields after the frame; the field is
/// null until a drag arrives.
/// </summary>
public sealed class DataProbe : Component, IDragHandler
{
    public PointerEventData? LastDrag;

    public void OnDrag(PointerEventData eventData) => LastDrag = eventData;
}
