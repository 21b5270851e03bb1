using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;
using Kesh.Shell.UI;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "guide" for window tests of the tutorial mask: a game HUD on the UI manager's camera
/// canvas (a player panel, a purse, two round action buttons and a row of four menu buttons along
/// the bottom) with the guide mask over the "Guide" layer pointing at the "Quest" button, its hole
/// ringed by a golden glow, and a hint bubble above it. Positions are window pixels from the top left.
/// </summary>
internal static class GuideScene
{
    public const string Name = "guide";

    /// <summary>Menu buttons: name, colour and left edge; all 150x64 with their tops at y 630.</summary>
    public static readonly (string Name, Color32 Colour, float X)[] Menu =
    [
        ("Bag", new Color32(196, 120, 52, 255), 300f),
        ("Quest", new Color32(64, 168, 84, 255), 480f),
        ("Map", new Color32(40, 140, 170, 255), 660f),
        ("Shop", new Color32(150, 80, 180, 255), 840f),
    ];

    public const float MenuTop = 630f;
    public const float MenuWidth = 150f;
    public const float MenuHeight = 64f;

    /// <summary>The round "Attack" button: centre and diameter.</summary>
    public static readonly Color32 AttackColour = new(210, 60, 50, 255);
    public const float AttackX = 1170f, AttackY = 560f, AttackSize = 150f;

    public static readonly Color32 SkillColour = new(60, 110, 220, 255);
    public const float SkillX = 1060f, SkillY = 420f, SkillSize = 96f;

    /// <summary>The dimming: black at this opacity, with a glowing band of this width around the hole.</summary>
    public const float DimAlpha = 0.7f;
    public const float GlowWidth = 18f;
    public static readonly Color32 Glow = new(255, 214, 96, 235);

    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Panel = new(18, 22, 34, 220);

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        main.isMainCamera = true;
        main.backgroundColor = Color.black;
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var ui = UIManagerOnCamera();
        var canvas = ui.canvasRoot!;
        var rounded = RoundedSprite();
        var disc = new Sprite(DemoTextures.Disc(128, White), new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f));

        var backdrop = Box("Backdrop", canvas, 0f, 0f, 1280f, 720f);
        backdrop.SetAsFirstSibling();
        backdrop.gameObject.AddComponent<Image>().sprite = new Sprite(Landscape(), new Rect(0, 0, 640, 360), new Vector2(0.5f, 0.5f));

        var hud = (RectNode)ui.HUDRoot;
        PlayerPanel(hud, rounded, disc);
        Purse(hud, rounded, disc);
        RoundButton(hud, disc, "Skill", SkillColour, SkillX, SkillY, SkillSize, 22);
        RoundButton(hud, disc, "Attack", AttackColour, AttackX, AttackY, AttackSize, 30);
        RectNode? quest = null;
        foreach (var (name, colour, x) in Menu)
        {
            var button = MenuButton(hud, rounded, name, colour, x);
            if (name == "Quest") quest = button;
        }

        var guide = (RectNode)ui.GuideRoot;
        var maskNode = Box("GuideMask", guide, 0f, 0f, 0f, 0f);
        maskNode.anchorMin = Vector2.zero;
        maskNode.anchorMax = Vector2.one;
        maskNode.offsetMin = Vector2.zero;
        maskNode.offsetMax = Vector2.zero;
        var mask = maskNode.gameObject.AddComponent<GuideHighlightMask>();
        mask.color = new Color(0f, 0f, 0f, DimAlpha);
        mask.edgeWidth = GlowWidth;
        mask.edgeColor = Glow;
        mask.targetRectTransform = quest;
        HintBubble(guide, rounded);

        GameUtil.SetLayer(canvas, GameUtil.UILayer);
    }

    /// <summary>A canvas drawn by its own UI camera, as the shipped canvas template makes it, with the
    /// UI manager on it.</summary>
    private static UIManager UIManagerOnCamera()
    {
        var obj = new SceneObject(UIManager.ObjectName, typeof(RectNode));
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.transform.SetParent(obj.transform, false);
        camera.cullingMask = 1 << GameUtil.UILayer;
        camera.depth = 10f;
        camera.clearColor = false;
        var canvas = obj.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        obj.AddComponent<CanvasScaler>();
        obj.AddComponent<GraphicRaycaster>();
        return obj.AddComponent<UIManager>();
    }

    private static void PlayerPanel(RectNode parent, Sprite rounded, Sprite disc)
    {
        var panel = Picture(parent, "PlayerPanel", rounded, Panel, 20f, 20f, 360f, 96f);
        Picture(panel, "AvatarRing", disc, new Color32(240, 200, 90, 255), 10f, 8f, 80f, 80f);
        Picture(panel, "Avatar", disc, new Color32(70, 90, 140, 255), 16f, 14f, 68f, 68f);
        Label(panel, "Name", "Aria  Lv.12", 104f, 12f, 240f, 36f, 26, TextAnchor.MiddleLeft);
        Picture(panel, "HpBack", rounded, new Color32(50, 30, 34, 255), 104f, 56f, 236f, 22f);
        var hp = Picture(panel, "Hp", rounded, new Color32(220, 60, 70, 255), 104f, 56f, 236f, 22f);
        hp.type = ImageType.Filled;
        hp.fillAmount = 0.72f;
    }

    private static void Purse(RectNode parent, Sprite rounded, Sprite disc)
    {
        var purse = Picture(parent, "Purse", rounded, Panel, 1060f, 20f, 200f, 56f);
        Picture(purse, "Coin", disc, new Color32(250, 200, 60, 255), 10f, 10f, 36f, 36f);
        Label(purse, "Gold", "12,480", 56f, 8f, 130f, 40f, 26, TextAnchor.MiddleLeft);
    }

    private static void RoundButton(RectNode parent, Sprite disc, string name, Color32 colour, float cx, float cy, float size, int fontSize)
    {
        var ring = Picture(parent, name + "Ring", disc, new Color32(250, 240, 220, 255), cx - size / 2f - 5f, cy - size / 2f - 5f, size + 10f, size + 10f);
        ring.raycastTarget = false;
        var button = Picture(parent, name, disc, colour, cx - size / 2f, cy - size / 2f, size, size);
        button.gameObject.AddComponent<Button>();
        Label(button.rectTransform, "Label", name, 0f, 0f, size, size, fontSize, TextAnchor.MiddleCenter);
    }

    private static RectNode MenuButton(RectNode parent, Sprite rounded, string name, Color32 colour, float x)
    {
        var button = Picture(parent, name, rounded, colour, x, MenuTop, MenuWidth, MenuHeight);
        button.gameObject.AddComponent<Button>();
        Label(button.rectTransform, "Label", name, 0f, 0f, MenuWidth, MenuHeight, 28, TextAnchor.MiddleCenter);
        return button.rectTransform;
    }

    /// <summary>The guide's hint above the "Quest" button, with a point towards it.</summary>
    private static void HintBubble(RectNode guide, Sprite rounded)
    {
        var paper = new Color32(252, 246, 228, 255);
        // A square turned on its corner, half under the bubble, makes the point.
        var tip = Box("Tip", guide, 555f, 556f, 26f, 26f);
        tip.pivot = new Vector2(0.5f, 0.5f);
        tip.localRotation = Quaternion.Euler(0f, 0f, 45f);
        var tipImage = tip.gameObject.AddComponent<Image>();
        tipImage.color = paper;
        tipImage.raycastTarget = false;
        var bubble = Picture(guide, "Hint", rounded, paper, 395f, 470f, 320f, 90f);
        Label(bubble.rectTransform, "Text", "Tap Quest to take\nyour first task!", 16f, 0f, 288f, 90f, 26, TextAnchor.MiddleCenter, new Color32(60, 44, 30, 255));
    }

    private static Image Picture(RectNode parent, string name, Sprite sprite, Color32 colour, float x, float y, float w, float h)
    {
        var image = Box(name, parent, x, y, w, h).gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.type = ImageType.Sliced;
        image.color = colour;
        return image;
    }

    private static Image Picture(Image parent, string name, Sprite sprite, Color32 colour, float x, float y, float w, float h) =>
        Picture(parent.rectTransform, name, sprite, colour, x, y, w, h);

    private static void Label(RectNode parent, string name, string content, float x, float y, float w, float h, int size, TextAnchor alignment, Color32? colour = null)
    {
        var text = Box(name, parent, x, y, w, h).gameObject.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.color = colour ?? White;
        text.alignment = alignment;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.raycastTarget = false;
    }

    private static void Label(Image parent, string name, string content, float x, float y, float w, float h, int size, TextAnchor alignment) =>
        Label(parent.rectTransform, name, content, x, y, w, h, size, alignment);

    /// <summary>A node whose top-left corner is (x, y) below and right of its parent's top-left corner.</summary>
    private static RectNode Box(string name, Node parent, float x, float y, float w, float h)
    {
        var node = new SceneObject(name, typeof(RectNode)).rectTransform!;
        node.SetParent(parent, false);
        node.anchorMin = new Vector2(0f, 1f);
        node.anchorMax = new Vector2(0f, 1f);
        node.pivot = new Vector2(0f, 1f);
        node.sizeDelta = new Vector2(w, h);
        node.anchoredPosition = new Vector2(x, -y);
        return node;
    }

    /// <summary>A white rounded square, 64 pixels with corners of radius 18 and a grey rim, sliced at 22.</summary>
    private static Sprite RoundedSprite()
    {
        const int size = 64, radius = 18, rim = 3;
        var t = new Texture2D(size, size, "Rounded");
        var px = t.PixelSpan;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance inside the rounded outline: negative outside.
                float qx = MathF.Max(MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius), 0f);
                float qy = MathF.Max(MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius), 0f);
                float corner = radius - MathF.Sqrt(qx * qx + qy * qy);
                float edge = MathF.Min(MathF.Min(x + 0.5f, size - x - 0.5f), MathF.Min(y + 0.5f, size - y - 0.5f));
                float inside = MathF.Min(corner, edge);
                byte shade = (byte)(inside < rim ? 185 : 255);
                px[y * size + x] = new Color32(shade, shade, shade, (byte)(255 * Mathf.Clamp01(inside)));
            }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(22, 22, 22, 22));
    }

    /// <summary>A dusk sky over two rows of hills, with a few stars, at half the window's size.</summary>
    private static Texture2D Landscape()
    {
        const int w = 640, h = 360;
        var t = new Texture2D(w, h, "Landscape");
        var px = t.PixelSpan;
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
        {
            // Rows count from the bottom of the image.
            float s = y / (float)(h - 1);
            for (int x = 0; x < w; x++)
            {
                var c = Mix(new Color32(236, 150, 110, 255), new Color32(40, 52, 110, 255), s);
                float far = 140f + 32f * MathF.Sin(x * 0.0175f) + 16f * MathF.Sin(x * 0.055f + 1f);
                float near = 84f + 28f * MathF.Sin(x * 0.011f + 2.5f) + 10f * MathF.Sin(x * 0.045f);
                if (y < far) c = Mix(new Color32(60, 70, 96, 255), new Color32(84, 86, 120, 255), y / far);
                if (y < near) c = Mix(new Color32(28, 58, 52, 255), new Color32(44, 86, 66, 255), y / near);
                px[y * w + x] = c;
            }
        }
        for (int i = 0; i < 60; i++)
        {
            int x = rng.Next(w), y = rng.Next(240, h);
            px[y * w + x] = new Color32(255, 250, 230, 255);
        }
        t.Apply();
        return t;
    }

    private static Color32 Mix(Color32 a, Color32 b, float s) => new(
        (byte)(a.r + (b.r - a.r) * s), (byte)(a.g + (b.g - a.g) * s), (byte)(a.b + (b.b - a.b) * s), 255);
}
