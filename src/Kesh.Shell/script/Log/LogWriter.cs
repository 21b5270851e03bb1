using System.Globalization;
using System.Text;
using Kesh.Engine;

namespace KeshLib.Log;

/// <summary>
/// Appends lines to one file per day of start under the log folder. Lines are queued and written,
/// in the order they were handed over, by one long-lived background thread, which flushes whenever
/// it has caught up; <see cref="Release"/> writes what is queued, then closes the file. A file that
/// stops taking lines is reported once, not once per line, until a line goes through again.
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

    // Guards the queue, the count of lines not yet written and the thread's life.
    private readonly object pendingGate = new();
    private readonly Queue<LogSaveThread> queue = new();
    private readonly List<LogSaveThread> batch = [];
    private int pending;
    private bool released;
    private Thread? thread;
    private bool failing;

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

    /// <summary>Queues the line for the writer thread and returns at once; after <see cref="Release"/> the line is lost (and reported).</summary>
    public void WriteLog(string msg, LogLevel level, bool writeEditorLog)
    {
        var line = new LogSaveThread(msg, level, writeEditorLog);
        lock (pendingGate)
        {
            if (!released)
            {
                queue.Enqueue(line);
                pending++;
                if (thread is null) StartThread();
                else if (queue.Count == 1) Monitor.PulseAll(pendingGate);
                return;
            }
        }
        // The file is closed: the line still echoes and its failure is reported like any other.
        lock (mLocker)
        {
            Write(line);
            Flush();
        }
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
    /// Closes the file. Lines handed over before are written first (bounded wait), so the last
    /// lines before quitting are not lost; the writer thread then ends.
    /// </summary>
    public void Release()
    {
        lock (pendingGate)
        {
            released = true;
            Monitor.PulseAll(pendingGate);
        }
        WaitForPendingLines(ReleaseDrainLimit);
        lock (mLocker)
        {
            Close(mStreamWriter);
            Close(mFStream);
        }
    }

    // Under mLocker; closing writes what is still buffered, which may fail as any write can.
    private void Close(IDisposable? closable)
    {
        try
        {
            closable?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }
    }

    private void StartThread()
    {
        thread = new Thread(Drain)
        {
            IsBackground = true,
            Name = "log writer",
        };
        thread.Start();
    }

    private void Drain()
    {
        while (true)
        {
            lock (pendingGate)
            {
                while (queue.Count == 0)
                {
                    if (released) return;
                    Monitor.Wait(pendingGate);
                }
                while (queue.TryDequeue(out var line)) batch.Add(line);
            }
            lock (mLocker)
            {
                foreach (var line in batch) Write(line);
                Flush();
            }
            lock (pendingGate)
            {
                pending -= batch.Count;
                if (pending == 0) Monitor.PulseAll(pendingGate);
            }
            batch.Clear();
        }
    }

    // Under mLocker.
    private void Write(LogSaveThread line)
    {
        try
        {
            line.Run(mStreamWriter);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Failed(e);
        }
    }

    // Under mLocker.
    private void Flush()
    {
        try
        {
            mStreamWriter?.Flush();
            failing = false;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Failed(e);
        }
    }

    private void Failed(Exception e)
    {
        if (failing) return;
        failing = true;
        EngineLog.Error($"the log file {mLogFilePath} takes no more lines: {e.Message}");
    }
}
