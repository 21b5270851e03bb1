using Kesh.Engine;
using Kesh.Lua;
using Kesh.Shell.Boot;

namespace Kesh.Game.Desktop;

/// <summary>
/// Turns a fault that would end the game (one escaping the frame loop, or any thread) into a crash
/// report in the log folder, and brings up, once, the reports an earlier run left.
/// </summary>
internal sealed class CrashGuard : IDisposable
{
    /// <summary>The exit code of a run that ended on a fault.</summary>
    public const int FaultExitCode = 3;

    private readonly RecentLogLines recent = new();
    private readonly CrashReporter reporter;
    private CrashNoticeDialog? dialog;

    private CrashGuard(string logFolder)
    {
        EngineLog.AddSink(recent);
        reporter = new CrashReporter(logFolder, Version, recent) { ScriptTraceback = ScriptTracebackOf };
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>The earlier runs' reports that no start has mentioned, oldest first.</summary>
    public IReadOnlyList<string> Unmentioned { get; private set; } = [];

    /// <summary>Starts watching; call once the persistent data folder is known.</summary>
    public static CrashGuard Start()
    {
        var guard = new CrashGuard(Path.Combine(Device.persistentDataPath, "log"));
        guard.Unmentioned = CrashNotice.TakeUnmentioned(guard.reporter.LogFolder);
        if (guard.Unmentioned.Count > 0)
        {
            string older = guard.Unmentioned.Count > 1 ? $" ({guard.Unmentioned.Count - 1} older report(s) beside it)" : "";
            EngineLog.Warning($"the last run ended on a fault; its crash report is {guard.Unmentioned[^1]}{older}");
        }
        return guard;
    }

    /// <summary>Shows the notice through the UI's dialog once the UI is up in this run, if there is one to show.</summary>
    public void OfferDialog()
    {
        if (Unmentioned.Count == 0 || dialog is not null) return;
        dialog = new CrashNoticeDialog(Unmentioned[^1]);
        dialog.Attach();
    }

    /// <summary>
    /// Reports a fault that ends the run. Always true, so it can be an exception filter: filters run
    /// before the scopes unwind, while the engine still holds the frame the fault happened in.
    /// </summary>
    public bool Fatal(Exception fault, string origin)
    {
        string? path = reporter.Write(fault, origin);
        Console.Error.WriteLine($"Kesh.Game: the game stopped on a fault in {origin}: {fault.GetType().Name}: {fault.Message}");
        if (path is not null) Console.Error.WriteLine($"Kesh.Game: crash report written to {path}");
        return true;
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs args)
    {
        var thread = Thread.CurrentThread;
        string origin = thread.Name is { Length: > 0 } name ? $"the thread '{name}'" : $"thread {thread.ManagedThreadId}";
        var fault = args.ExceptionObject as Exception ?? new InvalidOperationException($"a fault that is not an exception: {args.ExceptionObject}");
        Fatal(fault, origin);
    }

    private static string? ScriptTracebackOf(Exception fault) =>
        fault is LuaScriptException script ? (script.ScriptTraceback.Length > 0 ? script.ScriptTraceback : script.Message) : null;

    // The settings store may be closed or broken by the fault itself.
    private static string Version()
    {
        try
        {
            return GameUtil.getGameVersion();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return CurrentBundleVersion.version;
        }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        EngineLog.RemoveSink(recent);
        dialog?.Detach();
    }
}
