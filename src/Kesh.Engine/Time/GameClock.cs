namespace Kesh.Engine;

/// <summary>
/// Frame time as the game sees it. The host advances it once per frame with the real time that
/// passed (measured in the game, simulated in tests); scaled values follow <see cref="timeScale"/>.
/// </summary>
public static class GameClock
{
    private static float scale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, whatever the scale.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, the clock of game-time waits.</summary>
    public static double timeAsDouble { get; private set; }

    public static float time => (float)timeAsDouble;

    /// <summary>Real seconds since start, the clock of real-time waits.</summary>
    public static double realtimeAsDouble { get; private set; }

    public static float realtimeSinceStartup => (float)realtimeAsDouble;

    public static float unscaledTime => (float)realtimeAsDouble;

    /// <summary>Scaled seconds of a fixed step.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time of the fixed step being run, or of the last one.</summary>
    public static double fixedTime { get; internal set; }

    /// <summary>The longest scaled frame time; a long stall does not run hundreds of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static int frameCount { get; private set; }

    public static float timeScale
    {
        get => scale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            scale = value;
        }
    }

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        frameCount++;
        unscaledDeltaTime = realDelta;
        realtimeAsDouble += realDelta;
        deltaTime = MathF.Min(realDelta, maximumDeltaTime) * scale;
        timeAsDouble += deltaTime;
    }

    internal static void Reset()
    {
        scale = 1f;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        timeAsDouble = 0d;
        realtimeAsDouble = 0d;
        fixedTime = 0d;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
    }
}
