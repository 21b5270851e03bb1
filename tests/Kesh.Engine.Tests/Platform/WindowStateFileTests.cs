/*
 * Checks saving the window's rectangle and fullscreen flag to a small JSON file and loading them
 * back. Neither direction may throw: Load returns null and Save returns false, with a warning in
 * the log. A missing file is the exception, being normal on a first start and so not logged. Each
 * test works in its own temporary folder and records the log where messages matter.
 */
namespace Kesh.Engine.Tests.Platform;

public sealed class WindowStateFileTests
{
    [Fact]
    public void A_saved_window_reads_back_the_same()
    {
        using var folder = new TempFolder();
        string path = folder.File(WindowStateFile.FileName);
        // The negative x is a valid place, on a monitor to the left of the main one.
        var state = new SavedWindow(new WindowRect(-1280, 24, 1024, 600), true);
        Assert.True(WindowStateFile.Save(path, state));
        Assert.Equal(state, WindowStateFile.Load(path));
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void No_file_is_no_saved_window_and_no_complaint()
    {
        using var folder = new TempFolder();
        using var log = new RecordingLogSink();
        Assert.Null(WindowStateFile.Load(folder.File(WindowStateFile.FileName)));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The rows cover text that is not JSON, a wrong root, a missing height, wrong value types, a
    /// fraction, sizes of zero, below zero and far too large, and an x of 2147483647, to which
    /// adding the width would overflow an int. One bad value discards the whole file, even when the
    /// rest is usable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":3}")]
    [InlineData("{\"x\":\"a\",\"y\":2,\"width\":800,\"height\":600}")]
    [InlineData("{\"x\":1.5,\"y\":2,\"width\":800,\"height\":600}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":0,\"height\":600}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":800,\"height\":-5}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":99999,\"height\":600}")]
    [InlineData("{\"x\":2147483647,\"y\":0,\"width\":800,\"height\":600}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":800,\"height\":600,\"fullscreen\":\"yes\"}")]
    public void A_damaged_file_is_reported_and_ignored(string content)
    {
        using var folder = new TempFolder();
        string path = folder.File(WindowStateFile.FileName);
        File.WriteAllText(path, content);
        using var log = new RecordingLogSink();
        Assert.Null(WindowStateFile.Load(path));
        // The warning must name the path, so that the reader of the log can find the file.
        Assert.Contains(log.Messages(LogKind.Warning), m => m.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_so_and_keeps_the_old_file()
    {
        using var folder = new TempFolder();
        string path = folder.File(WindowStateFile.FileName);
        var old = new SavedWindow(new WindowRect(1, 2, 800, 600), false);
        WindowStateFile.Save(path, old);
        // A folder where the partial file would go makes the write fail.
        Directory.CreateDirectory(path + ".part");
        using var log = new RecordingLogSink();
        Assert.False(WindowStateFile.Save(path, new SavedWindow(new WindowRect(5, 5, 900, 700), true)));
        // The new state goes to the .part file first, so failing there leaves the finished file
        // untouched.
        Assert.Equal(old, WindowStateFile.Load(path));
        Assert.Contains(log.Messages(LogKind.Warning), m => m.Contains("cannot be saved", StringComparison.Ordinal));
    }
}
