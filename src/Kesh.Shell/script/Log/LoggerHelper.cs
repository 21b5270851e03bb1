/*
 * Checks each message against a level mask, puts a tag such as " [INFO]: " before it, adds caller
 * or stack text on request, and passes it to Log, which prepends the time and hands the line to
 * one shared LogWriter. The writer is opened on first use and released when the process exits.
 * Level tests come before any text or stack is built, so a masked level costs little; the
 * logEnabled switch is tested later, in Log.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Kesh.Engine;

namespace KeshLib.Log;

/// <summary>
/// Levelled, time-stamped lines into the daily log file. Used by scripts; called on the main thread.
/// </summary>
public static class LoggerHelper
{
    public const bool SHOW_STACK = true;
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss,fff";

    /// <summary>
    /// A bit mask: 63 sets the six lowest bits, and clearing a level's bit silences that level.
    /// </summary>
    public static LogLevel CurrentLogLevels = (LogLevel)63;

    /// <summary>Debug lines are written only while this is exactly the empty text.</summary>
    public static string? DebugFilterStr = "";

    public static bool logEnabled = true;

    private static LogWriter? writer;

    /// <summary>Running number of debug lines that passed the filters.</summary>
    public static ulong index { get; private set; }

    /// <summary>
    /// Opens the writer on first access and returns the same one until UseWriter swaps it.
    /// </summary>
    public static LogWriter mLogWriter => writer ??= Open();

    /// <summary>
    /// Must not be inlined: StackTrace(1, ...) skips one frame, taken to be this method, so
    /// inlining would drop the real caller from the trace. The other methods that take a trace rely
    /// on the same rule.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Debug(object? message, bool isShowStack = false)
    {
        // A null filter also differs from "" and so silences debug lines.
        if (!IsOn(LogLevel.DEBUG) || DebugFilterStr != "") return;
        string stack = isShowStack ? StackText(new StackTrace(1, true)) : "";
        // Counts up before Log tests logEnabled, so numbers advance even while output is switched
        // off.
        ulong n = ++index;
        Log(" [DEBUG]: " + stack + Text(message) + " Index = " + n.ToString(CultureInfo.InvariantCulture), LogLevel.DEBUG, false);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message, bool isShowStack = false)
    {
        if (!IsOn(LogLevel.INFO)) return;
        string caller = isShowStack ? CallerText(new StackTrace(1, false)) : "";
        Log(" [INFO]: " + caller + Text(message), LogLevel.INFO, false);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, bool isShowStack = false)
    {
        if (!IsOn(LogLevel.WARNING)) return;
        string caller = isShowStack ? CallerText(new StackTrace(1, false)) : "";
        Log(" [WARNING]: " + caller + Text(message), LogLevel.WARNING, false);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, bool isShowStack = false)
    {
        if (!IsOn(LogLevel.ERROR)) return;
        string stack = isShowStack ? StackText(new StackTrace(1, true)) : "";
        Log(" [ERROR]: " + Text(message) + Environment.NewLine + stack, LogLevel.ERROR, false);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Critical(object? message, bool isShowStack = false)
    {
        if (!IsOn(LogLevel.CRITICAL)) return;
        string stack = isShowStack ? StackText(new StackTrace(1, true)) : "";
        Log(" [CRITICAL]: " + Text(message) + Environment.NewLine + stack, LogLevel.CRITICAL, false);
    }

    public static void Except(Exception ex, object? message = null)
    {
        if (!IsOn(LogLevel.EXCEPT)) return;
        // Walks to the root cause: if A wraps B and B wraps C, the line carries A's message and
        // C's stack trace, which shows where the failure began.
        Exception innermost = ex;
        while (innermost.InnerException is not null) innermost = innermost.InnerException;
        string head = message is null ? "" : Text(message) + Environment.NewLine;
        Log(" [EXCEPT]: " + head + ex.Message + innermost.StackTrace, LogLevel.CRITICAL, false);
    }

    public static void Release() => mLogWriter.Release();

    internal static void Log(string message, LogLevel level, bool writeEditorLog = true)
    {
        if (!logEnabled) return;
        // The invariant culture keeps ":" as the time separator on any system, as in 07:08:09,045.
        mLogWriter.WriteLog(DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture) + message, level, writeEditorLog);
    }

    private static LogWriter Open()
    {
        var opened = new LogWriter(Device.persistentDataPath);
        // The lines of the last moments before the process ends still reach the file.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => opened.Release();
        return opened;
    }

    /// <summary>Replaces the file writer and the running number; for tests that start a fresh run.</summary>
    internal static void UseWriter(LogWriter? logWriter)
    {
        // Null makes the next access to mLogWriter open a new writer.
        writer = logWriter;
        index = 0;
    }

    private static bool IsOn(LogLevel level) => (CurrentLogLevels & level) != 0;

    private static string Text(object? message) => message?.ToString() ?? "";

    private static string CallerText(StackTrace trace)
    {
        // Frame 0 is the logging method's caller, as the trace already skipped one frame; it gives
        // a prefix like "Shop.Buy(): ".
        var method = trace.FrameCount > 0 ? trace.GetFrame(0)?.GetMethod() : null;
        return method is null ? "" : (method.DeclaringType?.Name ?? "") + "." + method.Name + "(): ";
    }

    private static string StackText(StackTrace trace)
    {
        var text = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            if (method is null) continue;
            text.Append(method.DeclaringType?.FullName).Append('.').Append(method.Name).Append("()");
            string? file = frame.GetFileName();
            // File and line appear only where debug symbols supply them.
            if (file is not null) text.Append(" at ").Append(file).Append(':').Append(frame.GetFileLineNumber());
            text.Append(Environment.NewLine);
        }
        return text.ToString();
    }
}
