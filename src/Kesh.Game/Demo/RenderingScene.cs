using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "rendering" for window tests of what the demo does not show: camera culling masks,
/// depth order and viewports, sorting order, a shader asset with integer, float, colour and texture
/// properties, a shader that does not compile, an image effect, pixels written after the first
/// upload, a fading group, and a canvas drawn through its own camera (lower right). The left half is the main camera's (100 pixels per unit, centred);
/// the right half is a second camera with an inverting image effect that sees only layer 8.
/// </summary>
internal static class RenderingScene
{
    public const string Name = "rendering";
    public const int HiddenLayer = 8;

    private const string TintFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _Mask;
        uniform vec4 _Tint;
        uniform float _Amount;
        uniform int _Mode;
        out vec4 finalColor;
        void main()
        {
            vec4 c = vec4(_Tint.rgb * _Amount, 1.0);
            if (_Mode == 1) c.rgb += texture(_Mask, fragTexCoord).rgb;
            finalColor = c;
        }
        """;

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        main.orthographicSize = 3.6f;
        main.backgroundColor = Color.black;
        main.cullingMask = 1 << 0;
        main.transform.localPosition = new Vector3(0f, 0f, -10f);

        var side = new SceneObject("Side Camera").AddComponent<Camera>();
        side.orthographicSize = 3.6f;
        side.depth = 1f;
        side.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        side.backgroundColor = new Color(0f, 0f, 80f / 255f, 1f);
        side.cullingMask = 1 << HiddenLayer;
        side.transform.localPosition = new Vector3(100f, 0f, -10f);
        side.gameObject.AddComponent<InvertEffect>();

        // Seen by no camera over the left half: the main camera does not see its layer.
        Square("Hidden", new Vector3(-5f, 2f, 0f), new Color32(0, 200, 0, 255), HiddenLayer);
        // Drawn on top by its sorting order although it came first.
        Square("Front", new Vector3(-3f, 2f, 0f), new Color32(220, 30, 30, 255), 0).sortingOrder = 1;
        Square("Back", new Vector3(-3f, 2f, 0f), new Color32(30, 30, 220, 255), 0);

        var tint = new Material(new Shader("Demo/Tint", null, TintFragment));
        tint.SetColor("_Tint", new Color(1f, 0f, 0f, 1f));
        tint.SetFloat("_Amount", 0.5f);
        tint.SetInt("_Mode", 1);
        tint.SetTexture("_Mask", Solid(new Color32(0, 0, 204, 255)));
        Quad("Tinted", new Vector3(-5f, 0f, 0f), tint);
        Quad("Broken", new Vector3(-1f, 0f, 0f), new Material(new Shader("Demo/Broken", null, "#version 330\nthis is not glsl")));

        var written = Solid(new Color32(255, 255, 255, 255));
        var writer = Sprite("Written", new Vector3(-3f, 0f, 0f), written, 0);
        var pw = writer.gameObject.AddComponent<PixelWriter>();
        pw.target = written;
        pw.paint = new Color32(160, 30, 200, 255);

        // The side camera's picture: a green square on layer 8 in the middle, and a layer-0 one above it that it must not see.
        Square("Side", new Vector3(100f, 0f, 0f), new Color32(0, 200, 0, 255), HiddenLayer);
        Square("SideHidden", new Vector3(100f, 1.5f, 0f), new Color32(200, 200, 0, 255), 0);

        var canvasObj = new SceneObject("Canvas", typeof(RectNode));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var fadeObj = new SceneObject("Faded", typeof(RectNode));
        var node = fadeObj.rectTransform!;
        node.SetParent(canvasObj.rectTransform!, false);
        node.anchorMin = node.anchorMax = new Vector2(0f, 1f);
        node.pivot = new Vector2(0f, 1f);
        node.sizeDelta = new Vector2(100f, 100f);
        node.anchoredPosition = new Vector2(100f, -550f);
        fadeObj.AddComponent<FadeGroup>().alpha = 0.5f;
        fadeObj.AddComponent<Image>().color = Color.white;

        // A canvas drawn through its own camera, which comes last and so covers the side camera's effect.
        var uiCam = new SceneObject("UI Camera").AddComponent<Camera>();
        uiCam.depth = 2f;
        uiCam.clearColor = false;
        uiCam.cullingMask = 0;
        uiCam.transform.localPosition = new Vector3(200f, 0f, -10f);
        var camCanvasObj = new SceneObject("Camera Canvas", typeof(RectNode));
        var camCanvas = camCanvasObj.AddComponent<Canvas>();
        camCanvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        camCanvas.worldCamera = uiCam;
        camCanvas.planeDistance = 5f;
        camCanvasObj.AddComponent<CanvasScaler>();
        var boxObj = new SceneObject("Box", typeof(RectNode));
        var box = boxObj.rectTransform!;
        box.SetParent(camCanvasObj.rectTransform!, false);
        box.anchorMin = box.anchorMax = new Vector2(0f, 1f);
        box.pivot = new Vector2(0f, 1f);
        box.sizeDelta = new Vector2(100f, 100f);
        box.anchoredPosition = new Vector2(1000f, -550f);
        boxObj.AddComponent<Image>().color = new Color(200f / 255f, 120f / 255f, 0f, 1f);
    }

    private static Texture2D Solid(Color32 c)
    {
        var t = new Texture2D(8, 8, "Solid");
        t.PixelSpan.Fill(c);
        t.Apply();
        return t;
    }

    private static SpriteRenderer Square(string name, Vector3 at, Color32 color, int layer) => Sprite(name, at, Solid(color), layer);

    private static SpriteRenderer Sprite(string name, Vector3 at, Texture2D tex, int layer)
    {
        var obj = new SceneObject(name) { layer = layer };
        obj.transform.localPosition = at;
        var sr = obj.AddComponent<SpriteRenderer>();
        // Eight pixels at 8 per unit: one world unit, 100 window pixels.
        sr.sprite = new Sprite(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f);
        return sr;
    }

    private static void Quad(string name, Vector3 at, Material material)
    {
        var obj = new SceneObject(name);
        obj.transform.localPosition = at;
        obj.AddComponent<MeshFilter>().sharedMesh = new Mesh("Quad")
        {
            vertices = [new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f)],
            uv = [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}
