/*
 * Forces faults in the real game and follows the crash report across later starts. The tests that
 * crash the game use one data folder for all their starts, because the report and whatever marks
 * it as already named must carry over from one process to the next. The order is fixed: a crashing
 * start, a start that must name the report once, and a start that must stay silent. A separate
 * test checks that malformed --fault values are refused before any of this.
 */
namespace Kesh.Game.Tests;

/// <summary>
/// A fault that ends the game leaves a crash report in the log folder, and the next start, only the
/// next one, names it: in its log, and through the UI's message box once the UI is up.
/// </summary>
public sealed class CrashReportTests
{
    private const string Mention = "the last run ended on a fault; its crash report is ";

    private static string NewData() => Directory.CreateTempSubdirectory("kesh-crash-").FullName;

    /// <summary>
    /// A run that has written no log has no log folder, and GetFiles would throw on it; the empty
    /// array lets Assert.Single fail with a plain count instead.
    /// </summary>
    private static string[] Reports(string data) =>
        Directory.Exists(Path.Combine(data, "log")) ? Directory.GetFiles(Path.Combine(data, "log"), "crash_*.txt") : [];

    /// <summary>
    /// Counts lines, not occurrences, and matches the sentence together with the report's full
    /// path, so naming another report does not count.
    /// </summary>
    private static int Mentions(string err, string report) =>
        err.Split('\n').Count(l => l.Contains(Mention + report, StringComparison.Ordinal));

    private static (int Code, string Err) Start(string data, params string[] args)
    {
        var (code, _, err) = GameProcess.Run(["--data", data, "--no-local-servers", .. args]);
        return (code, err);
    }

    /// <summary>
    /// Each row holds whether to open a window, the kind of fault, and texts that the report must
    /// contain. The window rows repeat only the frame and script kinds.
    /// </summary>
    public static TheoryData<bool, string, string[]> Faults => new()
    {
        { false, "frame", ["where: the main thread", "System.InvalidOperationException: fault forced by --fault", "forcing a frame fault at frame 20"] },
        { false, "script", ["where: the main thread", "script traceback:", "forced_fault.lua:1: in upvalue 'inner'", "forced_fault.lua:2: in local 'outer'"] },
        { false, "thread", ["where: the thread 'forced fault'", "System.InvalidOperationException: fault forced by --fault"] },
        { true, "frame", ["where: the main thread", "forcing a frame fault at frame 20"] },
        { true, "script", ["script traceback:", "forced_fault.lua:2: in local 'outer'"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void A_fault_writes_a_report_that_the_next_start_names_once(bool window, string kind, string[] expected)
    {
        if (window) GameProcess.RequireDisplay();
        string data = NewData();
        string[] mode = window ? ["--scene", "empty"] : ["--headless", "--scene", "empty"];

        // The option joins kind and frame, so "script" becomes "script@20". No --frames is given,
        // so the fault is what has to end the run.
        var (code, err) = Start(data, [.. mode, "--fault", kind + "@20"]);
        Assert.True(code != 0, err);
        // Frame and script faults must end with code 3; for a fault on another thread any code but
        // 0 is accepted.
        if (kind != "thread") Assert.Equal(3, code);
        // Exactly one report may exist. Its path is then looked for in this run's log and in the
        // next one's.
        var report = Assert.Single(Reports(data));
        Assert.Contains("crash report written to " + report, err);
        string text = File.ReadAllText(report);
        foreach (var part in expected.Concat(["version: 2.0.1", "system: ", ".NET: ", "last log lines:"]))
            Assert.Contains(part, text);

        var (next, nextErr) = Start(data, "--headless", "--scene", "empty", "--frames", "3");
        Assert.True(next == 0, nextErr);
        Assert.Equal(1, Mentions(nextErr, report));

        // The same folder still holds the report, so silence here shows that the notice depends on
        // more than the file's presence.
        var (after, afterErr) = Start(data, "--headless", "--scene", "empty", "--frames", "3");
        Assert.True(after == 0, afterErr);
        Assert.DoesNotContain(Mention, afterErr);
    }

    [SkippableFact]
    public void With_the_UI_up_the_next_start_shows_the_report_in_a_message_box_once()
    {
        GameProcess.RequireDisplay();
        string data = NewData();
        // This headless crash only prepares the folder; its exit code is not checked because the
        // next line requires the report itself.
        Start(data, "--headless", "--scene", "empty", "--fault", "frame@5");
        var report = Assert.Single(Reports(data));

        string shown = Screenshot.ArtifactPath("crash-notice.png");
        string quiet = Screenshot.ArtifactPath("crash-notice-gone.png");
        var (code, err) = Start(data, "--scene", "ui-hud", "--frames", "120", "--screenshot", shown);
        Assert.True(code == 0, err);
        Assert.Equal(1, Mentions(err, report));
        Assert.Contains("crash notice shown", err);
        // The same scene and frame count as before, so that the two screenshots can be compared at
        // the same pixel.
        var (again, againErr) = Start(data, "--scene", "ui-hud", "--frames", "120", "--screenshot", quiet);
        Assert.True(again == 0, againErr);
        Assert.DoesNotContain("crash notice", againErr);

        // The box's blue panel in the middle of the screen, the HUD's plain backdrop without it.
        var withBox = Screenshot.Load(shown);
        var without = Screenshot.Load(quiet);
        // At 1280 by 720 this gives (640, 300), so the sampled pixel is (840, 420), to the lower
        // right of that point.
        var (cx, cy) = (withBox.Width / 2, withBox.Height * 5 / 12);
        var (r, g, b) = withBox.At(cx + 200, cy + 120);
        Assert.True(b > r + 30 && b > g, $"message box panel at the middle: {(r, g, b)}");
        // The blue test alone could be met by a blue backdrop; a different colour at the same
        // pixel in the quiet run ties it to the box.
        Assert.NotEqual(withBox.At(cx + 200, cy + 120), without.At(cx + 200, cy + 120));
    }

    [Fact]
    public void A_malformed_fault_option_is_refused_with_the_usage()
    {
        // In turn: no frame, frame 0, a frame that is no number, an unknown kind, an empty kind,
        // and a number in place of the kind.
        foreach (var bad in new[] { "frame", "frame@0", "frame@x", "bogus@3", "@3", "1@3" })
        {
            var (code, _, err) = GameProcess.Run(["--headless", "--fault", bad]);
            Assert.True(code == 2, $"--fault {bad}: {err}");
            Assert.Contains("--fault needs a kind and a frame", err);
        }
    }
}
