using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.UI;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "chat" for window tests of texts with pictures and links: a chat window (x 250 to
/// 1030, y 40 to 680 from the top) whose lines mix Chinese, English and Vietnamese words with
/// emoticons and item icons from "atlasitem.u3d", two of them with an item link in
/// <see cref="LinkColour"/>. Each line's band is listed in <see cref="Lines"/>. Beside it, the
/// emoticons at 32 pixels (left panel) and the item icons at 64 pixels (right panel).
/// </summary>
internal static class ChatScene
{
    public const string Name = "chat";
    public const float Left = 250f, Top = 40f, Width = 780f, Height = 640f;
    public const float LineLeft = Left + 24f, LineWidth = Width - 48f;
    public static readonly Color32 LinkColour = new(90, 200, 255, 255);

    public const float PanelLeft = 20f, PanelWidth = 210f, PanelTop = 64f;

    /// <summary>The emoticons, drawn at 32 pixels in four columns of 48 in the left panel.</summary>
    public static readonly string[] Faces = ["smile", "laugh", "cry", "angry", "wink", "heart", "surprise", "cool", "sad", "sleepy", "tongue", "blush"];

    /// <summary>The item icons, drawn at 64 pixels in two columns of 96 in the right panel.</summary>
    public static readonly string[] Items = ["sword", "shield", "potion", "coin", "gem", "scroll", "key", "ring"];

    private const string Face = " size=28 width=1/>";

    /// <summary>The chat lines, each with the top of its band (from the window's top) and its height.</summary>
    public static readonly (string Text, float Top, float Height)[] Lines =
    [
        ($"<color=#ffcc66>Linh:</color> Chào cả nhà <quad name=smile{Face} hôm nay đi phó bản không?", 76f, 44f),
        ($"<color=#7fd4ff>小龙:</color> 好啊！我刚拿到 <a href=item:1001><color=#5ac8ff>[Thanh kiếm rồng]</color></a> <quad name=sword{Face} 太强了 <quad name=laugh{Face}", 130f, 44f),
        ($"<color=#b0ff8a>Mai:</color> Wow, congrats! <quad name=heart{Face} Can I see it? Cho mình xem với <quad name=surprise{Face}", 184f, 44f),
        ($"<color=#ff9a9a>Tuấn:</color> Mình thua rồi <quad name=cry{Face} 下次一起打 boss 吧 <quad name=angry{Face}", 238f, 44f),
        ($"<color=#ffcc66>Linh:</color> Đổi <quad name=gem{Face} ×3 lấy <quad name=potion{Face} nhé? Deal? <quad name=wink{Face}", 292f, 44f),
        ($"<color=#c9a0ff>Hệ thống:</color> 玩家 小龙 获得了 <quad name=coin{Face} 500 金币 and a <a href=item:2002><color=#5ac8ff>[Scroll of Return]</color></a> <quad name=scroll{Face} — chúc mừng!", 346f, 84f),
        ($"<color=#7fd4ff>小龙:</color> <quad name=cool{Face} Đi thôi! Let's go! 出发！<quad name=shield{Face}<quad name=key{Face}", 440f, 44f),
        ($"<color=#b0ff8a>Mai:</color> Ngủ đây, good night 晚安 <quad name=sleepy{Face}<quad name=blush{Face}", 494f, 44f),
    ];

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = new Color(18f / 255f, 22f / 255f, 34f / 255f, 1f);
        var canvasObj = new SceneObject("Canvas", typeof(RectNode));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        var root = canvasObj.rectTransform!;

        Box(root, "Frame", Left - 2f, Top - 2f, Width + 4f, Height + 4f, new Color32(92, 110, 150, 255));
        Box(root, "Window", Left, Top, Width, Height, new Color32(30, 36, 54, 255));
        Box(root, "TitleBar", Left, Top, Width, 56f, new Color32(44, 54, 82, 255));
        Label(root, "Title", "世界频道 · Kênh thế giới · World chat", Left + 24f, Top + 14f, 500f, 32f, 22, new Color32(240, 226, 180, 255));
        Label(root, "Online", "1 024 online", Left + Width - 204f, Top + 18f, 180f, 28f, 18, new Color32(150, 200, 150, 255), TextAnchor.UpperRight);

        for (int i = 0; i < Lines.Length; i++)
        {
            var (text, top, height) = Lines[i];
            if (i % 2 == 1) Box(root, "Stripe" + i, Left + 8f, Top + top - 6f, Width - 16f, height + 8f, new Color32(36, 43, 64, 255));
            var line = Place(new SceneObject("Line" + i, typeof(RectNode)), root, LineLeft, Top + top, LineWidth, height);
            var emoji = line.AddComponent<EmojiText>();
            emoji.fontSize = 22;
            emoji.color = new Color32(232, 234, 240, 255);
            emoji.lineSpacing = 1.1f;
            emoji.text = text;
        }

        Panel(root, "Biểu cảm · 表情", PanelLeft, Faces, 32f, 48f, 4);
        Panel(root, "Túi đồ · 背包", Width + Left + 20f, Items, 64f, 96f, 2);

        Box(root, "InputBar", Left + 16f, Top + Height - 66f, Width - 160f, 48f, new Color32(20, 24, 38, 255));
        Label(root, "Placeholder", "Nhập tin nhắn… / 输入消息… / Say something…", Left + 32f, Top + Height - 54f, Width - 200f, 30f, 20, new Color32(110, 118, 140, 255));
        Box(root, "Send", Left + Width - 132f, Top + Height - 66f, 116f, 48f, new Color32(70, 140, 230, 255));
        Label(root, "SendLabel", "Gửi 发送", Left + Width - 132f, Top + Height - 54f, 116f, 30f, 20, new Color32(255, 255, 255, 255), TextAnchor.UpperCenter);
    }

    /// <summary>A side panel (210 wide, from y 40) with a title and a grid of atlas sprites, each on its own slot.</summary>
    private static void Panel(RectNode root, string title, float x, string[] sprites, float size, float cell, int columns)
    {
        Box(root, "PanelFrame", x - 2f, Top - 2f, PanelWidth + 4f, Height + 4f, new Color32(92, 110, 150, 255));
        Box(root, "Panel", x, Top, PanelWidth, Height, new Color32(30, 36, 54, 255));
        Label(root, "PanelTitle", title, x, Top + 16f, PanelWidth, 30f, 20, new Color32(240, 226, 180, 255), TextAnchor.UpperCenter);
        float gridLeft = x + (PanelWidth - columns * cell) / 2f;
        for (int i = 0; i < sprites.Length; i++)
        {
            float cx = gridLeft + (i % columns) * cell, cy = Top + PanelTop + (i / columns) * cell;
            Box(root, "Slot", cx + 4f, cy + 4f, cell - 8f, cell - 8f, new Color32(44, 54, 82, 255));
            var image = Place(new SceneObject(sprites[i], typeof(RectNode)), root, cx + (cell - size) / 2f, cy + (cell - size) / 2f, size, size).AddComponent<Image>();
            image.sprite = AssetBundleManager.LoadAsset(EmojiText.Bundle, sprites[i], typeof(Sprite), false) as Sprite;
            image.raycastTarget = false;
            if (image.sprite is null) EngineLog.Error($"No sprite '{sprites[i]}' in {EmojiText.Bundle}.");
        }
    }

    /// <summary>A node under the canvas with its top-left corner at (x, y) pixels from the screen's top left.</summary>
    private static SceneObject Place(SceneObject obj, RectNode root, float x, float y, float w, float h)
    {
        var node = obj.rectTransform!;
        node.SetParent(root, false);
        node.anchorMin = node.anchorMax = new Vector2(0f, 1f);
        node.pivot = new Vector2(0f, 1f);
        node.sizeDelta = new Vector2(w, h);
        node.anchoredPosition = new Vector2(x, -y);
        return obj;
    }

    private static void Box(RectNode root, string name, float x, float y, float w, float h, Color32 colour)
    {
        var image = Place(new SceneObject(name, typeof(RectNode)), root, x, y, w, h).AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = false;
    }

    private static void Label(RectNode root, string name, string text, float x, float y, float w, float h, int size, Color32 colour, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var label = Place(new SceneObject(name, typeof(RectNode)), root, x, y, w, h).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = alignment;
        label.raycastTarget = false;
    }
}
