/*
 * Tests the static logging front end: line format, level filtering, debug numbering, exception
 * text and the writer it opens on first use. Its settings are static, so nearly every test creates
 * a LogFixture, which installs a writer over a new folder and resets them. Calls go through
 * LoggerHelper to that writer, and reading the fixture's text waits until the lines are on disk.
 * Tests that change a setting do so after creating the fixture, because its constructor would
 * overwrite the change.
 */
using System.Text.RegularExpressions;
using Kesh.Engine;
using KeshLib.Log;

namespace Kesh.Shell.Tests.Log;

public class LoggerHelperTests
{
    /// <summary>
    /// The stamp is 23 characters long: 10 for the date, a space, 8 for the time, a comma and 3 for
    /// milliseconds. The slices at 23 below depend on that length.
    /// </summary>
    private static readonly Regex Stamp = new(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2},\d{3}", RegexOptions.Compiled);

    /// <summary>
    /// Checks the stamp and cuts it off, so the rest can be compared exactly. The result begins
    /// with the space before the level.
    /// </summary>
    private static string Body(string line)
    {
        Assert.Matches(Stamp, line);
        return line[23..];
    }

    [Fact]
    public void Lines_have_the_stamp_and_level_format()
    {
        using var log = new LogFixture();
        DateTime before = DateTime.Now;
        LoggerHelper.Info("hello");
        string line = log.Lines().Single();
        var stamp = DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss,fff", null);
        // The stamp keeps only milliseconds, so it can read slightly earlier than the time taken
        // before the call; the second on either side absorbs that.
        Assert.InRange(stamp, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
        Assert.Equal(" [INFO]: hello", Body(line));
    }

    [Fact]
    public void Each_level_writes_its_own_text()
    {
        using var log = new LogFixture();
        string nl = Environment.NewLine;
        LoggerHelper.Warning(125);
        Assert.Equal(" [WARNING]: 125", Body(log.Text().TrimEnd()));

        var cases = new (Action Write, string Expected)[]
        {
            (() => LoggerHelper.Debug("d"), " [DEBUG]: d Index = 1" + nl),
            (() => LoggerHelper.Info(null), " [INFO]: " + nl),
            (() => LoggerHelper.Error("e"), " [ERROR]: e" + nl + nl),
            (() => LoggerHelper.Critical("c"), " [CRITICAL]: c" + nl + nl),
        };
        // A separate fixture per case leaves exactly one entry in each file and starts the debug
        // count again, which "Index = 1" relies on. Comparing the raw text also pins the line
        // ends: ERROR and CRITICAL finish with two, DEBUG and INFO with one.
        foreach (var (write, expected) in cases)
        {
            using var each = new LogFixture();
            write();
            Assert.Equal(expected, each.Text()[23..]);
        }
    }

    [Fact]
    public void Shown_stack_names_the_caller()
    {
        using var log = new LogFixture();
        LoggerHelper.Info("with caller", true);
        // Info puts only the calling method, in front of the message on the same line. Error,
        // checked below, leaves the message alone and lists the stack from the next line,
        // beginning with the caller.
        Assert.Equal(" [INFO]: LoggerHelperTests.Shown_stack_names_the_caller(): with caller", Body(log.Lines().Single()));

        using var stack = new LogFixture();
        LoggerHelper.Error("boom", true);
        string[] lines = stack.Lines();
        Assert.Equal(" [ERROR]: boom", Body(lines[0]));
        Assert.StartsWith("Kesh.Shell.Tests.Log.LoggerHelperTests.Shown_stack_names_the_caller()", lines[1]);
    }

    [Fact]
    public void Level_mask_and_master_switch()
    {
        // Writes one entry per level under the given settings and returns how many got through.
        // The settings come after the fixture, which would otherwise turn everything back on.
        int Written(LogLevel levels, bool enabled = true)
        {
            using var log = new LogFixture();
            LoggerHelper.CurrentLogLevels = levels;
            LoggerHelper.logEnabled = enabled;
            WriteEveryLevel();
            // Errors and exceptions can span several lines, so only lines that begin with a stamp
            // count as entries.
            return log.Lines().Count(l => Stamp.IsMatch(l));
        }

        Assert.Equal(0, Written(LogLevel.NONE));
        // 63 has its six lowest bits set, one for each level written by WriteEveryLevel.
        Assert.Equal(6, Written((LogLevel)63));
        Assert.Equal(2, Written(LogLevel.WARNING | LogLevel.EXCEPT));
        Assert.Equal(1, Written(LogLevel.CRITICAL));
        Assert.Equal(0, Written((LogLevel)63, enabled: false));

        using var all = new LogFixture();
        WriteEveryLevel();
        // Position 23 is the space and 24 the opening bracket, so the slice runs from there
        // through the closing bracket, giving for example "[INFO]".
        var levels = all.Lines().Where(l => Stamp.IsMatch(l)).Select(l => l[24..(l.IndexOf(']') + 1)]).ToHashSet();
        Assert.Equal(new HashSet<string> { "[DEBUG]", "[INFO]", "[WARNING]", "[ERROR]", "[CRITICAL]", "[EXCEPT]" }, levels);
    }

    private static void WriteEveryLevel()
    {
        LoggerHelper.Debug("d");
        LoggerHelper.Info("i");
        LoggerHelper.Warning("w");
        LoggerHelper.Error("e");
        LoggerHelper.Critical("c");
        LoggerHelper.Except(new InvalidOperationException("x"));
    }

    [Fact]
    public void Debug_filter_and_index_count_only_written_debug_lines()
    {
        using var log = new LogFixture();
        LoggerHelper.Debug("one");
        LoggerHelper.DebugFilterStr = "net";
        LoggerHelper.Debug("hidden");
        LoggerHelper.Info("still here");
        // A null filter hides debug lines, whereas an empty one lets them all through; the two
        // must not be treated alike.
        LoggerHelper.DebugFilterStr = null;
        LoggerHelper.Debug("hidden too");
        LoggerHelper.DebugFilterStr = "";
        LoggerHelper.CurrentLogLevels = LogLevel.INFO;
        LoggerHelper.Debug("masked");
        LoggerHelper.CurrentLogLevels = (LogLevel)63;
        LoggerHelper.Debug("two");
        LoggerHelper.Debug("three");

        var bodies = log.Lines().Select(Body).ToList();
        Assert.Equal(4, bodies.Count);
        Assert.Contains(" [INFO]: still here", bodies);
        // Only written lines take a number: "one" gets 1, the two filtered and the masked line get
        // none, and "two" and "three" get 2 and 3. Ordinal sorting puts "three" before "two",
        // hence the order expected here.
        Assert.Equal([" [DEBUG]: one Index = 1", " [DEBUG]: three Index = 3", " [DEBUG]: two Index = 2"],
            bodies.Where(b => b.Contains("DEBUG")).Order(StringComparer.Ordinal));
        Assert.Equal(3UL, LoggerHelper.index);
    }

    [Fact]
    public void Except_with_and_without_a_message_is_written_as_critical_text()
    {
        // Really throws both exceptions, because one that is merely constructed has a null
        // StackTrace and there would be nothing to compare.
        Exception Thrown()
        {
            try
            {
                try
                {
                    throw new FormatException("inner");
                }
                catch (FormatException inner)
                {
                    throw new InvalidOperationException("outer", inner);
                }
            }
            catch (InvalidOperationException e)
            {
                return e;
            }
        }
        var ex = Thrown();
        string nl = Environment.NewLine;

        using (var log = new LogFixture())
        {
            LoggerHelper.Except(ex);
            string body = log.Text()[23..];
            // The text is the outer message followed directly by the inner exception's stack, with
            // no line break added between them.
            Assert.Equal(" [EXCEPT]: outer" + ex.InnerException!.StackTrace + nl, body);
        }
        using (var log = new LogFixture())
        {
            LoggerHelper.Except(ex, "while loading");
            Assert.StartsWith(" [EXCEPT]: while loading" + nl + "outer" + ex.InnerException!.StackTrace, log.Text()[23..]);
        }
        using (var log = new LogFixture())
        {
            // With the CRITICAL bit cleared the exception is still written, so its own EXCEPT bit
            // is the one that decides.
            LoggerHelper.CurrentLogLevels = (LogLevel)63 & ~LogLevel.CRITICAL;
            LoggerHelper.Except(ex);
            Assert.Single(log.Lines(), l => Stamp.IsMatch(l));
        }
    }

    [Fact]
    public void Lines_are_not_echoed_to_the_engine_log()
    {
        using var engine = new RecordingLogSink();
        using var log = new LogFixture();
        LoggerHelper.Error("quiet");
        // Waits until the line has been handled; without this the check could pass merely because
        // the writer hadn't reached it yet.
        log.Text();
        Assert.False(engine.Contains("quiet"));
    }

    [Fact]
    public void The_first_use_opens_the_daily_file_under_persistent_data()
    {
        string data = Path.Combine(Path.GetTempPath(), "kesh-logp-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost();
        Device.Configure(data);
        // Dropping the current writer makes the next read of mLogWriter open a new one. The data
        // folder must be configured before that read, since the path is taken from it.
        LoggerHelper.UseWriter(null);
        try
        {
            var writer = LoggerHelper.mLogWriter;
            Assert.Equal(data + "/log/", writer.mLogPath);
            Assert.Equal(data + "/log/log_" + DateTime.Now.ToString("yyyyMMdd") + ".txt", writer.mLogFilePath);
            Assert.Same(writer, LoggerHelper.mLogWriter);
            // Closes the log file first, as deleting a folder that holds an open file fails on
            // some systems.
            LoggerHelper.Release();
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
