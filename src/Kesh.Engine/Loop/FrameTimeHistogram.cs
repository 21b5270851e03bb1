namespace Kesh.Engine;

/// <summary>
/// Times in milliseconds counted in bins of 10 microseconds up to 200 ms (longer ones in the last
/// bin), so a median costs no stored samples; the worst time is kept exactly.
/// </summary>
internal sealed class FrameTimeHistogram
{
    private const double BinMs = 0.01;
    private const int Bins = 20_000;

    private readonly int[] counts = new int[Bins];

    public int Count { get; private set; }

    public double Worst { get; private set; }

    public void Add(double ms)
    {
        if (ms < 0) ms = 0;
        int bin = (int)(ms / BinMs);
        counts[Math.Min(bin, Bins - 1)]++;
        Count++;
        if (ms > Worst) Worst = ms;
    }

    /// <summary>The middle bin's centre; 0 without samples.</summary>
    public double Median
    {
        get
        {
            if (Count == 0) return 0;
            int half = (Count + 1) / 2, seen = 0;
            for (int i = 0; i < Bins; i++)
            {
                seen += counts[i];
                if (seen >= half) return Math.Min((i + 0.5) * BinMs, Worst);
            }
            return Worst;
        }
    }
}
