using System.Globalization;
using System.Text;
using Kesh.Engine;

namespace KeshLib.Log;

/// <summary>
/// Appends lines to one file per day of start under the log folder. Each line is written on a
/// short-lived thread of its own; all of them serialise on one lock, so lines never interleave.
/// </summary>
public sealed class LogWriter
{
    public static readonly object mLocker = new();

    /// <summary>How long <see cref="Release"/> waits for lines already handed over.</summary>
    private static readonly TimeSpan ReleaseDrainLimit = TimeSpan.FromSeconds(2);

    public readonly string mLogFileName = "log_{0}.txt";
    public readonly string mLogPath;
    public readonly string mLogFilePath;
    public FileStream? mFStream;
    public StreamWriter? mStreamWriter;

    private readonly object pendingGate = new();
    private int pending;

    /// <param name="persistentDataPath">the folder under which "log/" is kept</param>
    public LogWriter(string persistentDataPath) : this(persistentDataPath, DateTime.Now) { }

    internal LogWriter(string persistentDataPath, DateTime startDay)
    {
        mLogPath = persistentDataPath + "/log/";
        mLogFilePath = mLogPath + string.Format(CultureInfo.InvariantCulture, mLogFileName, startDay.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        try
        {
            if (!Directory.Exists(mLogPath)) Directory.CreateDirectory(mLogPath);
            mFStream = new FileStream(mLogFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            mStreamWriter = new StreamWriter(mFStream, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Info(e.Message);
            mStreamWriter?.Dispose();
            mFStream?.Dispose();
            mStreamWriter = null;
            mFStream = null;
        }
    }

    /// <summary>Hands the line to a background thread of its own and returns at once.</summary>
    public void WriteLog(string msg, LogLevel level, bool writeEditorLog)
    {
        var work = new LogSaveThread(mStreamWriter, msg, level, writeEditorLog);
        lock (pendingGate) pending++;
        var thread = new Thread(() =>
        {
            try
            {
                work.Run();
            }
            finally
            {
                lock (pendingGate)
                {
                    if (--pending == 0) Monitor.PulseAll(pendingGate);
                }
            }
        })
        {
            IsBackground = true,
            Name = "log line",
        };
        thread.Start();
    }

    /// <summary>Waits until every line handed over so far has been written.</summary>
    public bool WaitForPendingLines(TimeSpan limit)
    {
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (pendingGate)
        {
            while (pending > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(pendingGate, (int)left);
            }
            return true;
        }
    }

    /// <summary>
    /// Closes the file. Lines handed over just before are written first (bounded wait), so the
    /// last lines before quitting are not lost.
    /// </summary>
    public void Release()
    {
        WaitForPendingLines(ReleaseDrainLimit);
        lock (mLocker)
        {
            mStreamWriter?.Dispose();
            mFStream?.Dispose();
        }
    }
}
