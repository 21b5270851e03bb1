/*
 * Tests the log writer against real files in a temporary folder. Callers hand lines over with
 * WriteLog, a single background thread writes them and echoes them to the engine log when asked,
 * and Release finishes the pending lines before it returns. A test therefore either calls
 * WaitForPendingLines or Release before it reads the file. Engine-side output is caught by
 * recording sinks, which must be in place before the writer produces what they are to see.
 */
using System.Text;
using Kesh.Engine;
using KeshLib.Log;

namespace Kesh.Shell.Tests.Log;

public class LogWriterTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each gets its own folder and
    /// lines from one test can't be appended to another's daily file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kesh-logw-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The writer makes the folder, so it may be missing if a test ends before that or returns
        // early.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private static string ReadShared(string path)
    {
        // The writer may still hold the file open for writing, so the reader has to allow shared
        // writing or the open would fail on systems that enforce sharing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream, Encoding.UTF8).ReadToEnd();
    }

    /// <summary>
    /// Stands for one complete program run: the lines are handed over and the file is closed, so
    /// that the next writer can open the same day's file.
    /// </summary>
    private static void WriteAndRelease(LogWriter writer, params string[] lines)
    {
        foreach (var line in lines) writer.WriteLog(line, LogLevel.INFO, false);
        writer.Release();
    }

    [Fact]
    public void File_is_named_by_the_start_day_under_the_log_folder()
    {
        var writer = new LogWriter(folder, new DateTime(2024, 1, 2, 23, 59, 0));
        Assert.Equal(folder + "/log/", writer.mLogPath);
        Assert.Equal(folder + "/log/log_20240102.txt", writer.mLogFilePath);
        writer.Release();
    }

    [Fact]
    public void Two_starts_on_one_day_append_and_the_next_day_opens_a_new_file()
    {
        var day = new DateTime(2024, 1, 2, 9, 0, 0);
        WriteAndRelease(new LogWriter(folder, day), "first run");
        // Five hours after 9:00 is still the same day, so this run appends to log_20240102.txt;
        // adding a whole day below switches to log_20240103.txt.
        WriteAndRelease(new LogWriter(folder, day.AddHours(5)), "second run");
        WriteAndRelease(new LogWriter(folder, day.AddDays(1)), "next day");

        string nl = Environment.NewLine;
        Assert.Equal("first run" + nl + "second run" + nl, ReadShared(folder + "/log/log_20240102.txt"));
        Assert.Equal("next day" + nl, ReadShared(folder + "/log/log_20240103.txt"));
        // A byte order mark would put invisible bytes before the first line, so the file must
        // start directly with text.
        Assert.False(File.ReadAllBytes(folder + "/log/log_20240102.txt").AsSpan().StartsWith(Encoding.UTF8.Preamble));
    }

    [Fact]
    public void Many_threads_never_interleave_within_a_line()
    {
        var writer = new LogWriter(folder, DateTime.Now);
        const int threads = 8, perThread = 50;
        var callers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Each line carries its thread number, its own counter and 300 copies of a letter tied
            // to the thread: thread 2 writes "<2:0:ccc...>". A line mixed from two threads would
            // break that pattern.
            for (int i = 0; i < perThread; i++)
                writer.WriteLog($"<{t}:{i}:{new string((char)('a' + t), 300)}>", LogLevel.INFO, false);
        })).ToArray();
        foreach (var caller in callers) caller.Start();
        foreach (var caller in callers) caller.Join();
        Assert.True(writer.WaitForPendingLines(TimeSpan.FromSeconds(30)));
        string[] lines = ReadShared(writer.mLogFilePath).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        writer.Release();

        Assert.Equal(threads * perThread, lines.Length);
        foreach (var line in lines)
        {
            // The backreference demands 299 repeats of the first letter, 300 in all, so a foreign
            // letter or a cut line fails.
            Assert.Matches(@"^<\d:\d+:([a-h])\1{299}>$", line);
            // Ties the letter to the thread digit: '2' gives 'a' + 2 = 'c', compared with the last
            // letter before the closing bracket.
            Assert.Equal((char)('a' + (line[1] - '0')), line[^2]);
        }
        // The right number of lines could still hide one written twice and another lost; distinct
        // lines rule that out.
        Assert.Equal(threads * perThread, lines.Distinct().Count());
    }

    [Fact]
    public void Echo_goes_to_the_engine_log_by_level()
    {
        using var engine = new RecordingLogSink();
        var writer = new LogWriter(folder, DateTime.Now);
        writer.WriteLog("d", LogLevel.DEBUG, true);
        writer.WriteLog("w", LogLevel.WARNING, true);
        writer.WriteLog("e", LogLevel.ERROR, true);
        writer.WriteLog("c", LogLevel.CRITICAL, true);
        writer.WriteLog("quiet", LogLevel.INFO, false);
        writer.Release();
        Assert.Contains((LogKind.Info, "d"), engine.Entries);
        Assert.Contains((LogKind.Warning, "w"), engine.Entries);
        Assert.Contains((LogKind.Error, "e"), engine.Entries);
        // A CRITICAL line isn't echoed under its text even with echo on, while "quiet" stays out
        // because its echo flag is off.
        Assert.DoesNotContain(engine.Entries, e => e.Message is "c" or "quiet");
    }

    [Fact]
    public void Lines_handed_over_before_release_are_kept_and_later_ones_are_reported()
    {
        using var engine = new RecordingLogSink();
        var writer = new LogWriter(folder, DateTime.Now);
        for (int i = 0; i < 20; i++) writer.WriteLog("line " + i, LogLevel.INFO, false);
        writer.Release();
        writer.WriteLog("after release", LogLevel.INFO, false);
        // A line given after release must not count as pending, or this wait would run into its
        // timeout. It is dropped from the file and reported as one engine error instead.
        Assert.True(writer.WaitForPendingLines(TimeSpan.FromSeconds(10)));

        string text = ReadShared(writer.mLogFilePath);
        Assert.Equal(20, text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain("after release", text);
        Assert.Single(engine.Messages(LogKind.Error));
    }

    [Fact]
    public void Folder_that_cannot_be_made_drops_file_lines_but_still_echoes()
    {
        Directory.CreateDirectory(folder);
        // A plain file at the path where the log folder belongs makes creating that folder fail,
        // whatever the user's rights are.
        File.WriteAllText(folder + "/log", "a file where the folder should be");
        using var engine = new RecordingLogSink();
        var writer = new LogWriter(folder, DateTime.Now);
        // The constructor doesn't throw: it leaves the stream null and reports the failure once at
        // info level. Lines are still taken off the queue after that, so echoes arrive and waiting
        // ends.
        Assert.Null(writer.mStreamWriter);
        Assert.Single(engine.Messages(LogKind.Info));
        writer.WriteLog("still echoed", LogLevel.WARNING, true);
        Assert.True(writer.WaitForPendingLines(TimeSpan.FromSeconds(10)));
        Assert.Contains((LogKind.Warning, "still echoed"), engine.Entries);
        writer.Release();
    }

    [Fact]
    public void One_writer_thread_writes_every_line_in_the_order_handed_over()
    {
        var threads = new ThreadRecordingSink();
        EngineLog.AddSink(threads);
        try
        {
            var writer = new LogWriter(folder, DateTime.Now);
            // Every tenth line is echoed, which gives the sink 200 chances to note the thread that
            // handles lines, without flooding the engine log.
            for (int i = 0; i < 2000; i++) writer.WriteLog("line " + i, LogLevel.INFO, i % 10 == 0);
            writer.Release();

            Assert.Equal(Enumerable.Range(0, 2000).Select(i => "line " + i), ReadShared(writer.mLogFilePath).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            // One distinct id means that one thread handled the echoed lines, and the next check
            // shows that it isn't the calling thread.
            int writerThread = Assert.Single(threads.Ids.Distinct());
            Assert.NotEqual(Environment.CurrentManagedThreadId, writerThread);
        }
        finally
        {
            // Sinks are registered globally, so this one must come off even when an assertion
            // fails, or later tests would keep feeding it.
            EngineLog.RemoveSink(threads);
        }
    }

    [Fact]
    public void Release_right_after_many_lines_still_writes_them_all()
    {
        var writer = new LogWriter(folder, DateTime.Now);
        string wide = new('w', 200);
        // About 4 MB is queued far faster than it is likely to be written, so Release starts with
        // a long backlog and has to drain it before closing.
        for (int i = 0; i < 20000; i++) writer.WriteLog(i + wide, LogLevel.INFO, false);
        writer.Release();
        string[] lines = ReadShared(writer.mLogFilePath).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(20000, lines.Length);
        Assert.Equal("19999" + wide, lines[^1]);
    }

    [Fact]
    public void A_file_that_takes_no_more_lines_is_reported_once()
    {
        // Writes to this device always fail as a full disk does; systems without it have nothing to show here.
        if (!File.Exists("/dev/full")) return;
        var day = new DateTime(2024, 1, 2);
        Directory.CreateDirectory(folder + "/log");
        File.CreateSymbolicLink(folder + "/log/log_20240102.txt", "/dev/full");
        using var engine = new RecordingLogSink();
        var writer = new LogWriter(folder, day);
        // Opening the device succeeds, so the failure shows only once text is really written,
        // unlike the case where the folder can't be made.
        Assert.NotNull(writer.mStreamWriter);
        for (int i = 0; i < 200; i++)
        {
            writer.WriteLog("line " + i + new string('x', 100), LogLevel.INFO, false);
            if (i % 50 == 0) Assert.True(writer.WaitForPendingLines(TimeSpan.FromSeconds(10)));
        }
        writer.Release();
        var error = Assert.Single(engine.Messages(LogKind.Error));
        Assert.Contains(writer.mLogFilePath, error);
    }

    /// <summary>Notes which thread each echoed line arrives on.</summary>
    private sealed class ThreadRecordingSink : ILogSink
    {
        private readonly List<int> ids = [];

        public IReadOnlyList<int> Ids
        {
            // Returns a copy taken under the lock, since the writer thread may add an id while the
            // test is enumerating.
            get { lock (ids) return ids.ToArray(); }
        }

        public void Write(LogKind kind, string message, SceneObject? context)
        {
            lock (ids) ids.Add(Environment.CurrentManagedThreadId);
        }
    }
}
