namespace Kesh.Engine;

/// <summary>
/// The input state of the current frame. The host (the desktop backend, or a test) reports device
/// events at any time with the Report methods; they take effect at the start of the next frame, so
/// every component of one frame sees the same state. The mouse is reported as touch 0.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)KeyCode.F12 + 1;

    private struct PendingPointer
    {
        public int fingerId;
        public TouchPhase phase;
        public Vector2 position;
    }

    private static readonly bool[] held = new bool[KeyCount];
    private static readonly bool[] pressedThisFrame = new bool[KeyCount];
    private static readonly bool[] releasedThisFrame = new bool[KeyCount];
    private static readonly List<KeyCode> pendingKeyDowns = [];
    private static readonly List<KeyCode> pendingKeyUps = [];
    private static readonly List<PendingPointer> pendingPointers = [];
    private static readonly List<Touch> touches = [];
    private static readonly System.Text.StringBuilder pendingText = new();
    private static Vector2 pendingScroll;
    private static Vector2 lastMousePosition;
    private static bool registered;

    static Input() => EngineLoop.Resetting += Clear;

    /// <summary>The text typed since the last frame (control characters excluded; Backspace and Return are keys).</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>Wheel movement of this frame; y is positive when scrolled away from the user.</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>The last position of touch 0 (the mouse on the desktop).</summary>
    public static Vector2 mousePosition => lastMousePosition;

    /// <summary>True once a hovering pointer (a mouse) was reported: the pointer then has a position between presses.</summary>
    public static bool mousePresent { get; private set; }

    public static int touchCount => touches.Count;

    public static Touch GetTouch(int index) => touches[index];

    public static bool GetKey(KeyCode key) => held[(int)key];

    public static bool GetKeyDown(KeyCode key) => pressedThisFrame[(int)key];

    public static bool GetKeyUp(KeyCode key) => releasedThisFrame[(int)key];

    /// <summary>Whether touch 0 (the mouse button) is held.</summary>
    public static bool GetMouseButton(int button) => button == 0 && TryGetTouchById(0, out var t) && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    public static bool GetMouseButtonDown(int button) => button == 0 && TryGetTouchById(0, out var t) && t.phase == TouchPhase.Began;

    public static bool GetMouseButtonUp(int button) => button == 0 && TryGetTouchById(0, out var t) && t.phase is TouchPhase.Ended or TouchPhase.Canceled;

    public static bool TryGetTouchById(int fingerId, out Touch touch)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId == fingerId) { touch = touches[i]; return true; }
        }
        touch = default;
        return false;
    }

    public static void ReportKeyDown(KeyCode key) { EnsureRegistered(); pendingKeyDowns.Add(key); }

    public static void ReportKeyUp(KeyCode key) { EnsureRegistered(); pendingKeyUps.Add(key); }

    public static void ReportText(string text) { EnsureRegistered(); pendingText.Append(text); }

    public static void ReportScroll(Vector2 delta) { EnsureRegistered(); pendingScroll += delta; }

    public static void ReportPointerDown(int fingerId, Vector2 position) => AddPointer(fingerId, TouchPhase.Began, position);

    public static void ReportPointerMove(int fingerId, Vector2 position) => AddPointer(fingerId, TouchPhase.Moved, position);

    public static void ReportPointerUp(int fingerId, Vector2 position) => AddPointer(fingerId, TouchPhase.Ended, position);

    public static void ReportPointerCancel(int fingerId) => AddPointer(fingerId, TouchPhase.Canceled, default);

    /// <summary>Reports one key press and release in the same frame, as a tap on a keyboard.</summary>
    public static void ReportKeyTap(KeyCode key) { ReportKeyDown(key); ReportKeyUp(key); }

    private static void AddPointer(int fingerId, TouchPhase phase, Vector2 position)
    {
        EnsureRegistered();
        pendingPointers.Add(new PendingPointer { fingerId = fingerId, phase = phase, position = position });
    }

    private static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        EngineLoop.AddPhaseHandler(FramePhase.Input, BeginFrame);
    }

    /// <summary>Turns the events reported since the last frame into this frame's state.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(pressedThisFrame);
        Array.Clear(releasedThisFrame);
        // Keys released within the same frame as pressed still count as pressed this frame.
        foreach (var k in pendingKeyDowns)
        {
            if (!held[(int)k]) pressedThisFrame[(int)k] = true;
            held[(int)k] = true;
        }
        foreach (var k in pendingKeyUps)
        {
            if (held[(int)k]) releasedThisFrame[(int)k] = true;
            held[(int)k] = false;
        }
        pendingKeyDowns.Clear();
        pendingKeyUps.Clear();

        inputString = pendingText.Length == 0 ? "" : Filter(pendingText);
        pendingText.Clear();
        mouseScrollDelta = pendingScroll;
        pendingScroll = default;

        // Fingers lifted last frame are gone; fingers still down become stationary until they move.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { touches.RemoveAt(i); continue; }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = default;
            touches[i] = t;
        }
        foreach (var p in pendingPointers) ApplyPointer(p);
        pendingPointers.Clear();
    }

    private static void ApplyPointer(PendingPointer p)
    {
        int index = -1;
        for (int i = 0; i < touches.Count; i++) if (touches[i].fingerId == p.fingerId) { index = i; break; }
        if (p.phase == TouchPhase.Began)
        {
            var t = new Touch { fingerId = p.fingerId, phase = TouchPhase.Began, position = p.position, tapCount = 1 };
            if (index >= 0) touches[index] = t; else touches.Add(t);
            if (p.fingerId == 0) lastMousePosition = p.position;
            return;
        }
        if (index < 0)
        {
            // A move without a press is a hovering mouse: only the position changes.
            if (p.fingerId == 0 && p.phase == TouchPhase.Moved) { lastMousePosition = p.position; mousePresent = true; }
            return;
        }
        var cur = touches[index];
        if (p.phase == TouchPhase.Canceled) p.position = cur.position;
        cur.deltaPosition += p.position - cur.position;
        cur.position = p.position;
        // A finger pressed this frame stays Began through moves; an end always shows.
        if (p.phase is TouchPhase.Ended or TouchPhase.Canceled) cur.phase = p.phase;
        else if (cur.phase != TouchPhase.Began) cur.phase = TouchPhase.Moved;
        touches[index] = cur;
        if (p.fingerId == 0) lastMousePosition = p.position;
    }

    private static string Filter(System.Text.StringBuilder text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private static void Clear()
    {
        Array.Clear(held);
        Array.Clear(pressedThisFrame);
        Array.Clear(releasedThisFrame);
        pendingKeyDowns.Clear();
        pendingKeyUps.Clear();
        pendingPointers.Clear();
        touches.Clear();
        pendingText.Clear();
        pendingScroll = default;
        mouseScrollDelta = default;
        lastMousePosition = default;
        mousePresent = false;
        inputString = "";
        registered = false;
    }
}
