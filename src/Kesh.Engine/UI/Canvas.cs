namespace Kesh.Engine.UI;

/// <summary>
/// The root of a UI tree, covering the screen. Its rectangle is the screen divided by
/// <see cref="scaleFactor"/> (set by a <see cref="CanvasScaler"/>), so children lay out in design
/// units. After each layout pass <see cref="DrawItems"/> lists what to draw, in drawing order, and
/// <see cref="Graphics"/> every active graphic in that order (drawn or not) for raycasts.
/// A canvas under another canvas is part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    internal readonly List<DrawItem> drawItems = [];
    internal readonly List<Graphic> graphics = [];
    internal int enableOrder;
    private float scaleFactorValue = 1f;
    private bool layoutDirty = true;
    private int builtScreenVersion = -1;
    private Camera? builtCamera;
    private int builtCameraVersion;
    private float builtCameraSize;
    private Rect builtCameraRect;

    [Serialized]
    public CanvasRenderMode renderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The UI camera of a camera-space canvas.</summary>
    [Serialized]
    public Camera? worldCamera
    {
        get => worldCameraValue;
        set
        {
            worldCameraValue = value;
            if (value is not null) value.isUICamera = true;
        }
    }
    private Camera? worldCameraValue;

    /// <summary>Distance of the canvas plane in front of its camera, in world units.</summary>
    [Serialized]
    public float planeDistance { get; set; } = 100f;

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    [Serialized]
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per design unit.</summary>
    public float scaleFactor
    {
        get => scaleFactorValue;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive.");
            if (scaleFactorValue == value) return;
            scaleFactorValue = value;
            layoutDirty = true;
        }
    }

    /// <summary>Sprite pixels that make one design unit (an image's native size is its pixels divided by
    /// its sprite's pixels per unit, times this).</summary>
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The camera whose view the canvas is in: none for an overlay canvas.</summary>
    public Camera? EventCamera => renderMode == CanvasRenderMode.ScreenSpaceCamera && worldCameraValue is { isActiveAndEnabled: true } ? worldCameraValue : null;

    /// <summary>Whether no canvas is above this one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>What the last layout pass put on screen, in drawing order.</summary>
    public IReadOnlyList<DrawItem> DrawItems => drawItems;

    /// <summary>Every active graphic of the canvas in drawing order, as of the last layout pass.</summary>
    public IReadOnlyList<Graphic> Graphics => graphics;

    /// <summary>Enabled root canvases in drawing order (by sorting order, then as enabled).</summary>
    public static IReadOnlyList<Canvas> allCanvases => UISystem.SortedCanvases;

    public RectNode rectTransform => gameObject.rectTransform ?? throw new InvalidOperationException($"Canvas '{name}' needs a rectangle node.");

    /// <summary>The screen point of a world point of this canvas.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world) => UIGeometry.WorldToScreenPoint(EventCamera, world);

    /// <summary>Places the canvas node over the screen; run by the layout pass before anything else.</summary>
    internal void FitToScreen()
    {
        var node = rectTransform;
        if (!isRootCanvas) return;
        float sf = scaleFactorValue;
        var size = new Vector2(Screen.width / sf, Screen.height / sf);
        if (node.sizeDelta != size) node.sizeDelta = size;
        if (node.pivot != new Vector2(0.5f, 0.5f)) node.pivot = new Vector2(0.5f, 0.5f);
        Vector3 pos, scale;
        Quaternion rot;
        var cam = EventCamera;
        if (cam is null)
        {
            pos = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
            rot = Quaternion.identity;
            scale = new Vector3(sf, sf, 1f);
        }
        else if (cam.transform.IsChildOf(node))
        {
            // The UI camera lives inside the canvas (as in canvas templates): moving the canvas would
            // move the camera with it, so only the scale follows the screen.
            var pr = cam.pixelRect;
            float unitsPerPixel = 2f * cam.orthographicSize / MathF.Max(1f, pr.height);
            var s = new Vector3(sf * unitsPerPixel, sf * unitsPerPixel, sf * unitsPerPixel);
            if (node.localScale != s) node.localScale = s;
            return;
        }
        else
        {
            var ct = cam.transform;
            rot = ct.rotation;
            var pr = cam.pixelRect;
            pos = cam.ScreenToWorldPoint(new Vector3(pr.x + pr.width * 0.5f, pr.y + pr.height * 0.5f, planeDistance));
            float unitsPerPixel = 2f * cam.orthographicSize / MathF.Max(1f, pr.height);
            scale = new Vector3(sf * unitsPerPixel, sf * unitsPerPixel, sf * unitsPerPixel);
        }
        if (node.parent is null)
        {
            if (node.localPosition != pos) node.localPosition = pos;
            if (node.localRotation != rot) node.localRotation = rot;
            if (node.localScale != scale) node.localScale = scale;
        }
    }

    internal void MarkLayoutDirty() => layoutDirty = true;

    /// <summary>Whether the last layout pass's lists may be out of date: something below changed, the
    /// screen or the canvas's camera moved, or a graphic asks to be built again (a text whose font atlas grew).</summary>
    internal bool NeedsBuild()
    {
        if (layoutDirty || builtScreenVersion != Screen.Version) return true;
        var cam = EventCamera;
        if (!ReferenceEquals(cam, builtCamera)) return true;
        if (cam is not null && (cam.transform.Version != builtCameraVersion || cam.orthographicSize != builtCameraSize || cam.rect != builtCameraRect))
            return true;
        for (int i = 0; i < graphics.Count; i++)
            if (graphics[i].WantsRebuild) return true;
        return false;
    }

    /// <summary>Called as a build starts: changes made from here on count for the next pass.</summary>
    internal void MarkBuilt()
    {
        layoutDirty = false;
        builtScreenVersion = Screen.Version;
        var cam = EventCamera;
        builtCamera = cam;
        if (cam is null) return;
        builtCameraVersion = cam.transform.Version;
        builtCameraSize = cam.orthographicSize;
        builtCameraRect = cam.rect;
    }

    protected internal override void Awake()
    {
        if (gameObject.rectTransform is null) EngineLog.Error($"Canvas '{name}' is on an object without a rectangle node; it draws nothing.", gameObject);
    }

    protected internal override void OnEnable()
    {
        transform.canvasHere = this;
        layoutDirty = true;
        UISystem.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(transform.canvasHere, this)) transform.canvasHere = null;
        UISystem.Remove(this);
        drawItems.Clear();
        graphics.Clear();
    }
}
