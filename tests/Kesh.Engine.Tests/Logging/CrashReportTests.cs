/*
 * Checks the two halves of crash reporting against a temporary log folder: CrashReporter writing a
 * fault to a file, and CrashNotice listing the reports that no earlier start has mentioned. The
 * reporter gets its version text, recent log lines and script traceback from outside, so the tests
 * feed each of them known or failing values. Fixed times make file names and their order
 * predictable. The last test covers the bounded buffer of recent log lines on its own.
 */
using Kesh.Engine.Tests.Platform;

namespace Kesh.Engine.Tests.Logging;

public sealed class CrashReportTests
{
    /// <summary>
    /// Carries a traceback as a script error would; the reporter reaches it only through the
    /// ScriptTraceback delegate.
    /// </summary>
    private sealed class ScriptFault(string message, string traceback) : Exception(message)
    {
        public string Traceback { get; } = traceback;
    }

    /// <summary>
    /// Throws and catches the exception because one that is merely constructed has no stack trace.
    /// The first test looks for this method's name in the report to show that the trace was
    /// written.
    /// </summary>
    private static Exception Thrown(Func<Exception> make)
    {
        try
        {
            throw make();
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>
    /// The log folder is only named here, not created, so the reporter has to create it when it
    /// first writes.
    /// </summary>
    private static CrashReporter Reporter(TempFolder folder, RecentLogLines recent, Func<string>? version = null) =>
        new(folder.File("log"), version ?? (() => "2.0.1.0712"), recent)
        {
            // Returns null for an exception that is not a ScriptFault; the reporter must look
            // along the inner exceptions to find one that is.
            ScriptTraceback = e => e is ScriptFault s ? s.Traceback : null,
        };

    [Fact]
    public void A_report_holds_the_version_system_fault_its_cause_script_traceback_and_last_log_lines()
    {
        using var folder = new TempFolder();
        var recent = new RecentLogLines(capacity: 3);
        // Five lines go into a buffer of three, so only 3, 4 and 5 remain, and the last is an
        // error.
        for (int i = 1; i <= 5; i++) recent.Write(i == 5 ? LogKind.Error : LogKind.Info, $"line {i}", null);
        // The script fault is the inner exception, so both the cause and its traceback must be
        // found below the outer one.
        var fault = Thrown(() => new InvalidOperationException("outer", new ScriptFault("game/Town.lua:42: boom", "stack traceback:\n\tgame/Town.lua:42: in function 'open'")));

        string? path = Reporter(folder, recent).Write(fault, "the main thread", new DateTime(2027, 1, 4, 19, 30, 5, 123));

        // The name is built from the given time down to the millisecond: 19:30:05.123 becomes
        // 193005-123.
        Assert.Equal(folder.File("log/crash_20270104-193005-123.txt"), path);
        string text = File.ReadAllText(path!);
        foreach (var part in new[]
        {
            "where: the main thread", "version: 2.0.1.0712", "system: ", ".NET: ",
            "System.InvalidOperationException: outer", "caused by:", "game/Town.lua:42: boom", nameof(Thrown),
            "script traceback:\nstack traceback:\n\tgame/Town.lua:42: in function 'open'",
        })
            Assert.Contains(part, text.ReplaceLineEndings("\n"));
        // Only the last lines, oldest first, the error marked.
        string tail = text[text.IndexOf("last log lines:", StringComparison.Ordinal)..];
        Assert.DoesNotContain("line 2", tail);
        Assert.Matches(@"line 3\r?\n.*line 4\r?\n.*\[error\] line 5", tail);
    }

    [Fact]
    public void A_fault_outside_a_script_has_no_traceback_section_and_a_broken_version_does_not_stop_the_report()
    {
        using var folder = new TempFolder();
        var fault = Thrown(() => new IOException("disk"));
        // The version callback throws; its message must end up in the version line while the rest
        // of the report is still written.
        string? path = Reporter(folder, new RecentLogLines(), () => throw new InvalidOperationException("store closed")).Write(fault, "a thread");
        string text = File.ReadAllText(path!);
        Assert.DoesNotContain("script traceback:", text);
        Assert.Contains("version: unknown (store closed)", text);
        Assert.Contains("System.IO.IOException: disk", text);
    }

    [Fact]
    public void Faults_in_the_same_millisecond_get_reports_of_their_own()
    {
        using var folder = new TempFolder();
        var reporter = Reporter(folder, new RecentLogLines());
        // Both writes use this one time, so the time alone would give them the same file name.
        var at = new DateTime(2027, 1, 4, 19, 30, 5, 123);
        string? first = reporter.Write(new InvalidOperationException("one"), "a", at);
        string? second = reporter.Write(new InvalidOperationException("two"), "b", at);
        Assert.NotEqual(first, second);
        Assert.Contains("one", File.ReadAllText(first!));
        Assert.Contains("two", File.ReadAllText(second!));
        // Reports pass through a .part file, and none may be left once the writes have returned.
        Assert.Empty(Directory.GetFiles(folder.File("log"), "*.part"));
    }

    [Fact]
    public void A_report_that_cannot_be_written_returns_none_without_raising()
    {
        using var folder = new TempFolder();
        // A file where the log folder should be.
        File.WriteAllText(folder.File("log"), "");
        // With a file in its place the folder cannot be created, and the failure must come back as
        // null rather than as a second exception.
        Assert.Null(Reporter(folder, new RecentLogLines()).Write(new InvalidOperationException("x"), "a"));
    }

    [Fact]
    public void Each_report_is_mentioned_by_exactly_one_start()
    {
        using var folder = new TempFolder();
        var reporter = Reporter(folder, new RecentLogLines());
        string logFolder = folder.File("log");
        // The log folder does not exist yet, which must count as no reports.
        Assert.Empty(CrashNotice.TakeUnmentioned(logFolder));

        string first = reporter.Write(new InvalidOperationException("1"), "a", new DateTime(2027, 1, 4, 10, 0, 0))!;
        // Each call stands for one program start: it returns the new reports and remembers them,
        // so the same call again returns nothing.
        Assert.Equal([first], CrashNotice.TakeUnmentioned(logFolder));
        Assert.Empty(CrashNotice.TakeUnmentioned(logFolder));

        // Two crashes between starts: both come up once, oldest first; the first stays quiet.
        string second = reporter.Write(new InvalidOperationException("2"), "a", new DateTime(2027, 1, 4, 11, 0, 0))!;
        string third = reporter.Write(new InvalidOperationException("3"), "a", new DateTime(2027, 1, 4, 12, 0, 0))!;
        Assert.Equal([second, third], CrashNotice.TakeUnmentioned(logFolder));
        Assert.Empty(CrashNotice.TakeUnmentioned(logFolder));

        // A report deleted by the player is not missed, nor does it bring the others back.
        File.Delete(first);
        Assert.Empty(CrashNotice.TakeUnmentioned(logFolder));
    }

    [Fact]
    public void A_damaged_list_of_mentioned_reports_brings_them_up_again_rather_than_hiding_them()
    {
        using var folder = new TempFolder();
        string logFolder = folder.File("log");
        string report = Reporter(folder, new RecentLogLines()).Write(new InvalidOperationException("1"), "a")!;
        // The remembered list is overwritten with bytes that do not name the report, so the report
        // counts as unmentioned. The second call below shows that the list was replaced by a
        // usable one.
        File.WriteAllBytes(Path.Combine(logFolder, CrashNotice.MentionedFile), [0xFF, 0xFE, 0x00, 0x41, 0x0A, 0x2E, 0x2E]);
        Assert.Equal([report], CrashNotice.TakeUnmentioned(logFolder));
        Assert.Empty(CrashNotice.TakeUnmentioned(logFolder));
    }

    [Fact]
    public void Unfinished_reports_and_other_files_are_not_reports()
    {
        using var folder = new TempFolder();
        string logFolder = folder.File("log");
        Directory.CreateDirectory(logFolder);
        // Only the .part ending sets this name apart from a finished report's.
        File.WriteAllText(Path.Combine(logFolder, "crash_20270104-100000-000.txt.part"), "half");
        File.WriteAllText(Path.Combine(logFolder, "log_20270104.txt"), "lines");
        Assert.Empty(CrashNotice.TakeUnmentioned(logFolder));
    }

    [Fact]
    public void The_recent_lines_keep_the_newest_when_written_from_many_threads()
    {
        var recent = new RecentLogLines(capacity: 50);
        // Threads finish in no fixed order, so the checks below do not ask which 50 lines remain,
        // only that there are 50, each whole and none twice.
        Parallel.For(0, 1000, i => recent.Write(LogKind.Info, $"n{i}", null));
        var lines = recent.Snapshot();
        Assert.Equal(50, lines.Length);
        Assert.All(lines, l => Assert.Matches(@" n\d+$", l));
        Assert.Equal(50, lines.Distinct().Count());
    }
}
