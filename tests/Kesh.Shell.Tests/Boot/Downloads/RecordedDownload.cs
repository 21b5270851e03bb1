using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot.Downloads;

/// <summary>One pack download with the calls of its callback recorded as they come from its thread.</summary>
public sealed class RecordedDownload
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly List<(bool Ok, string Text)> calls = [];
    private readonly List<float> progressSeen = [];

    public HttpDownLoad Http { get; } = new();

    public IReadOnlyList<float> ProgressSeen => progressSeen;

    public IReadOnlyList<(bool Ok, string Text)> Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    public static IReadOnlyList<(bool Ok, string Text)> Run(string url, string dir, int calls = 1)
    {
        var download = new RecordedDownload();
        download.Start(url, dir);
        return download.WaitFor(calls);
    }

    public RecordedDownload Start(string url, string dir, string fileName = "res.zip")
    {
        Http.DownLoad(url, dir, fileName, (ok, text) =>
        {
            lock (calls) calls.Add((ok, text));
        });
        return this;
    }

    /// <summary>Waits for the callback's calls, noting the progress the main thread would have seen meanwhile.</summary>
    public IReadOnlyList<(bool Ok, string Text)> WaitFor(int count)
    {
        bool arrived = SpinWait.SpinUntil(() =>
        {
            float p = Http.progress;
            if (progressSeen.Count == 0 || progressSeen[^1] != p) progressSeen.Add(p);
            return Calls.Count >= count;
        }, Limit);
        Assert.True(arrived, $"{Calls.Count} of {count} callback calls within {Limit.TotalSeconds} s: {string.Join(" | ", Calls)}");
        return Calls;
    }
}
