using System.Globalization;
using Kesh.Engine;
using Kesh.Lua;

namespace Kesh.Game.Desktop;

/// <summary>What a forced fault is, for tests of the crash report.</summary>
internal enum FaultKind
{
    /// <summary>An exception out of the frame loop.</summary>
    Frame,
    /// <summary>A script error that nothing catches.</summary>
    Script,
    /// <summary>An exception on a thread of its own.</summary>
    Thread,
}

/// <summary>A fault the test option asks for at the start of a frame: "frame@30", "script@30", "thread@30".</summary>
internal readonly record struct FaultOption(FaultKind Kind, int Frame)
{
    public const string Message = "fault forced by --fault";

    public static bool TryParse(string text, out FaultOption fault)
    {
        fault = default;
        int at = text.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame <= 0) return false;
        if (!Enum.TryParse(text[..at], ignoreCase: true, out FaultKind kind) || !Enum.IsDefined(kind) || char.IsDigit(text[0])) return false;
        fault = new FaultOption(kind, frame);
        return true;
    }

    /// <summary>Raises the fault when <paramref name="frame"/> is its frame.</summary>
    public void RaiseAt(int frame)
    {
        if (frame != Frame) return;
        EngineLog.Info($"forcing a {Kind.ToString().ToLowerInvariant()} fault at frame {frame}");
        switch (Kind)
        {
            case FaultKind.Frame:
                throw new InvalidOperationException(Message);
            case FaultKind.Script:
                RaiseScriptFault();
                break;
            default:
                var thread = new System.Threading.Thread(() => throw new InvalidOperationException(Message)) { Name = "forced fault", IsBackground = true };
                thread.Start();
                thread.Join();
                break;
        }
    }

    /// <summary>Runs the headless frames (all when <paramref name="frames"/> is none) with the fault raised at its frame.</summary>
    public void RunHeadless(HeadlessHost host, int? frames, int frameRateCap)
    {
        var self = this;
        int last = frames ?? int.MaxValue;
        host.RunRealtimeUntil(() =>
        {
            if (GameClock.frameCount >= last) return true;
            self.RaiseAt(GameClock.frameCount + 1);
            return false;
        }, TimeSpan.MaxValue, frameRateCap);
    }

    // Two calls deep, so the report shows a traceback of more than one line.
    private static void RaiseScriptFault()
    {
        using var state = new LuaState();
        state.DoString($$"""
            local function inner() error("{{Message}}") end
            local function outer() inner() end
            outer()
            """, "forced_fault.lua");
    }
}
