using Kesh.Engine;

namespace Kesh.Shell.Net;

/// <summary>
/// Keeps a flood of one kind of log line from burying the log: the first lines of a run are written
/// in full, the rest are counted and written as one "... repeated N times" line when the run ends
/// or at most once per <paramref name="interval"/> seconds of real time. Main thread only.
/// </summary>
internal sealed class RepeatedLogFolder(LogKind kind, int fullLines, float interval)
{
    private string? runKey;
    private int runLength;
    private int folded;
    private float lastSummary;

    /// <summary>Whether a line of kind <paramref name="key"/> is to be written in full; otherwise it is counted.</summary>
    public bool Admit(string key)
    {
        if (!string.Equals(key, runKey, StringComparison.Ordinal))
        {
            Flush();
            runKey = key;
            runLength = 0;
            lastSummary = GameClock.realtimeSinceStartup;
        }
        if (++runLength <= fullLines) return true;
        folded++;
        return false;
    }

    /// <summary>Writes the count of a long run once its interval has passed; once per frame.</summary>
    public void Tick()
    {
        if (folded > 0 && GameClock.realtimeSinceStartup - lastSummary >= interval) Flush();
    }

    /// <summary>Writes what has been counted so far.</summary>
    public void Flush()
    {
        if (folded > 0) EngineLog.Write(kind, $"{runKey} ... repeated {folded} times", null);
        folded = 0;
        lastSummary = GameClock.realtimeSinceStartup;
    }

    /// <summary>Writes what has been counted and ends the run.</summary>
    public void Reset()
    {
        Flush();
        runKey = null;
        runLength = 0;
    }
}
