using System.Collections.Concurrent;
using System.Net;

namespace Kesh.DevServer.Accounts;

/// <summary>
/// Failed logins per client address as a leaky bucket: a burst of failures is allowed, then one per
/// <see cref="Drain"/>; an address over its budget is refused before any password work, so guessing
/// from one address costs the service nothing and does not slow anyone else.
/// </summary>
internal sealed class FailureLimiter(int burst, TimeSpan drain, TimeProvider clock)
{
    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<IPAddress, Bucket> buckets = new();

    public TimeSpan Drain => drain;

    public bool IsBlocked(IPAddress address) => buckets.TryGetValue(address, out var b) && b.Level(Now, drain) >= burst;

    public void RecordFailure(IPAddress address)
    {
        if (buckets.Count > PruneAbove) Prune();
        buckets.AddOrUpdate(address, _ => new Bucket(1, Now), (_, b) => new Bucket(b.Level(Now, drain) + 1, Now));
    }

    private double Now => clock.GetTimestamp() / (double)clock.TimestampFrequency;

    private void Prune()
    {
        foreach (var (address, bucket) in buckets)
            if (bucket.Level(Now, drain) <= 0) buckets.TryRemove(address, out _);
    }

    private readonly record struct Bucket(double Count, double Stamp)
    {
        public double Level(double now, TimeSpan drain) => Math.Max(0, Count - (now - Stamp) / drain.TotalSeconds);
    }
}
