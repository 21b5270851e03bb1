using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.UI;

/// <summary>Test fonts shipped with the content, loaded once per test run.</summary>
public static class TestFonts
{
    private static Font? font;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>Latin (with Vietnamese) first, CJK as fallback.</summary>
    public static Font Mixed => font ??= Font.FromFiles("Mixed",
        Path.Combine(Folder, "DejaVuSans.ttf"),
        Path.Combine(Folder, "DroidSansFallback.ttf"));
}

/// <summary>A headless engine with an event system and a 1280x720 overlay canvas.</summary>
public sealed class UiScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiScene(int screenWidth = 1280, int screenHeight = 720)
    {
        Screen.SetResolution(screenWidth, screenHeight);
        Font.defaultFont = TestFonts.Mixed;
        var es = new SceneObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        var root = new SceneObject("Canvas", typeof(RectNode));
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        Host.RunFrame();
    }

    public RectNode Root => Canvas.rectTransform;

    /// <summary>A child rectangle with its centre at (x, y) in canvas units from the canvas centre.</summary>
    public static RectNode Rect(string name, RectNode parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        var r = obj.rectTransform!;
        r.SetParent(parent, false);
        r.anchoredPosition = new Vector2(x, y);
        r.sizeDelta = new Vector2(w, h);
        return r;
    }

    public static T Add<T>(RectNode node) where T : Component => node.gameObject.AddComponent<T>();

    /// <summary>Screen point of the canvas centre plus an offset (scale factor 1 at 1280x720).</summary>
    public static Vector2 Screen0(float x = 0f, float y = 0f) => new(640f + x, 360f + y);

    public void Press(Vector2 p, int finger = 0)
    {
        Input.ReportPointerDown(finger, p);
        Host.RunFrame();
    }

    public void Move(Vector2 p, int finger = 0)
    {
        Input.ReportPointerMove(finger, p);
        Host.RunFrame();
    }

    public void Release(Vector2 p, int finger = 0)
    {
        Input.ReportPointerUp(finger, p);
        Host.RunFrame();
    }

    public void Click(Vector2 p, int finger = 0)
    {
        Press(p, finger);
        Release(p, finger);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Notes every pointer event it gets as "object:Event".</summary>
public sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public static readonly List<string> Journal = [];

    private void Note(string what) => Journal.Add($"{gameObject.name}:{what}");

    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) => Note("Click");
    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");
    public void OnDrag(PointerEventData eventData) => Note("Drag");
    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");
    public void OnDrop(PointerEventData eventData) => Note("Drop");
}

/// <summary>A graphic whose own hit test refuses every point.</summary>
public sealed class RefusingGraphic : Graphic
{
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
}

/// <summary>A plain graphic: one quad over its rectangle.</summary>
public sealed class PlainGraphic : Graphic { }
