/*
 * Checks scroll views, which move their content by drag, wheel or normalised position, and layout
 * groups, which size and place their children. The scroll tests share a list whose content is 800
 * units taller than its view, and drive it through frames because dragging, inertia and
 * spring-back advance with them. The layout tests compare rectangles with sums of padding, spacing
 * and preferred sizes, after either a host frame or an immediate rebuild.
 */
using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.UI;

public sealed class ScrollAndLayoutTests : IDisposable
{
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A 300x200 view at the canvas centre whose content is 300x1000, anchored at the top.</summary>
    private ScrollView MakeList(out RectNode content, ScrollMovementType movement = ScrollMovementType.Elastic)
    {
        var viewNode = UiScene.Rect("View", ui.Root, 0f, 0f, 300f, 200f);
        UiScene.Add<PlainGraphic>(viewNode);
        UiScene.Add<RectMask>(viewNode);
        // The probe subclass stands in for a plain scroll view so that a test can cast the result
        // and read what the end of a drag reported.
        var view = UiScene.Add<EndDragProbe>(viewNode);
        content = UiScene.Rect("Content", viewNode, 0f, 0f, 300f, 1000f);
        // The content stretches across the view's width and hangs from its top edge. With these
        // anchors sizeDelta.x is a difference from the view's width, so it must be reset to 0; the
        // 300 set at creation would make the content 600 wide. The anchored y is then the distance
        // scrolled, from 0 at the top to 1000 - 200 = 800 at the bottom.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 1000f);
        content.anchoredPosition = Vector2.zero;
        view.content = content;
        view.horizontal = false;
        view.movementType = movement;
        ui.Host.RunFrame();
        return view;
    }

    [Fact]
    public void Vertical_normalised_position_is_one_at_the_top_zero_at_the_bottom_and_clamps()
    {
        var view = MakeList(out var content);
        Assert.Equal(1f, view.verticalNormalizedPosition, 0.0001f);

        content.anchoredPosition = new Vector2(0f, 800f);
        Assert.Equal(0f, view.verticalNormalizedPosition, 0.0001f);
        content.anchoredPosition = new Vector2(0f, 400f);
        Assert.Equal(0.5f, view.verticalNormalizedPosition, 0.0001f);

        // The setter reverses the same relation: y = (1 - 0.25) * 800 = 600. Values outside 0 to 1
        // are clamped even though this view is elastic.
        view.verticalNormalizedPosition = 0.25f;
        Assert.Equal(600f, content.anchoredPosition.y, 0.01f);
        view.verticalNormalizedPosition = 1.7f;
        Assert.Equal(1f, view.verticalNormalizedPosition, 0.0001f);
        Assert.Equal(0f, content.anchoredPosition.y, 0.01f);
        view.verticalNormalizedPosition = -3f;
        Assert.Equal(0f, view.verticalNormalizedPosition, 0.0001f);
        Assert.Equal(800f, content.anchoredPosition.y, 0.01f);
    }

    [Fact]
    public void Dragging_moves_the_content_glides_on_and_calls_the_end_of_drag_hook()
    {
        var view = MakeList(out var content);
        ui.Press(UiScene.Screen0(), finger: 1);
        // Each step runs a frame, so the view sees a steady movement and has a speed to carry on
        // with after the release.
        for (int i = 1; i <= 10; i++) ui.Move(UiScene.Screen0(0f, 20f * i), finger: 1);
        Assert.True(view.isDragging);
        // The pointer moved 200 up; the drag began after the first step of 20 (past the threshold).
        Assert.Equal(180f, content.anchoredPosition.y, 0.01f);
        ui.Release(UiScene.Screen0(0f, 200f), finger: 1);
        var probe = (EndDragProbe)view;
        Assert.Equal(1, probe.EndDrags);
        // A scroll of 180 out of 800 gives about 0.775. The field starts as NaN, for which this
        // comparison is false, so a hook that never ran would fail here too.
        Assert.True(probe.LastReported < 1f);
        float atRelease = content.anchoredPosition.y;
        ui.Host.RunFrames(5);
        Assert.True(content.anchoredPosition.y > atRelease, "inertia carries the content on");
        ui.Host.RunSeconds(5f);
        // The comparison is exact: the glide has to end at zero velocity, not merely become slow.
        Assert.Equal(Vector2.zero, view.velocity);
    }

    [Fact]
    public void Content_pulled_past_its_top_springs_back_and_a_clamped_view_stops_at_the_end()
    {
        var view = MakeList(out var content);
        ui.Press(UiScene.Screen0(), finger: 1);
        for (int i = 1; i <= 10; i++) ui.Move(UiScene.Screen0(0f, -30f * i), finger: 1);
        float pulled = content.anchoredPosition.y;
        // A negative y means that the content's top edge has been pulled below the top of the
        // view.
        Assert.True(pulled < 0f && pulled > -290f, $"elastic pull gives way less than the pointer: {pulled}");
        ui.Release(UiScene.Screen0(0f, -300f), finger: 1);
        ui.Host.RunSeconds(2f);
        Assert.Equal(0f, content.anchoredPosition.y, 0.5f);
        Assert.Equal(1f, view.verticalNormalizedPosition, 0.01f);

        // The same pull is repeated on the settled list, and now the content must stay at 0 while
        // the finger is still down.
        view.movementType = ScrollMovementType.Clamped;
        ui.Press(UiScene.Screen0(), finger: 1);
        for (int i = 1; i <= 10; i++) ui.Move(UiScene.Screen0(0f, -30f * i), finger: 1);
        Assert.Equal(0f, content.anchoredPosition.y, 0.01f);
        ui.Release(UiScene.Screen0(0f, -300f), finger: 1);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var view = MakeList(out var content, ScrollMovementType.Clamped);
        view.scrollSensitivity = 50f;
        // The wheel acts on what is under the pointer, so the pointer must be over the view first.
        ui.Move(UiScene.Screen0());
        Input.ReportScroll(new Vector2(0f, -2f));
        ui.Host.RunFrame();
        // Two notches at sensitivity 50 move the content 100 up. The next scroll asks for 500 the
        // other way, which would give -400 but is clamped to 0.
        Assert.Equal(100f, content.anchoredPosition.y, 0.01f);
        Input.ReportScroll(new Vector2(0f, 10f));
        ui.Host.RunFrame();
        Assert.Equal(0f, content.anchoredPosition.y, 0.01f);
    }

    [Fact]
    public void A_row_with_a_size_fitter_sizes_to_its_text_after_an_immediate_rebuild()
    {
        var row = UiScene.Rect("Row", ui.Root, 0f, 0f, 10f, 10f);
        var group = UiScene.Add<HorizontalLayoutGroup>(row);
        // The arguments are left, right, then the vertical pair. The unequal 5 and 7 make swapped
        // sides show up in the icon's position below.
        group.padding = new Padding(5f, 7f, 3f, 3f);
        group.spacing = 4f;
        var fitter = UiScene.Add<ContentSizeFitter>(row);
        fitter.horizontalFit = FitMode.PreferredSize;
        fitter.verticalFit = FitMode.PreferredSize;
        var label = UiScene.Add<Text>(UiScene.Rect("Label", row, 0f, 0f, 10f, 10f));
        label.text = "Hello 你好 Việt";
        label.fontSize = 20;
        var icon = UiScene.Add<Image>(UiScene.Rect("Icon", row, 0f, 0f, 10f, 10f));
        icon.sprite = new Sprite(new Texture2D(32, 32), new Rect(0f, 0f, 32f, 32f), new Vector2(0.5f, 0.5f));

        // The rebuild lays the row out at once, so the sizes below are read without running a
        // frame. The 10x10 starting sizes must be gone by then.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        float textWidth = label.preferredWidth;
        Assert.True(textWidth > 50f);
        Assert.Equal(5f + textWidth + 4f + 32f + 7f, row.rect.width, 0.01f);
        // The row is as high as its tallest child, plus 3 + 3 of padding.
        Assert.Equal(MathF.Max(label.preferredHeight, 32f) + 6f, row.rect.height, 0.01f);
        Assert.Equal(textWidth, label.rectTransform.rect.width, 0.01f);
        // Children sit left to right inside the padding, from the row's top.
        Span<Vector3> rowCorners = stackalloc Vector3[4];
        Span<Vector3> iconCorners = stackalloc Vector3[4];
        row.GetWorldCorners(rowCorners);
        icon.rectTransform.GetWorldCorners(iconCorners);
        // Corner 1 is the top left, so the two checks measure the icon from the row's left and top
        // edges.
        Assert.Equal(rowCorners[1].x + 5f + textWidth + 4f, iconCorners[1].x, 0.01f);
        Assert.Equal(rowCorners[1].y - 3f, iconCorners[1].y, 0.01f);

        // Changing the text is picked up by the frame's layout pass too.
        label.text = "Hi";
        ui.Host.RunFrame();
        Assert.Equal(5f + label.preferredWidth + 4f + 32f + 7f, row.rect.width, 0.01f);
    }

    [Fact]
    public void A_column_stacks_children_and_skips_inactive_or_ignored_ones()
    {
        var column = UiScene.Rect("Column", ui.Root, 0f, 0f, 100f, 400f);
        var group = UiScene.Add<VerticalLayoutGroup>(column);
        group.spacing = 10f;
        group.childForceExpandWidth = true;
        RectNode Row(string n, float h)
        {
            var r = UiScene.Rect(n, column, 0f, 0f, 10f, h);
            // A bare node has no preferred height to offer, so the layout element supplies the one
            // that the column stacks by.
            var e = UiScene.Add<LayoutElement>(r);
            e.preferredHeight = h;
            return r;
        }
        var a = Row("A", 30f);
        var hidden = Row("Hidden", 50f);
        hidden.gameObject.SetActive(false);
        var ignored = Row("Ignored", 50f);
        ignored.gameObject.GetComponent<LayoutElement>()!.ignoreLayout = true;
        var b = Row("B", 40f);
        ui.Host.RunFrame();

        Assert.Equal(100f, a.rect.width, 0.01f);
        Assert.Equal(-15f, a.anchoredPosition.y, 0.01f);
        // Positions refer to centred pivots measured down from the column's top. A sits at half
        // its height, -15; B comes after A's 30, one gap of 10 and half of its own 40, so -60. The
        // hidden and ignored rows add neither height nor spacing.
        Assert.Equal(-(30f + 10f + 20f), b.anchoredPosition.y, 0.01f);
        Assert.Equal(30f + 10f + 40f, group.preferredHeight, 0.01f);
    }

    public sealed class EndDragProbe : ScrollView
    {
        public int EndDrags;
        public float LastReported = float.NaN;

        public override void OnEndDrag(PointerEventData eventData)
        {
            // The base call comes first so that the view has finished its own end-of-drag work
            // before the position is noted.
            base.OnEndDrag(eventData);
            EndDrags++;
            LastReported = verticalNormalizedPosition;
        }
    }
}
