using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "shading" for window tests of the button looks: four 200x200 images of one colour in a
/// row from the left (at x 100, 400, 700 and 1000, y 200), shaded normal, light, dark and gray
/// through the button shader of "shader.u3d". The gray one is also asked for light afterwards.
/// </summary>
internal static class ShadingScene
{
    public const string Name = "shading";
    public static readonly Color Base = new(200f / 255f, 100f / 255f, 50f / 255f, 1f);

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        var canvasObj = new SceneObject("Canvas", typeof(RectNode));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();

        Button(canvasObj, "Normal", 100f).SetUIEffect(UIEffectType.None);
        Button(canvasObj, "Light", 400f).SetUIEffect(UIEffectType.Light);
        Button(canvasObj, "Dark", 700f).SetUIEffect(UIEffectType.Dark);
        var gray = Button(canvasObj, "Gray", 1000f);
        gray.SetGray(true);
        gray.SetUIEffect(UIEffectType.Light);
    }

    private static UIButton Button(SceneObject canvas, string name, float x)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        var node = obj.rectTransform!;
        node.SetParent(canvas.rectTransform!, false);
        node.anchorMin = node.anchorMax = new Vector2(0f, 1f);
        node.pivot = new Vector2(0f, 1f);
        node.sizeDelta = new Vector2(200f, 200f);
        node.anchoredPosition = new Vector2(x, -200f);
        obj.AddComponent<Image>().color = Base;
        return obj.AddComponent<UIButton>();
    }
}
