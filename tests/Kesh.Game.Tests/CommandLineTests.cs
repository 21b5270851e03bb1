/*
 * Starts the real game with good and bad options and checks the exit code together with what it
 * prints. Code 0 is a clean end, 2 a refused option or data folder, and 1 a start without a
 * display. Where one line of error is expected, the error output is split into its non-empty lines
 * and exactly one must remain, so a stack trace or a second message fails the test.
 */
namespace Kesh.Game.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// xUnit creates the class anew for each case, so no two cases share this folder.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("kesh-game-").FullName;

    [Fact]
    public void Headless_run_of_a_few_frames_quits_cleanly()
    {
        var (code, _, err) = GameProcess.Run(["--headless", "--frames", "30", "--data", dataDir]);
        Assert.True(code == 0, err);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Quitting_while_the_scripts_bind_logs_no_error(int frames)
    {
        var (code, _, err) = GameProcess.Run(["--headless", "--scene", "scripts", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fps", "0", "--data", dataDir]);
        Assert.True(code == 0, err);
        // This shows that the scripts had begun to start; without it, a run that never reached
        // them would pass the next check.
        Assert.Contains("lua doInit", err);
        Assert.DoesNotContain("[error]", err);
    }

    public static TheoryData<string, string> UnusableDataFolders()
    {
        // One file for every run, so that runs leave nothing behind.
        string file = Path.Combine(Path.GetTempPath(), "kesh-game-data-is-a-file");
        // Theory data comes from a static member, which cannot use the instance's folder, so the
        // file has a fixed name in the temp folder. Writing replaces an earlier copy, so repeated
        // runs work.
        File.WriteAllText(file, "not a folder");
        return new()
        {
            { "a regular file", file },
            { "under a regular file", Path.Combine(file, "data") },
            // Exists, but takes no new file, whoever runs the tests.
            { "a folder that takes no file", "/proc" },
        };
    }

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void A_data_folder_that_cannot_be_used_is_one_line_and_exit_code_2(string what, string folder)
    {
        var (code, output, err) = GameProcess.Run(["--headless", "--frames", "30", "--data", folder]);
        Assert.True(code == 2, $"{what}: exit {code}\n{err}");
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message must quote the folder as it was given, and the next check wants nothing on
        // standard output.
        Assert.Contains($"'{folder}'", line);
        Assert.Empty(output);
    }

    [Fact]
    public void A_data_folder_from_the_environment_is_checked_the_same_way()
    {
        string file = Path.Combine(dataDir, "a-file");
        File.WriteAllText(file, "not a folder");
        // The arguments carry no --data here, so KESH_DATA alone supplies the path, which is a
        // regular file and must be refused.
        var (code, _, err) = GameProcess.Run(["--headless", "--frames", "30"], new Dictionary<string, string?> { ["KESH_DATA"] = file });
        Assert.Equal(2, code);
        Assert.Contains($"'{file}'", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// The cases cover unknown options, missing values, values that do not parse or are out of
    /// range (frame 0, x of -1, a size of 10x10), a script folder that does not exist, and
    /// --headless combined with --screenshot or --press.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--data")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "10x10")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--press")]
    [InlineData("--press", "10,20")]
    [InlineData("--press", "10@3")]
    [InlineData("--press", "a,b@3")]
    [InlineData("--press", "10,20@0")]
    [InlineData("--press", "-1,20@3")]
    [InlineData("--headless", "--press", "10,20@3")]
    [InlineData("--script-timeout")]
    [InlineData("--script-timeout", "-1")]
    [InlineData("--script-timeout", "soon")]
    [InlineData("--scripts")]
    [InlineData("--scripts", "/no/such/script/folder")]
    public void Bad_options_print_the_usage_and_exit_with_2(params string[] args)
    {
        var (code, _, err) = GameProcess.Run(args, shippedPorts: true);
        Assert.Equal(2, code);
        Assert.Contains("usage: Kesh.Game", err);
    }

    [Fact]
    public void Without_a_display_the_error_names_headless_and_the_virtual_display()
    {
        var (code, _, err) = GameProcess.Run(["--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        // Code 1 sets this apart from the 2 of a bad option: the command line is valid, but the
        // window cannot open.
        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line);
        Assert.Contains("virtual display", line);
    }
}
