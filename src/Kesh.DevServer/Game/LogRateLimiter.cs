using Microsoft.Extensions.Logging;

namespace Kesh.DevServer.Game;

/// <summary>
/// Lets a burst of log lines of one kind through, then one per interval; the next line let through
/// is preceded by a count of those left out. Thread-safe.
/// </summary>
public sealed class LogRateLimiter(int burst, TimeSpan interval)
{
    private readonly object gate = new();
    private readonly long intervalMs = (long)interval.TotalMilliseconds;
    private int written;
    private long nextAllowed;
    private int suppressed;

    /// <summary>True when a line about <paramref name="what"/> may be written; writes how many were left out before it.</summary>
    public bool TryAcquire(ILogger logger, LogLevel level, string what)
    {
        if (!TryAcquire(out int skipped)) return false;
        if (skipped > 0) logger.Log(level, "{What}: {Skipped} more lines left out", what, skipped);
        return true;
    }

    private bool TryAcquire(out int skipped)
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
