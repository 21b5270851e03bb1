namespace Kesh.Engine;

/// <summary>
/// An orthographic camera looking along its node's forward axis. Its view is
/// <see cref="orthographicSize"/> world units from the centre to the top edge, and as wide as the
/// screen's aspect asks. Cameras draw in order of <see cref="depth"/>; each frame, after layout, the
/// renderers it sees are listed in drawing order in <see cref="VisibleRenderers"/>.
/// </summary>
public sealed class Camera : Component
{
    private float orthographicSizeValue = 5f;
    internal readonly List<Renderer> visible = [];
    internal readonly List<Material> effects = [];
    internal int enableOrder;

    [Serialized]
    public float orthographicSize
    {
        get => orthographicSizeValue;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be positive.");
            orthographicSizeValue = value;
        }
    }

    /// <summary>Always true: the engine draws flat scenes.</summary>
    public bool orthographic => true;

    /// <summary>Cameras with a lower depth draw first.</summary>
    [Serialized]
    public float depth { get; set; }

    /// <summary>Bit i set: objects on layer i are seen.</summary>
    [Serialized]
    public int cullingMask { get; set; } = -1;

    [Serialized]
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Whether the camera clears to <see cref="backgroundColor"/> before drawing (otherwise it only clears depth).</summary>
    [Serialized]
    public bool clearColor { get; set; } = true;

    [Serialized]
    public float nearClipPlane { get; set; } = 0.3f;

    [Serialized]
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>The part of the screen the camera draws into, in viewport units (0..1).</summary>
    [Serialized]
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Marks the camera the game looks through; <see cref="main"/> prefers it.</summary>
    [Serialized]
    public bool isMainCamera { get; set; }

    /// <summary>The camera of the main view: the first enabled camera marked main, else the enabled
    /// world camera of lowest depth (UI cameras of canvases excluded).</summary>
    public static Camera? main => CameraRegistry.Main;

    /// <summary>Enabled cameras in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => CameraRegistry.Sorted;

    /// <summary>Set on a camera that a canvas draws through; <see cref="main"/> passes over it.</summary>
    public bool isUICamera { get; internal set; }

    /// <summary>Renderers this camera saw at the last layout pass, in drawing order.</summary>
    public IReadOnlyList<Renderer> VisibleRenderers => visible;

    /// <summary>Materials to apply to the camera's picture after it is drawn, in order (the components
    /// of its object that are image effects).</summary>
    public IReadOnlyList<Material> ImageEffects => effects;

    public Rect pixelRect => new(rect.x * Screen.width, rect.y * Screen.height, rect.width * Screen.width, rect.height * Screen.height);

    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    public float aspect => pixelRect.height > 0f ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>Half the view's size in world units.</summary>
    public Vector2 HalfExtents => new(orthographicSizeValue * aspect, orthographicSizeValue);

    /// <summary>The view's rectangle in the camera's own space (centred on it).</summary>
    public Rect ViewRect
    {
        get
        {
            var h = HalfExtents;
            return new Rect(-h.x, -h.y, h.x * 2f, h.y * 2f);
        }
    }

    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Viewport point: x, y in 0..1 across the view, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = ToView(world);
        var h = HalfExtents;
        return new Vector3(local.x / (2f * h.x) + 0.5f, local.y / (2f * h.y) + 0.5f, local.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var h = HalfExtents;
        var local = new Vector3((viewport.x - 0.5f) * 2f * h.x, (viewport.y - 0.5f) * 2f * h.y, viewport.z);
        return FromView(local);
    }

    // The view follows the camera's position and rotation only: a camera under a scaled parent
    // (a UI camera inside its canvas) sees the same as one at the top.
    private Vector3 ToView(Vector3 world) => Quaternion.Inverse(transform.rotation) * (world - transform.position);

    private Vector3 FromView(Vector3 view) => transform.position + transform.rotation * view;

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + viewport.x * pr.width, pr.y + viewport.y * pr.height, viewport.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pr = pixelRect;
        return new Vector3(pr.width != 0f ? (screen.x - pr.x) / pr.width : 0f, pr.height != 0f ? (screen.y - pr.y) / pr.height : 0f, screen.z);
    }

    /// <summary>Screen pixels (origin bottom left) and the distance in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under a screen point, z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Whether any part of world bounds lies in the view (the camera's x-y rectangle).</summary>
    public bool IsVisible(Bounds worldBounds)
    {
        // Project the box's corners into camera space; for flat scenes the x-y extent decides.
        var min = worldBounds.min;
        var max = worldBounds.max;
        var inv = Quaternion.Inverse(transform.rotation);
        var origin = transform.position;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z);
            var p = inv * (c - origin);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        var h = HalfExtents;
        return x1 >= -h.x && x0 <= h.x && y1 >= -h.y && y0 <= h.y;
    }

    protected internal override void OnEnable() => CameraRegistry.Add(this);

    protected internal override void OnDisable()
    {
        CameraRegistry.Remove(this);
        visible.Clear();
    }
}
