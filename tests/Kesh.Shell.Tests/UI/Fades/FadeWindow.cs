using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Fades;

/// <summary>
/// A 1280x720 overlay window with its own pointer raycaster, a background, a button in the middle
/// (counting its clicks) and a switched-off image; the controller is added last, as a template
/// built in the editor would have it.
/// </summary>
public sealed class FadeWindow
{
    public static readonly Color BackColour = new(0.2f, 0.4f, 0.6f, 0.8f);
    public static readonly Color ButtonColour = new(1f, 0.5f, 0.25f, 0.5f);
    public static readonly Color HiddenColour = new(0f, 1f, 0f, 1f);

    public readonly SceneObject Window;
    public readonly GraphicRaycaster Raycaster;
    public readonly Image Back, ButtonImage, Hidden;
    public readonly CanvasController Controller;
    public int Clicks;

    public FadeWindow(bool autoFade = true)
    {
        Screen.SetResolution(1280, 720);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Window = new SceneObject("Window", typeof(RectNode));
        Window.AddComponent<Canvas>();
        Window.AddComponent<CanvasScaler>();
        Raycaster = Window.AddComponent<GraphicRaycaster>();
        Back = ImageUnder(Window, "Back", BackColour, 1280f, 720f);
        ButtonImage = ImageUnder(Window, "Button", ButtonColour, 200f, 100f);
        ButtonImage.gameObject.AddComponent<Button>().onClick.AddListener(() => Clicks++);
        Hidden = ImageUnder(Window, "Hidden", HiddenColour, 10f, 10f);
        Hidden.gameObject.SetActive(false);
        if (!autoFade) Window.SetActive(false);
        Controller = Window.AddComponent<CanvasController>();
        Controller.AutoFade = autoFade;
        Window.SetActive(true);
    }

    public static Image ImageUnder(SceneObject parent, string name, Color colour, float w, float h)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        obj.rectTransform!.SetParent(parent.rectTransform, false);
        obj.rectTransform!.sizeDelta = new Vector2(w, h);
        var image = obj.AddComponent<Image>();
        image.color = colour;
        return image;
    }

    /// <summary>A tap on the button, after a frame that lays out what changed.</summary>
    public void Tap(HeadlessHost host)
    {
        var centre = new Vector2(640f, 360f);
        host.RunFrame();
        Input.ReportPointerDown(0, centre);
        host.RunFrame();
        Input.ReportPointerUp(0, centre);
        host.RunFrame();
    }

    public Color[] Colours() => [Back.color, ButtonImage.color, Hidden.color];

    public static Color[] Recorded => [BackColour, ButtonColour, HiddenColour];
}
