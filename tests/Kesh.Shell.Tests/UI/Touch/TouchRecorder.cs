/*
 * Sets up a headless host and a touch input, and turns each callback into a line of text that
 * tests can compare. Down, Move, Up and Cancel build reports without sending them; Frame sends
 * them, runs one frame and returns the lines written in it. Dispose ends the host, so one recorder
 * serves one test.
 */
using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Touch;

/// <summary>A touch input on a 1920 x 1080 screen whose callbacks write what they get into <see cref="Events"/>.</summary>
public sealed class TouchRecorder : IDisposable
{
    public const int Width = 1920;
    public const int Height = 1080;

    public TouchRecorder()
    {
        Host = new HeadlessHost();
        Screen.SetResolution(Width, Height);
        Input = Record(new SceneObject("input"));
    }

    public HeadlessHost Host { get; }
    public KeshTouchInput Input { get; }
    /// <summary>
    /// Filled by an initializer, which runs before the constructor body, so the list exists when
    /// Record first uses it.
    /// </summary>
    public List<string> Events { get; } = [];

    public KeshTouchInput Record(SceneObject obj, string prefix = "")
    {
        // All recorded inputs write into the one Events list; the prefix tells them apart.
        var input = KeshTouchInput.Get(obj)!;
        input.touchInputDownEventHandler = p => Events.Add($"{prefix}down {p.x:0},{p.y:0}");
        input.touchInputMoveEventHandler = p => Events.Add($"{prefix}move {p.x:0},{p.y:0}");
        input.touchInputMoveDeltaEventHandler = p => Events.Add($"{prefix}delta {p.x:0},{p.y:0}");
        input.touchInputUpEventHandler = p => Events.Add($"{prefix}up {p.x:0},{p.y:0}");
        input.touchInputCancelEventHandler = p => Events.Add($"{prefix}cancel {p.x:0},{p.y:0}");
        input.touchInputPinchEventHandler = d => Events.Add($"{prefix}pinch {d:0}");
        input.backButtonEventHandler = () => Events.Add($"{prefix}back");
        return input;
    }

    /// <summary>Reports the pointer events, runs one frame and answers the events it made.</summary>
    public List<string> Frame(params Action[] report)
    {
        foreach (var r in report) r();
        // Cleared after the reports and before the frame, so only lines written while the frame
        // runs are returned.
        Events.Clear();
        Host.RunFrame();
        // A copy, because the next call clears Events.
        return [.. Events];
    }

    /// <summary>
    /// The full name is needed because Input in this class means its own property.
    /// </summary>
    public static Action Down(int finger, float x, float y) => () => Kesh.Engine.Input.ReportPointerDown(finger, new Vector2(x, y));

    public static Action Move(int finger, float x, float y) => () => Kesh.Engine.Input.ReportPointerMove(finger, new Vector2(x, y));

    public static Action Up(int finger, float x, float y) => () => Kesh.Engine.Input.ReportPointerUp(finger, new Vector2(x, y));

    public static Action Cancel(int finger) => () => Kesh.Engine.Input.ReportPointerCancel(finger);

    public void Dispose() => Host.Dispose();
}
