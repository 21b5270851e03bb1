/*
 * Tests that ScriptWatchdog stops a script that runs too long without a beat, and leaves alone
 * native code that blocks and scripts that span several beats. The constructor binds Blocking and
 * RoutineHost and attaches a watchdog with a 200 ms limit. The tests then run endless loops, timed
 * sleeps or pulses, and check the exception, the log or the result. These are real waits, so the
 * durations are chosen well apart from the limit.
 */
using Kesh.Engine;

namespace Kesh.Lua.Tests;

// Blocking.OnPulse is shared by the tests of this class.
[Collection(nameof(WatchdogTests))]
public sealed class WatchdogTests : IDisposable
{
    /// <summary>
    /// A named function puts "spin" into the traceback, and the closing line break lets further
    /// code be appended.
    /// </summary>
    private const string Spin = "local function spin() while true do end end\n";

    private readonly HeadlessHost host = new();
    private readonly LuaState lua = new();
    private readonly ScriptWatchdog watchdog;

    public WatchdogTests()
    {
        // Native calls are required on Linux only; elsewhere the condition holds regardless.
        Assert.True(!OperatingSystem.IsLinux() || lua.UsesNativeCalls, "libkeshcalls was not built or not loaded");
        lua.Classes.Bind(EngineBindList.Create(), new BindList("test", 1, [r => r.Class(typeof(Blocking)), r => r.Class<RoutineHost>()]));
        watchdog = new ScriptWatchdog(lua, TimeSpan.FromMilliseconds(200));
    }

    public void Dispose()
    {
        // The static callback may hold this watchdog's Beat, so it is cleared before the watchdog
        // goes.
        Blocking.OnPulse = null;
        watchdog.Dispose();
        lua.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The loop sits in the main chunk, a function, a coroutine, a nested coroutine and a resumed
    /// one. In the last case resume returns the error as a value, and error(e, 0) raises it again
    /// without adding a position.
    /// </summary>
    [Theory]
    [InlineData("while true do end", "chunk:1:")]
    [InlineData(Spin + "spin()", "spin")]
    [InlineData(Spin + "coroutine.wrap(function() spin() end)()", "spin")]
    [InlineData(Spin + "local co = coroutine.wrap(function() coroutine.wrap(function() spin() end)() end) co()", "spin")]
    [InlineData(Spin + "local ok, e = coroutine.resume(coroutine.create(function() spin() end)) error(e, 0)", "spin")]
    public void EndlessLoopIsInterruptedWithATracebackAndTheStateGoesOn(string code, string inTrace)
    {
        // The second round shows that the watchdog still acts after an interruption.
        for (int round = 0; round < 2; round++)
        {
            var e = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
            Assert.Contains("script ran for more than 200 ms without returning", e.Message);
            Assert.Contains("stack traceback:", e.ScriptTraceback);
            Assert.Contains(inTrace, e.ToString());
            Assert.Equal(4L, Convert.ToInt64(lua.DoString("return 2 + 2")[0]));
        }
    }

    [Fact]
    public void EndlessLoopInARoutineEndsTheRoutineWithTheError()
    {
        using var log = new RecordingLogSink();
        var comp = new SceneObject("host").AddComponent<RoutineHost>();
        lua.SetGlobal("comp", comp);
        // The first yield lets StartRoutine return, so the loop is entered from a frame.
        lua.DoString(Spin + "r = comp:StartRoutine(function() coroutine.yield() spin() end)");
        host.RunFrames(3);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("script ran for more than") && e.Message.Contains("spin"));
        Assert.Equal(true, lua.DoString("return r.isDone")[0]);
    }

    [Fact]
    public void BlockedNativeCodeIsNotInterrupted()
    {
        // The sleep alone takes three times the limit, yet the script code after it must run to
        // its end.
        Assert.Equal("done", lua.DoString("Blocking.Sleep(600) local n = 0 for i = 1, 1000 do n = n + i end return 'done'")[0]);
        Assert.Equal("done", lua.DoString("for i = 1, 3 do Blocking.Sleep(300) end return 'done'")[0]);
    }

    [Fact]
    public void ScriptThatOutlastsTheLimitAcrossBeatsRunsToItsEnd()
    {
        Blocking.OnPulse = watchdog.Beat;
        // Sixty pulses of at least 10 ms add up to 600 ms, past the limit as a whole, but a beat
        // precedes each sleep, so no single interval comes near 200 ms.
        Assert.Equal(60L, Convert.ToInt64(lua.DoString("local n = 0 for i = 1, 60 do Blocking.Pulse(10) n = n + 1 end return n")[0]));
    }

    [Fact]
    public void BeatAllocatesNothingAndAStateTakesANewWatchdogOnceTheOldIsDisposed()
    {
        // One beat before measuring keeps first-call costs out of the allocation count.
        watchdog.Beat();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) watchdog.Beat();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        // A state accepts one watchdog at a time, so a second is refused while the first is
        // attached.
        Assert.Throws<InvalidOperationException>(() => new ScriptWatchdog(lua));
        // The teardown disposes this watchdog again, so Dispose must tolerate repetition.
        watchdog.Dispose();
        using var second = new ScriptWatchdog(lua, TimeSpan.FromMilliseconds(100));
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("while true do end"));
        Assert.Contains("script ran for more than 100 ms without returning", e.Message);
    }
}
