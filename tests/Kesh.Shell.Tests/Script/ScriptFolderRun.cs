using Kesh.Engine;
using Kesh.Shell.Script;

namespace Kesh.Shell.Tests.Script;

/// <summary>
/// A development run: the script manager reads its scripts from a temporary folder of Lua files
/// (relative path → text) instead of the script bundle, and reloads them when they change.
/// </summary>
public sealed class ScriptFolderRun : IDisposable
{
    public ScriptFolderRun(params (string Path, string Text)[] files)
    {
        Folder = Directory.CreateTempSubdirectory("kesh-scripts-").FullName;
        ScriptHostSettings.ScriptFolder = Folder;
        Scripts = new ScriptFixture();
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Folder { get; }
    public ScriptFixture Scripts { get; }
    public HeadlessHost Host => Scripts.Host;
    public RecordingLogSink Log => Scripts.Log;

    /// <summary>Starts the manager on the folder (the packaged bundle holds nothing) and waits for "main".</summary>
    public ScriptFolderRun Start() => Start(new Dictionary<string, string>());

    /// <summary>Starts the manager on the folder with <paramref name="packaged"/> (module key → text) in the packaged bundle.</summary>
    public ScriptFolderRun Start(IReadOnlyDictionary<string, string> packaged)
    {
        Scripts.Start(packaged);
        return this;
    }

    // Where the log stood at the last write: what is waited for must come after it.
    private int mark;

    /// <summary>What <see cref="WaitFor"/> waits for must come after this point of the log.</summary>
    public void MarkLog() => mark = Log.Entries.Count;

    public void Write(string path, string text)
    {
        MarkLog();
        string full = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Runs frames until a log entry of <paramref name="kind"/> made since the last write (or mark) contains <paramref name="text"/>.</summary>
    public string WaitFor(LogKind kind, string text)
    {
        string? found = null;
        bool seen = Host.RunRealtimeUntil(() => (found = Log.Entries.Skip(mark).Where(e => e.Kind == kind).Select(e => e.Message).FirstOrDefault(m => m.Contains(text, StringComparison.Ordinal))) is not null, TimeSpan.FromSeconds(20), 200);
        Assert.True(seen, $"no {kind} with '{text}' in:\n" + string.Join("\n", Log.Entries.Select(e => e.Message)));
        return found!;
    }

    public void Dispose()
    {
        Scripts.Dispose();
        ScriptHostSettings.ScriptFolder = null;
        Directory.Delete(Folder, recursive: true);
    }
}
