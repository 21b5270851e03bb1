using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kesh.Engine;
using Kesh.Lua.Native;

namespace Kesh.Lua;

/// <summary>
/// Stops a script that runs too long without returning. The host calls <see cref="Beat"/> once a
/// frame; when no beat comes for <see cref="Limit"/>, a background thread hooks the state's running
/// threads, and the next script instruction raises "script ran for more than ... without returning"
/// with its traceback. The protected call that ran the script gets that error as any other. The hook
/// removes itself when it fires, so scripts run without hook cost otherwise. Native code that is
/// blocked is never interrupted: a hook that only fires once native code returns raises nothing.
/// </summary>
public sealed class ScriptWatchdog : IDisposable
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(5);

    private readonly LuaState state;
    private readonly long limitTicks;
    // A running script meets the hook at its next instruction; meeting it later means no script was running.
    private readonly long graceTicks;
    private readonly TimeSpan interval;
    private readonly string message;
    private readonly ManualResetEventSlim stop = new();
    private readonly Thread? thread;
    private long lastBeat;
    private long armedAt;
    private bool disposed;

    /// <param name="limit">How long a script may run without a beat (default 5 s).</param>
    public ScriptWatchdog(LuaState state, TimeSpan? limit = null)
    {
        state.CheckThread();
        Limit = limit ?? DefaultLimit;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(Limit, TimeSpan.Zero, nameof(limit));
        if (state.Watchdog != null) throw new InvalidOperationException("The script state already has a watchdog");
        this.state = state;
        limitTicks = (long)(Limit.TotalSeconds * Stopwatch.Frequency);
        graceTicks = (long)(Math.Min(Limit.TotalSeconds / 10, 0.025) * Stopwatch.Frequency);
        interval = TimeSpan.FromMilliseconds(Math.Clamp(Limit.TotalMilliseconds / 8, 5, 100));
        message = $"script ran for more than {Describe(Limit)} without returning";
        lastBeat = Stopwatch.GetTimestamp();
        state.Watchdog = this;
        if (!NativeCalls.Available)
        {
            EngineLog.Warning("Runaway scripts cannot be interrupted: the native call library is not built for this platform");
            return;
        }
        thread = new Thread(Watch) { IsBackground = true, Name = "script watchdog" };
        thread.Start();
    }

    public TimeSpan Limit { get; }

    /// <summary>A frame happened: scripts are returning. Main thread, every frame.</summary>
    public void Beat() => Volatile.Write(ref lastBeat, Stopwatch.GetTimestamp());

    private void Watch()
    {
        while (!stop.Wait(interval))
        {
            long now = Stopwatch.GetTimestamp();
            if (now - Volatile.Read(ref lastBeat) < limitTicks || Volatile.Read(ref armedAt) != 0) continue;
            Volatile.Write(ref armedAt, now);
            state.Running.Hook(NativeCalls.WatchdogHook, LuaApi.MaskCount, 1);
        }
    }

    /// <summary>
    /// Called by the hook on the state's thread: 1 with the message pushed when a script ran away,
    /// 0 when the hook was left from an earlier arming or met only after blocked native code returned.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Interrupt(IntPtr L)
    {
        try
        {
            ScriptWatchdog? dog = LuaState.Of(L).Watchdog;
            if (dog == null) return 0;
            long at = Interlocked.Exchange(ref dog.armedAt, 0);
            if (at == 0) return 0;
            long now = Stopwatch.GetTimestamp();
            // Either way the script gets a whole limit again from here.
            Volatile.Write(ref dog.lastBeat, now);
            if (now - at > dog.graceTicks) return 0;
            LuaApi.PushString(L, dog.message);
            return 1;
        }
        catch (Exception e)
        {
            EngineLog.Error("The script watchdog could not interrupt a script: " + e);
            return 0;
        }
    }

    private static string Describe(TimeSpan t) =>
        t.TotalSeconds >= 1 ? FormattableString.Invariant($"{t.TotalSeconds:0.##} s") : FormattableString.Invariant($"{t.TotalMilliseconds:0} ms");

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Set();
        thread?.Join();
        stop.Dispose();
        if (state.Watchdog == this) state.Watchdog = null;
    }
}
