/*
 * Builds a test scene in code: a chat panel whose scroll view holds one hidden row template and a
 * list that copies it. Register puts Build behind the scene's name. Build lays out the canvas,
 * view, template and scroll track, then hands the list, view, thumb and two row sprites to
 * ListSceneDriver.Begin, which adds the messages. That call has to stay last, since it needs the
 * prototype and the content in place. Lines and RowHeight set the row sizes, and the driver copies
 * their results into tables for the chat script.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.UI;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "list" for window tests of the recycling list: a chat window of 1,000 messages in
/// Chinese, English and Vietnamese, filled row by row by a script, on alternating row backgrounds
/// of "demo/list.u3d". Message i has 1 + (7i mod 3) lines and its row is 36 + 22 x lines units high;
/// its name and avatar take colour i mod 6 of <see cref="PlayerColors"/>. The chat opens at its end;
/// from frame <see cref="ListSceneDriver.PressFrame"/> the scene drags it down by
/// <see cref="ListSceneDriver.DragSteps"/> steps of <see cref="ListSceneDriver.DragStep"/> pixels, one a frame.
/// The view spans window pixels x <see cref="ViewLeft"/>..+500, y <see cref="ViewTop"/>..+560.
/// </summary>
internal static class ListScene
{
    public const string Name = "list";
    public const string Bundle = "demo/list.u3d";
    public const int Messages = 1000;
    public const int ViewLeft = 380;
    public const int ViewTop = 102;
    public const float ViewWidth = 500f;
    public const float ViewHeight = 560f;

    /// <summary>
    /// The chat script picks its name and its colour by the same remainder, so a sender keeps one
    /// colour. That holds only while this array is as long as the script's list of names.
    /// </summary>
    public static readonly Color32[] PlayerColors =
    [
        new(236, 190, 92, 255), new(92, 210, 190, 255), new(232, 120, 140, 255),
        new(120, 170, 240, 255), new(160, 214, 96, 255), new(180, 140, 232, 255),
    ];

    /// <summary>
    /// Multiplication and remainder bind before the addition: index 5 gives 35 % 3 = 2, so 3 lines.
    /// The result runs from 1 to 3, and the script uses it to pick one of its three message pools.
    /// </summary>
    public static int Lines(int index) => 1 + index * 7 % 3;

    /// <summary>
    /// Gives 58, 80 or 102 units for one, two or three lines.
    /// </summary>
    public static float RowHeight(int index) => 36f + 22f * Lines(index);

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = new SceneObject("Canvas", typeof(RectNode));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        var root = canvasObj.rectTransform!;

        var backdrop = AddImage(root, "Backdrop", Sprite("backdrop"), Vector2.zero, Vector2.zero);
        Stretch(backdrop.rectTransform, 0f, 0f, 0f, 0f);
        var panel = AddImage(root, "Panel", Sprite("panel"), Vector2.zero, new Vector2(560f, 660f));
        panel.type = ImageType.Sliced;
        // Offsets run from the parent's centre with y upwards. The panel's top edge is at 330, and
        // a header 52 high centred at 302 ends at 328, 2 units inside it.
        var header = AddImage(panel.rectTransform, "Header", Sprite("header"), new Vector2(0f, 302f), new Vector2(554f, 52f));
        header.type = ImageType.Sliced;
        var title = AddText(header.rectTransform, "Title", "世界频道 · World chat · Kênh thế giới", 22, Color.white);
        title.alignment = TextAnchor.MiddleCenter;
        Stretch(title.rectTransform, 0f, 0f, 0f, 0f);

        var hint = AddText(panel.rectTransform, "Hint", "拖动查看更早的消息 · Drag to read older messages · Kéo để xem tin cũ", 13, new Color(0.62f, 0.66f, 0.76f, 1f));
        hint.alignment = TextAnchor.MiddleCenter;
        // The hint lies 306 to 326 units below the centre, between the view's bottom edge at 302
        // and the panel's at 330.
        hint.rectTransform.anchoredPosition = new Vector2(0f, -316f);
        hint.rectTransform.sizeDelta = new Vector2(520f, 20f);

        // The view: window pixels (380, 102) to (880, 662), from the canvas centre at (640, 360).
        var viewObj = new SceneObject("View", typeof(RectNode));
        var viewNode = viewObj.rectTransform!;
        viewNode.SetParent(root, false);
        viewNode.sizeDelta = new Vector2(ViewWidth, ViewHeight);
        // Comes to (-10, -22). The 640 and 360 are half of a 1280 x 720 canvas, so the view
        // matches its window pixels only at that size.
        viewNode.anchoredPosition = new Vector2(ViewLeft + ViewWidth / 2f - 640f, 360f - ViewTop - ViewHeight / 2f);
        // Fully transparent, but it gives the raycaster something to hit across the view,
        // including the gaps between row backgrounds, so a press there can start a drag.
        viewObj.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        viewObj.AddComponent<RectMask>();
        var view = viewObj.AddComponent<CustomScrollRect>();
        // Clamping stops the content at its ends and, with no inertia, it halts when the pointer
        // lifts, so the offset the driver logs comes from the drag alone.
        view.movementType = ScrollMovementType.Clamped;
        view.inertia = false;

        var contentObj = new SceneObject("Content", typeof(RectNode));
        var content = contentObj.rectTransform!;
        content.SetParent(viewNode, false);
        TopRow(content, 0f);
        view.content = content;

        var template = MakeRowTemplate(content);
        var list = contentObj.AddComponent<CustomVerticalScroll>();
        list.itemPrototype = template;

        var track = AddImage(root, "Track", Sprite("track"), new Vector2(ViewLeft + ViewWidth + 14f - 640f, 360f - ViewTop - ViewHeight / 2f), new Vector2(10f, ViewHeight));
        track.type = ImageType.Sliced;
        var thumb = AddImage(track.rectTransform, "Thumb", Sprite("thumb"), Vector2.zero, new Vector2(10f, 60f));
        thumb.type = ImageType.Sliced;
        // Anchor and pivot both sit at the top centre, so offset 0 puts the thumb at the top of
        // the track and a negative y moves it down, as the driver's LateUpdate expects.
        thumb.rectTransform.anchorMin = thumb.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        thumb.rectTransform.pivot = new Vector2(0.5f, 1f);

        var driver = canvasObj.AddComponent<ListSceneDriver>();
        driver.Begin(list, view, thumb.rectTransform, [Sprite("row_even"), Sprite("row_odd")]);
    }

    /// <summary>A row: a background inset by 2 units top and bottom, an avatar, a name line and the message lines.</summary>
    private static CustomVerticalScrollItem MakeRowTemplate(RectNode content)
    {
        var rowObj = new SceneObject("Row", typeof(RectNode));
        // Switched off before the other components are added, since this object is only a pattern
        // to copy. The driver assigns ListSceneRow.MakeRow later, in Begin.
        rowObj.SetActive(false);
        var row = rowObj.rectTransform!;
        row.SetParent(content, false);
        TopRow(row, 58f);
        rowObj.AddComponent<LayoutElement>();
        // The fitter takes the height from the LayoutElement, whose preferredHeight the script
        // sets for each message, so the 58 given above is only a starting height.
        rowObj.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var background = AddImage(row, "Background", null, Vector2.zero, Vector2.zero);
        background.type = ImageType.Sliced;
        Stretch(background.rectTransform, 0f, 2f, 0f, 2f);
        var avatar = AddImage(row, "Avatar", Sprite("avatar"), Vector2.zero, new Vector2(36f, 36f));
        avatar.raycastTarget = false;
        Hang(avatar.rectTransform, 10f, 8f);
        var nameText = AddText(row, "Name", "", 17, Color.white);
        nameText.fontStyle = FontStyle.Bold;
        Hang(nameText.rectTransform, 58f, 8f);
        nameText.rectTransform.sizeDelta = new Vector2(420f, 22f);
        var message = AddText(row, "Message", "", 17, new Color(0.9f, 0.92f, 0.96f, 1f));
        message.lineSpacing = 1.05f;
        Hang(message.rectTransform, 58f, 32f);
        // Starting 32 units down, a box of 70 reaches 102, the height of a three-line row.
        message.rectTransform.sizeDelta = new Vector2(420f, 70f);

        var item = rowObj.AddComponent<CustomVerticalScrollItem>();
        rowObj.AddComponent<ListSceneRow>();
        return item;
    }

    /// <summary>Across its parent's width, hung from the parent's top edge.</summary>
    private static void TopRow(RectNode node, float height)
    {
        node.anchorMin = new Vector2(0f, 1f);
        node.anchorMax = new Vector2(1f, 1f);
        node.pivot = new Vector2(0.5f, 1f);
        node.sizeDelta = new Vector2(0f, height);
        node.anchoredPosition = Vector2.zero;
    }

    /// <summary>Placed by its top-left corner, <paramref name="left"/> and <paramref name="top"/> units in from the parent's.</summary>
    private static void Hang(RectNode node, float left, float top)
    {
        node.anchorMin = node.anchorMax = new Vector2(0f, 1f);
        node.pivot = new Vector2(0f, 1f);
        node.anchoredPosition = new Vector2(left, -top);
    }

    /// <summary>
    /// Fills the parent less the given insets. Right and top are negated because offsetMax is
    /// measured from the parent's top-right corner, where inwards is negative.
    /// </summary>
    private static void Stretch(RectNode node, float left, float bottom, float right, float top)
    {
        node.anchorMin = Vector2.zero;
        node.anchorMax = Vector2.one;
        node.offsetMin = new Vector2(left, bottom);
        node.offsetMax = new Vector2(-right, -top);
    }

    /// <summary>
    /// Returns null, after logging an error, when the load gives no sprite. AddImage accepts null,
    /// so a lost picture does not stop the build.
    /// </summary>
    private static Sprite? Sprite(string name)
    {
        var sprite = AssetBundleManager.LoadAsset(Bundle, name, typeof(Sprite)) as Sprite;
        if (sprite is null) EngineLog.Error($"list scene: sprite '{name}' of '{Bundle}' could not be loaded");
        return sprite;
    }

    private static Image AddImage(RectNode parent, string name, Sprite? sprite, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        var node = obj.rectTransform!;
        node.SetParent(parent, false);
        node.anchoredPosition = at;
        node.sizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.sprite = sprite;
        return image;
    }

    private static Text AddText(RectNode parent, string name, string text, int size, Color color)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        obj.rectTransform!.SetParent(parent, false);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        // Text takes no pointer hits, so a press on it falls through to the image behind and can
        // still drag the list.
        label.raycastTarget = false;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        return label;
    }
}
