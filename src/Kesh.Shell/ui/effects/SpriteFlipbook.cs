using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>
/// An effect part that shows <see cref="frames"/> one after the other on the sprite renderer of its
/// object (a burst, a blinking light), hidden while stopped. One run lasts as many frames as it has
/// at <see cref="framesPerSecond"/>.
/// </summary>
public sealed class SpriteFlipbook : Component, IEffectPart
{
    public Sprite[] frames = [];
    public float framesPerSecond = 12f;
    public bool loop;
    public SpriteRenderer? m_renderer;
    public float m_played = -1f;
    public float m_timeScale = 1f;

    public float Duration => framesPerSecond > 0f ? frames.Length / framesPerSecond : 0f;

    public bool Loops => loop;

    public bool IsShowing => m_played >= 0f && (loop || m_played < Duration);

    public float TimeScale { set => m_timeScale = value; }

    protected override void Awake()
    {
        m_renderer = GetComponent<SpriteRenderer>();
        if (m_renderer is null) EngineLog.Warning($"SpriteFlipbook on '{name}' has no sprite renderer to show its frames on.", gameObject);
        else m_renderer.enabled = false;
        if (!(framesPerSecond > 0f))
            EngineLog.Warning($"SpriteFlipbook on '{name}': {framesPerSecond} frames a second is not a rate; it shows nothing.", gameObject);
    }

    public void Restart()
    {
        m_played = 0f;
        Show();
    }

    public void Stop()
    {
        m_played = -1f;
        if (EngineObject.IsAlive(m_renderer)) m_renderer!.enabled = false;
    }

    protected override void Update()
    {
        if (m_played < 0f) return;
        m_played += GameClock.deltaTime * m_timeScale;
        // A looping run counts from its last start, so the clock keeps its precision for hours.
        if (loop && Duration > 0f && m_played >= Duration) m_played %= Duration;
        Show();
    }

    private void Show()
    {
        if (!EngineObject.IsAlive(m_renderer) || frames.Length == 0 || !(framesPerSecond > 0f)) return;
        int index = (int)(m_played * framesPerSecond);
        if (index >= frames.Length)
        {
            if (!loop)
            {
                m_renderer!.enabled = false;
                return;
            }
            index %= frames.Length;
        }
        m_renderer!.sprite = frames[index];
        m_renderer.enabled = true;
    }
}
