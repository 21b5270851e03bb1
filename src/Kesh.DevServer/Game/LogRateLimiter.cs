namespace Kesh.DevServer.Game;

/// <summary>
/// Lets a burst of log lines of one kind through, then one per interval, counting what it held back
/// so the next line written can say how many were left out. Thread-safe.
/// </summary>
public sealed class LogRateLimiter(int burst, TimeSpan interval)
{
    private readonly object gate = new();
    private readonly long intervalMs = (long)interval.TotalMilliseconds;
    private int written;
    private long nextAllowed;
    private int suppressed;

    /// <summary>True when a line may be written; <paramref name="skipped"/> is how many were held back before it.</summary>
    public bool TryAcquire(out int skipped)
    {
        lock (gate)
        {
            long now = Environment.TickCount64;
            if (written < burst || now >= nextAllowed)
            {
                written++;
                nextAllowed = now + intervalMs;
                skipped = suppressed;
                suppressed = 0;
                return true;
            }
            suppressed++;
            skipped = 0;
            return false;
        }
    }
}
