using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>
/// The blinking marker where the player tapped the world map: one sprite when the unit can walk
/// there (shown 3 s), another when it cannot (shown 1 s).
/// </summary>
public sealed class UnitClickEffect : Component
{
    private const float WalkTime = 3f;
    private const float ForbidTime = 1f;

    // Three half-turns of the cosine per second: a blink every 2/3 s.
    private const float BlinkRate = 3f * MathF.PI;

    public Sprite? m_enableWalk;
    public Sprite? m_forbidWalk;
    public SpriteRenderer? m_renderer;
    public bool m_isShow;
    public float m_Timer;
    public float m_Time = WalkTime;

    protected override void Awake()
    {
        m_renderer = GetComponent<SpriteRenderer>();
        m_Time = WalkTime;
    }

    public void Click(bool enableWalk)
    {
        m_Time = enableWalk ? WalkTime : ForbidTime;
        if (m_renderer is not null) m_renderer.sprite = enableWalk ? m_enableWalk : m_forbidWalk;
        m_Timer = 0f;
        m_isShow = true;
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        m_isShow = false;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!m_isShow) return;
        m_Timer += GameClock.deltaTime;
        if (m_Timer > m_Time)
        {
            Hide();
            return;
        }
        if (m_renderer is not null)
            m_renderer.color = new Color(1f, 1f, 1f, 0.5f + 0.5f * MathF.Max(0f, MathF.Cos(BlinkRate * GameClock.time)));
    }
}
