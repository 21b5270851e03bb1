namespace Kesh.DevServer.Game;

/// <summary>Lines one session may still send: a burst, refilled at a steady rate. Thread-safe.</summary>
internal sealed class ChatAllowance(TimeProvider clock, int burst, double perSecond)
{
    private readonly Lock gate = new();
    private double tokens = burst;
    private long stamp = clock.GetTimestamp();

    public bool TryTake()
    {
        lock (gate)
        {
            long now = clock.GetTimestamp();
            tokens = Math.Min(burst, tokens + clock.GetElapsedTime(stamp, now).TotalSeconds * perSecond);
            stamp = now;
            if (tokens < 1) return false;
            tokens--;
            return true;
        }
    }
}
