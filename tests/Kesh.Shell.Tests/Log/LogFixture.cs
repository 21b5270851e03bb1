using KeshLib.Log;

namespace Kesh.Shell.Tests.Log;

/// <summary>A file logger over a temporary folder, with the settings back at their defaults.</summary>
public sealed class LogFixture : IDisposable
{
    public LogFixture(DateTime? startDay = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "kesh-log-" + Guid.NewGuid().ToString("N"));
        Writer = new LogWriter(Folder, startDay ?? DateTime.Now);
        LoggerHelper.UseWriter(Writer);
        LoggerHelper.CurrentLogLevels = (LogLevel)63;
        LoggerHelper.DebugFilterStr = "";
        LoggerHelper.logEnabled = true;
    }

    public string Folder { get; }
    public LogWriter Writer { get; }

    /// <summary>The file's text once every line handed over so far is written.</summary>
    public string Text()
    {
        Assert.True(Writer.WaitForPendingLines(TimeSpan.FromSeconds(10)));
        using var stream = new FileStream(Writer.mLogFilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    public string[] Lines() => Text().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    public void Dispose()
    {
        Writer.Release();
        Directory.Delete(Folder, true);
    }
}
