using Raylib_cs;
using EngineInput = Kesh.Engine.Input;

namespace Kesh.Engine.Desktop;

/// <summary>
/// Reports the window's mouse, wheel, keys and typed text to the engine's input state once per frame,
/// before the frame runs. The left mouse button is touch 0; the window's top-left pixel origin is
/// turned into the engine's bottom-left one. The window library keeps only the mouse button's state per
/// frame, so a click shorter than a frame is not seen; keys come from its queue and are never lost.
/// </summary>
internal sealed class InputFeeder
{
    private static readonly (KeyboardKey Device, KeyCode Engine)[] Keys = BuildKeyTable();
    private static readonly KeyCode[] ByDeviceKey = BuildLookup();
    private readonly bool[] reportedDown = new bool[(int)KeyCode.F12 + 1];
    private Vector2 lastPosition = new(float.NaN, float.NaN);
    private bool down;
    private bool altLastFrame;

    /// <summary>F11 or Alt+Enter came in the last <see cref="Feed"/>: the window's fullscreen switch.</summary>
    public bool FullscreenToggleAsked { get; private set; }

    public void Feed(int screenHeight)
    {
        FullscreenToggleAsked = false;
        var mp = Raylib.GetMousePosition();
        var pos = new Vector2(mp.X, screenHeight - mp.Y);
        bool moved = pos != lastPosition;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !down)
        {
            down = true;
            EngineInput.ReportPointerDown(0, pos);
        }
        else if (moved)
        {
            EngineInput.ReportPointerMove(0, pos);
        }
        if (down && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            down = false;
            EngineInput.ReportPointerUp(0, pos);
        }
        lastPosition = pos;

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) EngineInput.ReportScroll(new Vector2(wheel.X, wheel.Y));

        // Presses come from the window's queue, so that a key pressed and released within one frame still counts.
        int k;
        // A quick Alt+Enter can have Alt let go before the frame that reads Enter: Alt seen down in
        // this frame's queue or state, or in the last frame, counts.
        bool altNow = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool alt = altNow || altLastFrame;
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            if (k is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt) alt = altNow = true;
            if (k == (int)KeyboardKey.F11 || (alt && k is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter)) FullscreenToggleAsked = true;
            if (k <= 0 || k >= ByDeviceKey.Length || ByDeviceKey[k] == KeyCode.None) continue;
            var code = ByDeviceKey[k];
            EngineInput.ReportKeyDown(code);
            reportedDown[(int)code] = true;
        }
        foreach (var (device, engine) in Keys)
        {
            if (reportedDown[(int)engine] && !Raylib.IsKeyDown(device))
            {
                EngineInput.ReportKeyUp(engine);
                reportedDown[(int)engine] = false;
            }
            // Held Backspace, Delete and arrows repeat, as text fields expect.
            else if (Raylib.IsKeyPressedRepeat(device) && engine is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow)
                EngineInput.ReportKeyTap(engine);
        }

        altLastFrame = altNow;

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (ch is > 0 and <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) EngineInput.ReportText(char.ConvertFromUtf32(ch));
        }
    }

    private static KeyCode[] BuildLookup()
    {
        var lookup = new KeyCode[512];
        foreach (var (device, engine) in Keys) lookup[(int)device] = engine;
        return lookup;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i <= 9; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
