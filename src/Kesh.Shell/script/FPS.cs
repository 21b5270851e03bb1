using System.Globalization;
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Script;

/// <summary>Frame-rate readout at the bottom of the screen, recomputed every half second.</summary>
public sealed class FPS : Component
{
    private static readonly Color TextColor = new(0.5f, 0.5f, 0.5f, 0.5f);

    public float mUpdateInterval = 0.5f;
    private float mTimeLeft;
    private float mAccum;
    private float mFrames;
    public string sFPS = "";

    public string gameFPS => sFPS;

    /// <summary>No effect: asking for the instance is what creates the readout.</summary>
    public void Init() { }

    /// <summary>The readout's label: full width at the bottom, 2h/150 units high, grey at half opacity.</summary>
    public OverlayLabel GetLabel(int screenWidth, int screenHeight)
    {
        int fontSize = 2 * screenHeight / 150;
        return new OverlayLabel(new Rect(0, screenHeight - fontSize, screenWidth, fontSize), sFPS, fontSize, TextColor, null, true);
    }

    protected override void Start() => mTimeLeft = mUpdateInterval;

    protected override void Update()
    {
        // Real frame time: equal to time scale over scaled frame time, and still defined while paused.
        float dt = GameClock.unscaledDeltaTime;
        if (dt <= 0f) return;
        mTimeLeft -= dt;
        mAccum += 1f / dt;
        mFrames += 1f;
        if (mTimeLeft > 0f) return;
        string rate = (mAccum / mFrames).ToString("F1", CultureInfo.InvariantCulture);
        sFPS = GameUtil.isDebug ? "Debug - " + rate : rate;
        mAccum = 0f;
        mFrames = 0f;
        mTimeLeft = mUpdateInterval;
    }
}
