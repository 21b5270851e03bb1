using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "richtext": on the left a world chat (640x640 at 40, 40 from the top left) whose lines
/// mix Chinese, English and Vietnamese with inline emoticons and a map link; on the right a
/// parchment card (520x640 at 720, 40) with one 80-pixel line each, from y 110 down in steps of 100,
/// of shadow (black under gold), outline (blue round white), gradient (yellow to red) and underline
/// (a 3-pixel blue bar under a link). Taps on links and pictures are logged as "rich text tap: NAME ARGS".
/// </summary>
internal static class RichTextScene
{
    public const string Name = "richtext";
    private const int CardTop = 40;
    /// <summary>Top of each effect line on the card, in screen pixels, and its height.</summary>
    private const int ShadowTop = 110, OutlineTop = 210, GradientTop = 310, UnderlineTop = 410, EffectHeight = 80;

    private static readonly Color32 Ground = new(16, 20, 30, 255);
    private static readonly Color32 ChatPanel = new(30, 36, 54, 255);
    private static readonly Color32 Parchment = new(238, 228, 202, 255);

    private const string Small = " w=0.75 h=0.75";

    private static readonly string[] Chat =
    [
        $"<color=#ffcf5a>[世界] Minh:</color> Chào cả nhà <icon name=smile{Small}/> hôm nay ai đi phó bản không?",
        $"<color=#8fd0ff>小龙:</color> 我来了！今天一起打 boss 吧，谁带治疗？<icon name=heart{Small}/>",
        $"<color=#b4f08c>Alice:</color> Count me in, I still have three potions <icon name=gem{Small}/> left.",
        "<color=#ffcf5a>Minh:</color> Tập trung ở <material=underline c=#5fb4ff event=map args=1024,768><color=#5fb4ff>Thành Lạc Dương 洛阳城</color></material>, 8 giờ tối nhé。",
        $"<color=#8fd0ff>小龙:</color> 好的，我带药水、卷轴，还有 <icon name=coin{Small}/> 金币！",
        $"<color=#f0a0ff>Lan:</color> Mình đến muộn một chút <icon name=smile{Small}/><icon name=heart{Small}/> xin lỗi nha.",
        $"<color=#b4f08c>Alice:</color> No worries, 没关系 <icon name=coin{Small}/> see you there!",
        $"<color=#ffcf5a>[系统]</color> <color=#c8c8c8>Đội của bạn đã sẵn sàng。队伍已就绪。Your party is ready.</color> <icon name=gem{Small}/>",
        $"<color=#8fd0ff>小龙:</color> 出发！Let's go, đi thôi <icon name=smile{Small}/>",
    ];

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Ground;
        var canvasObj = new SceneObject("Canvas", typeof(RectNode));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = canvasObj.rectTransform!;
        var sprites = Emoticons.All();

        Panel(root, "Chat", 40, CardTop, 640, 640, ChatPanel);
        Panel(root, "ChatTitleBar", 40, CardTop, 640, 52, new Color32(44, 54, 82, 255));
        Label(root, "ChatTitle", 60, CardTop + 10, 600, 40, "Kênh thế giới · 世界频道 · World chat", 24, new Color32(255, 214, 120, 255), sprites);
        // Each message takes the height its wrapped lines need.
        float top = 108f;
        for (int i = 0; i < Chat.Length; i++)
        {
            var line = Label(root, "Chat" + i, 60, (int)top, 600, 80, Chat[i], 21, new Color32(232, 236, 244, 255), sprites);
            line.lineSpacing = 1.15f;
            float height = line.preferredHeight;
            line.rectTransform.sizeDelta = new Vector2(600f, height);
            top += height + 14f;
        }
        Panel(root, "InputBar", 40, CardTop + 588, 640, 52, new Color32(44, 54, 82, 255));
        Panel(root, "InputField", 56, CardTop + 598, 500, 32, new Color32(18, 22, 34, 255));
        Label(root, "InputHint", 68, CardTop + 603, 480, 28, "Nhập tin nhắn… 输入消息… Type a message", 18, new Color32(120, 128, 150, 255), sprites);
        Panel(root, "Send", 568, CardTop + 598, 96, 32, new Color32(64, 150, 230, 255));
        Label(root, "SendLabel", 568, CardTop + 602, 96, 28, "Gửi 发送", 18, Color.white, sprites).alignment = TextAnchor.UpperCenter;

        Panel(root, "Card", 720, CardTop, 520, 640, Parchment);
        Panel(root, "CardEdge", 720, CardTop + 636, 520, 4, new Color32(196, 170, 120, 255));
        Label(root, "CardTitle", 744, CardTop + 12, 480, 40, "Hiệu ứng chữ · 文字效果 · Text effects", 24, new Color32(96, 64, 32, 255), sprites);
        Label(root, "Shadow", 744, ShadowTop, 480, EffectHeight, "<material=shadow c=#000000 x=3 y=-3>Bóng đổ 阴影 Shadow</material>", 40, new Color32(250, 190, 40, 255), sprites);
        Label(root, "Outline", 744, OutlineTop, 480, EffectHeight, "<material=outline c=#2040b0 x=2 y=2>Viền 描边 Outline</material>", 40, Color.white, sprites);
        Label(root, "Gradient", 744, GradientTop, 480, EffectHeight, "<material=gradient from=#ffe030 to=#e02010>Dải màu 渐变 Gradient</material>", 40, Color.white, sprites);
        Label(root, "Underline", 744, UnderlineTop, 480, EffectHeight, "Mở <material=underline c=#1f5fd0 h=3 event=open args=shop><color=#1f5fd0>cửa hàng 商店 shop</color></material> <icon name=coin/>", 36, new Color32(70, 50, 30, 255), sprites);
        Label(root, "Hint", 744, 560, 480, 100, "Chạm vào biểu tượng hoặc liên kết · 点击图标或链接 · Tap an icon or a link", 20, new Color32(120, 96, 64, 255), sprites);
    }

    private static void Panel(RectNode parent, string name, int left, int top, int width, int height, Color32 color)
    {
        var node = Place(parent, name, left, top, width, height);
        var image = node.gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
    }

    private static RichText Label(RectNode parent, string name, int left, int top, int width, int height, string text, int size, Color color, Sprite[] sprites)
    {
        var rich = Place(parent, name, left, top, width, height).gameObject.AddComponent<RichText>();
        rich.fontSize = size;
        rich.color = color;
        foreach (var s in sprites) rich.AddSprite(s.name, s);
        rich.AddListener((tap, args) => EngineLog.Info($"rich text tap: {tap} {args}"));
        rich.text = text;
        return rich;
    }

    /// <summary>A node with its top left corner at (left, top) pixels from the canvas's top left.</summary>
    private static RectNode Place(RectNode parent, string name, int left, int top, int width, int height)
    {
        var node = new SceneObject(name, typeof(RectNode)).rectTransform!;
        node.SetParent(parent, false);
        node.anchorMin = node.anchorMax = new Vector2(0f, 1f);
        node.pivot = new Vector2(0f, 1f);
        node.sizeDelta = new Vector2(width, height);
        node.anchoredPosition = new Vector2(left, -top);
        return node;
    }
}
