using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.UI;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "effects" for window tests of the scan-line blur: a night city seen through the main
/// camera (100 pixels per unit, centred), whose picture goes through the scan-line shader of
/// "shader.u3d" in lines of 4 pixels. A cyan sign fills screen pixels x 800..1000, y 180..280 (from
/// the top) on a dark plate 40 pixels wider on each side, atop a tower, with a blinking beacon
/// above it played as an effect. The caption and the red recording dot
/// (centred at 72, 668) are on an overlay canvas, drawn after the effect and so left sharp.
/// </summary>
internal static class EffectsScene
{
    public const string Name = "effects";
    public const int ScanLines = 180;
    public static readonly Color32 Sign = new(0, 230, 255, 255);
    public static readonly Color32 Plate = new(16, 14, 30, 255);
    public static readonly Color RecordDot = new(230f / 255f, 40f / 255f, 40f / 255f, 1f);

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 3.6f;
        camera.backgroundColor = Color.black;
        camera.isMainCamera = true;
        camera.transform.localPosition = new Vector3(0f, 0f, -10f);
        var blur = camera.gameObject.AddComponent<ScanlineOffsetBlur>();
        blur.ScanLineNum = ScanLines;
        blur._shader = AssetBundleManager.LoadAsset(UIButton.ShaderBundle, ScanlineOffsetBlur.ShaderAsset, typeof(Shader)) as Shader;
        if (blur._shader is null)
            EngineLog.Error($"Shader '{ScanlineOffsetBlur.ShaderAsset}' could not be loaded from '{UIButton.ShaderBundle}'.");

        var city = new SceneObject("City").AddComponent<SpriteRenderer>();
        city.sprite = new Sprite(NightSkyline.Draw(), new Rect(0, 0, NightSkyline.Width, NightSkyline.Height), new Vector2(0.5f, 0.5f), 50f);
        // Screen pixel (x, y from the top) is world ((x - 640) / 100, (360 - y) / 100).
        Block("Tower", new Vector3(2.6f, -1.49f, -1f), new Vector2(2.2f, 3.78f), DemoTextures.Frame(8, 0, new Color32(22, 18, 42, 255), new Color32(22, 18, 42, 255)));
        Block("Plate", new Vector3(2.6f, 1.3f, -2f), new Vector2(2.8f, 1.8f), DemoTextures.Frame(56, 1, new Color32(255, 60, 190, 255), Plate));
        Block("Sign", new Vector3(2.6f, 1.3f, -3f), new Vector2(2f, 1f), DemoTextures.Frame(8, 0, Sign, Sign));
        Beacon(new Vector3(2.6f, 2.4f, -3f));

        var canvasObj = new SceneObject("Canvas", typeof(RectNode));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var root = canvasObj.rectTransform!;
        Label(root, "Title", "NIGHT FEED  ·  CH 07", new Vector2(40f, -30f), 34, new Color(0.75f, 0.95f, 1f, 1f));
        Label(root, "Place", "Harbour district, tower 12", new Vector2(40f, -76f), 24, new Color(0.7f, 0.72f, 0.85f, 1f));
        var dot = new SceneObject("RecordDot", typeof(RectNode));
        Place(dot.rectTransform!, root, new Vector2(60f, -656f), new Vector2(24f, 24f));
        dot.AddComponent<Image>().color = RecordDot;
        Label(root, "Rec", "REC  23:58:41", new Vector2(96f, -650f), 26, Color.white);
    }

    private static void Block(string name, Vector3 at, Vector2 size, Texture2D tex)
    {
        var obj = new SceneObject(name);
        obj.transform.localPosition = at;
        obj.transform.localScale = new Vector3(size.x, size.y, 1f);
        // The whole texture over one world unit before the scale.
        obj.AddComponent<SpriteRenderer>().sprite = new Sprite(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), tex.width);
    }

    /// <summary>A red warning light on the plate that fades and flares in a loop, played as an effect.</summary>
    private static void Beacon(Vector3 at)
    {
        var obj = new SceneObject("Beacon");
        obj.transform.localPosition = at;
        obj.AddComponent<SpriteRenderer>();
        var book = obj.AddComponent<SpriteFlipbook>();
        byte[] glow = [255, 200, 120, 70, 120, 200];
        book.frames = glow.Select(g => Disc(new Color32(255, (byte)(60 + g / 3), (byte)(40 + g / 5), g))).ToArray();
        book.framesPerSecond = 6f;
        book.loop = true;
        var fx = obj.AddComponent<EffectController>();
        fx.autoRemove = false;
        fx.Play();
    }

    private static Sprite Disc(Color32 color)
    {
        var tex = DemoTextures.Disc(16, color);
        // Sixteen pixels at 50 per unit: 32 window pixels across.
        return new Sprite(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 50f);
    }

    private static void Label(RectNode root, string name, string content, Vector2 topLeft, int size, Color color)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        Place(obj.rectTransform!, root, topLeft, new Vector2(700f, size * 1.4f));
        var text = obj.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.alignment = TextAnchor.MiddleLeft;
        text.raycastTarget = false;
    }

    private static void Place(RectNode node, RectNode root, Vector2 topLeft, Vector2 size)
    {
        node.SetParent(root, false);
        node.anchorMin = node.anchorMax = new Vector2(0f, 1f);
        node.pivot = new Vector2(0f, 1f);
        node.sizeDelta = size;
        node.anchoredPosition = topLeft;
    }
}
