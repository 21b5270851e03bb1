namespace Kesh.DevServer.Update;

/// <summary>
/// Faults the update server can be told to show, for tests of the client's retries and resume:
/// settable at start and while it runs, from any thread.
/// </summary>
public sealed class UpdateFaults
{
    private int failNext;
    private long cutAfterBytes = -1;
    private long delayMilliseconds;

    /// <summary>Answer this many of the next requests with <see cref="FailStatus"/>.</summary>
    public int FailNext
    {
        get => Volatile.Read(ref failNext);
        set => Volatile.Write(ref failNext, Math.Max(0, value));
    }

    public int FailStatus { get; set; } = 503;

    /// <summary>Cut the connection of every GET after this many body bytes; -1 sends bodies whole.</summary>
    public long CutAfterBytes
    {
        get => Interlocked.Read(ref cutAfterBytes);
        set => Interlocked.Exchange(ref cutAfterBytes, value < 0 ? -1 : value);
    }

    /// <summary>Wait this long before answering each request.</summary>
    public TimeSpan Delay
    {
        get => TimeSpan.FromMilliseconds(Interlocked.Read(ref delayMilliseconds));
        set => Interlocked.Exchange(ref delayMilliseconds, (long)Math.Max(0, value.TotalMilliseconds));
    }

    private sealed record Gate(string Path, TaskCompletionSource Open);

    private volatile Gate? hold;
    private int held;

    /// <summary>Keeps every GET of <paramref name="path"/> waiting, before any byte is sent, until <see cref="Release"/>.</summary>
    public void Hold(string path) => hold = new Gate(path, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>Lets the held requests go on; later ones are not held.</summary>
    public void Release()
    {
        var h = hold;
        hold = null;
        h?.Open.TrySetResult();
    }

    /// <summary>How many requests have been held so far.</summary>
    public int Held => Volatile.Read(ref held);

    /// <summary>The wait of a request that is to be held, or none.</summary>
    internal Task? HoldFor(string method, string path)
    {
        var h = hold;
        if (h is null || method != "GET" || path != h.Path) return null;
        Interlocked.Increment(ref held);
        return h.Open.Task;
    }

    /// <summary>Takes one failure if any is left.</summary>
    internal bool TakeFailure()
    {
        while (true)
        {
            int left = Volatile.Read(ref failNext);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref failNext, left - 1, left) == left) return true;
        }
    }
}
