/*
 * Registers a builder callback under a scene name, and running that callback creates the whole
 * scene in code. Build makes the camera and its DemoReporter first, because the button and text
 * field listeners wired later send clicks and typed text to that reporter for logging. World
 * objects are placed in world units that the camera's size ties to pixels, while UI nodes go
 * through the DemoLayout helpers in pixels from their parent's top left. AddText, BuildList and
 * Hexagon supply the repeated labels, the scrolling list and the mesh. The only state kept between
 * calls is the set of read-only colours.
 */
using Kesh.Engine;
using Kesh.Engine.UI;

using static Kesh.Game.Demo.DemoLayout;

namespace Kesh.Game.Demo;

/// <summary>
/// The demonstration scene "demo": everything the renderer draws on one 1280 x 720 screen — a
/// sprite and a textured mesh in the world, and on the canvas a sliced image, a bar filled to one
/// half, texts in Chinese, English and Vietnamese, a button that changes colour when pressed, a
/// clipped, scrolled list, and a text field. Positions are window pixels from the top left; the window tests look at
/// the colours below.
/// </summary>
internal static class DemoScene
{
    public const string Name = "demo";

    public static readonly Color32 CameraBackground = new(30, 36, 52, 255);
    public static readonly Color32 BarBack = new(60, 60, 70, 255);
    public static readonly Color32 BarFill = new(50, 200, 80, 255);
    /// <summary>
    /// Both the button's starting colour and the value its click handler compares against to decide
    /// which colour comes next.
    /// </summary>
    public static readonly Color32 ButtonNormal = new(50, 100, 230, 255);
    public static readonly Color32 ButtonPressed = new(240, 140, 30, 255);
    public static readonly Color32 RowA = new(200, 80, 80, 255);
    public static readonly Color32 RowB = new(80, 160, 200, 255);
    public static readonly Color32 ChineseColor = new(255, 230, 60, 255);
    /// <summary>
    /// Also colours the button's label and the list's row labels, so a change here reaches beyond
    /// the English line.
    /// </summary>
    public static readonly Color32 EnglishColor = new(255, 255, 255, 255);
    public static readonly Color32 VietnameseColor = new(90, 230, 230, 255);

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.isMainCamera = true;
        // Half the view's height in world units: 7.2 units over 720 pixels give the 100 pixels per
        // unit that the world positions below depend on. Another window height changes that ratio.
        cam.orthographicSize = 3.6f;
        cam.backgroundColor = CameraBackground;
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        var reporter = camObj.AddComponent<DemoReporter>();
        // A muted loop keeps a voice busy through restarts without making a sound.
        var loop = camObj.AddComponent<AudioSource>();
        loop.clip = DemoTextures.Blip(220f, 0.25f);
        loop.loop = true;
        loop.mute = true;
        loop.playOnAwake = true;

        // 100 pixels per world unit: world (x, y) is window pixel (640 + 100x, 360 - 100y).
        var disc = new SceneObject("Sprite");
        var sr = disc.AddComponent<SpriteRenderer>();
        var discTex = DemoTextures.Disc(128, new Color32(230, 70, 60, 255));
        sr.sprite = new Sprite(discTex, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f));
        // Centred on window pixel (120, 140): 640 - 520 across and 360 - 220 down.
        disc.transform.localPosition = new Vector3(-5.2f, 2.2f, 0f);

        var quad = new SceneObject("Mesh");
        quad.AddComponent<MeshFilter>().sharedMesh = Hexagon(0.7f);
        var mr = quad.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(Shader.Find("Sprites/Default")!, "Checker")
        {
            mainTexture = DemoTextures.Checker(64, 8, new Color32(240, 240, 240, 255), new Color32(40, 90, 200, 255)),
        };
        // Centred on window pixel (120, 420). The radius of 0.7 reaches 70 pixels, so the mesh
        // spans x 50 to 190 and stays left of the UI column at 300.
        quad.transform.localPosition = new Vector3(-5.2f, -0.6f, 0f);

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = new SceneObject("Canvas", typeof(RectNode));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        var root = canvasObj.rectTransform!;

        AddText(root, "Chinese", "你好，世界！欢迎来到游戏", ChineseColor, 300, 30);
        AddText(root, "English", "Hello, world! Welcome", EnglishColor, 300, 90);
        AddText(root, "Vietnamese", "Xin chào thế giới!", VietnameseColor, 300, 150);

        var frameTex = DemoTextures.Frame(48, 12, new Color32(210, 210, 220, 255), new Color32(40, 120, 120, 255));
        var sliced = AddImage(root, "Sliced", 300, 220, 320, 120, Color.white);
        // The border of 12 on each side equals the frame width drawn into the 48-pixel texture,
        // leaving a 24 x 24 centre to stretch. Change both together, or the frame's edge stretches
        // with the centre.
        sliced.sprite = new Sprite(frameTex, new Rect(0, 0, 48, 48), new Vector2(0.5f, 0.5f), 100f, new Vector4(12, 12, 12, 12));
        sliced.type = ImageType.Sliced;

        AddImage(root, "BarBack", 300, 380, 400, 40, BarBack);
        // Shares BarBack's rectangle and is added after it. At a fill of 0.5 it covers 200 of the
        // 400 pixels and the back shows in the rest.
        var fill = AddImage(root, "BarFill", 300, 380, 400, 40, BarFill);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0.5f;

        var buttonImage = AddImage(root, "Button", 300, 460, 220, 70, ButtonNormal);
        var button = buttonImage.gameObject.AddComponent<Button>();
        var blip = buttonImage.gameObject.AddComponent<AudioSource>();
        blip.clip = DemoTextures.Blip(660f, 0.15f);
        blip.volume = 0.4f;
        button.onClick.AddListener(() =>
        {
            // The image's own colour is the toggle's state: the first click gives ButtonPressed,
            // the second ButtonNormal. The cast compares both sides as Color, and any colour other
            // than ButtonNormal goes back to ButtonNormal.
            buttonImage.color = buttonImage.color == (Color)ButtonNormal ? ButtonPressed : ButtonNormal;
            blip.Play();
            reporter.Clicked();
        });
        var label = AddText(buttonImage.rectTransform, "Label", "Press", EnglishColor, 0, 0);
        // Replaces the 560 x 50 box from AddText with the button's full area, so the centred label
        // sits in the middle of the button.
        Fill(label.rectTransform);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;

        var field = AddImage(root, "Field", 300, 570, 400, 50, new Color(0.9f, 0.9f, 0.92f, 1f));
        var fieldText = AddText(field.rectTransform, "Text", "", new Color(0.1f, 0.1f, 0.1f, 1f), 0, 0);
        Fill(fieldText.rectTransform);
        // Indents the text by 10 pixels on the left. It has to follow Fill, which sets both
        // offsets to zero.
        fieldText.rectTransform.offsetMin = new Vector2(10f, 0f);
        fieldText.fontSize = 28;
        fieldText.raycastTarget = false;
        var input = field.gameObject.AddComponent<InputField>();
        input.textComponent = fieldText;
        input.onValueChanged.AddListener(reporter.TextChanged);

        BuildList(root);
    }

    /// <summary>A viewport of 380 x 320 at (820, 30) over twenty rows of 50, scrolled down by half a row.</summary>
    private static ScrollView BuildList(RectNode root)
    {
        var view = AddImage(root, "List", 820, 30, 380, 320, new Color(0.1f, 0.1f, 0.12f, 1f));
        var viewObj = view.gameObject;
        viewObj.AddComponent<RectMask>();
        var scroll = viewObj.AddComponent<ScrollView>();
        scroll.horizontal = false;
        var contentObj = new SceneObject("Content", typeof(RectNode));
        var content = contentObj.rectTransform!;
        content.SetParent(view.rectTransform, false);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        // Width 0 is relative to the stretched anchors, so the content is as wide as the viewport.
        // The height is 1000 pixels for twenty rows, 680 more than the viewport shows.
        content.sizeDelta = new Vector2(0f, 20 * 50f);
        // With the pivot at the top, a positive y lifts the content: row i starts at window y 30 +
        // 50i - 25. The first row shows only its lower 25 pixels and the seventh is cut at the
        // bottom after 45, so clipping is visible at both ends.
        content.anchoredPosition = new Vector2(0f, 25f);
        scroll.content = content;
        for (int i = 0; i < 20; i++)
        {
            // The index counts from 0 but the labels from 1, so "Row 1" has RowA and "Row 2" has
            // RowB. The step of 50 must match the row height and the content height set above.
            var row = AddImage(content, "Row" + i, 0, i * 50, 380, 50, i % 2 == 0 ? RowA : RowB);
            var text = AddText(row.rectTransform, "Label", "Row " + (i + 1), EnglishColor, 0, 0);
            Fill(text.rectTransform);
            text.rectTransform.offsetMin = new Vector2(16f, 0f);
            text.fontSize = 24;
            text.raycastTarget = false;
        }
        return scroll;
    }

    /// <summary>
    /// Makes a text in a fixed 560 x 50 box at (x, y) from the parent's top left. Longer text runs
    /// past the box instead of wrapping. Callers that need another area or size change the returned
    /// text afterwards.
    /// </summary>
    private static Text AddText(RectNode parent, string name, string content, Color color, float x, float y)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        var node = obj.rectTransform!;
        node.SetParent(parent, false);
        Place(node, x, y, 560, 50);
        var text = obj.AddComponent<Text>();
        text.text = content;
        text.fontSize = 36;
        text.color = color;
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }

    /// <summary>
    /// Builds a fan of six triangles around vertex 0, with rim vertices 1 to 6 placed every 60
    /// degrees from the positive x axis.
    /// </summary>
    private static Mesh Hexagon(float radius)
    {
        var verts = new Vector3[7];
        var uv = new Vector2[7];
        var tris = new int[18];
        verts[0] = Vector3.zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 3f * i;
            verts[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            // Maps the rim onto a circle of radius 0.5 around the texture's centre, so the picture
            // scales with the mesh whatever the radius.
            uv[i + 1] = new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            // The last triangle closes the fan by returning to the first rim vertex: i = 0 gives
            // (0, 1, 2) and i = 5 gives (0, 6, 1). Without the wrap it would name vertex 7, past
            // the end of the seven.
            tris[i * 3 + 2] = i == 5 ? 1 : i + 2;
        }
        return new Mesh("Hexagon") { vertices = verts, uv = uv, triangles = tris };
    }
}
