using Kesh.Engine;
using Kesh.Shell.Assets;

namespace Kesh.Shell.UI;

/// <summary>
/// Plays the timed parts and mesh renderers under its object as one effect: the effect lasts as long
/// as its longest part and loops when any part loops. When it stops it tells the script once and,
/// with <see cref="autoRemove"/>, goes back to the object pool at the end of that frame.
/// </summary>
public class EffectController : Component
{
    /// <summary>Play each time the object is switched on.</summary>
    public bool playAutomatically;

    /// <summary>Give the object back to the pool when the effect stops.</summary>
    public bool autoRemove = true;

    /// <summary>Kept for scripts; nothing here reads it.</summary>
    public bool isFlip;

    public bool mIsPlaying;
    public bool mAutoPlay;
    public bool mIsRemove;
    public bool mIsLoop;
    public IEffectPart[] mParts = [];
    public MeshRenderer[] mRendererList = [];
    public float mEffectTimer;
    public float mEffectTime;
    public float mTimeScale = 1f;

    private Action? endCallback;

    /// <summary>Called once, the first frame the effect is not playing; dropped after the call.</summary>
    public Action? onEffectEnd
    {
        set => endCallback = value;
    }

    /// <summary>The effect's length in seconds at time scale 1.</summary>
    public float EffectTime
    {
        get => mEffectTime;
        set
        {
            if (!(value >= 0f))
            {
                EngineLog.Warning($"Effect '{name}': length {value} is not a time; it stays {mEffectTime}.", gameObject);
                return;
            }
            mEffectTime = value;
        }
    }

    /// <summary>How fast every part plays; the effect's timer runs at this rate too.</summary>
    public float TimeScale
    {
        get => mTimeScale;
        set
        {
            if (!(value >= 0f))
            {
                EngineLog.Warning($"Effect '{name}': time scale {value} is not a rate; it stays {mTimeScale}.", gameObject);
                return;
            }
            mTimeScale = value;
            for (int i = 0; i < mParts.Length; i++) mParts[i].TimeScale = value;
        }
    }

    public bool isPlaying => mIsPlaying;

    /// <summary>Whether any part still shows something.</summary>
    public bool isAlive
    {
        get
        {
            for (int i = 0; i < mParts.Length; i++)
                if (mParts[i].IsShowing) return true;
            return false;
        }
    }

    protected override void Awake()
    {
        mParts = GetComponentsInChildren<IEffectPart>();
        mRendererList = GetComponentsInChildren<MeshRenderer>();
        mEffectTime = 0f;
        mIsLoop = false;
        for (int i = 0; i < mParts.Length; i++)
        {
            mEffectTime = MathF.Max(mEffectTime, mParts[i].Duration);
            mIsLoop |= mParts[i].Loops;
        }
    }

    protected override void OnEnable()
    {
        if (playAutomatically) mAutoPlay = true;
    }

    public virtual void Play()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        for (int i = 0; i < mParts.Length; i++)
        {
            mParts[i].TimeScale = mTimeScale;
            mParts[i].Restart();
        }
        for (int i = 0; i < mRendererList.Length; i++)
            if (EngineObject.IsAlive(mRendererList[i])) mRendererList[i].enabled = true;
        mIsPlaying = true;
        mEffectTimer = 0f;
    }

    /// <summary>Stops every part; <paramref name="reset"/> drops the end callback first, so it is not called.</summary>
    public virtual void Stop(bool reset)
    {
        if (reset) endCallback = null;
        mIsPlaying = false;
        for (int i = 0; i < mParts.Length; i++) mParts[i].Stop();
        if (autoRemove) mIsRemove = true;
    }

    /// <summary>Gives the object back to the pool now.</summary>
    public void Remove()
    {
        mIsRemove = false;
        endCallback = null;
        ObjectPool.Recycle(gameObject);
    }

    protected override void Update()
    {
        if (mAutoPlay)
        {
            mAutoPlay = false;
            Play();
        }
        if (mIsPlaying)
        {
            mEffectTimer += GameClock.deltaTime * mTimeScale;
            // Reaching the length ends the run: a summed float timer may land on it exactly.
            if (mEffectTimer >= mEffectTime)
            {
                if (mIsLoop) mEffectTimer = 0f;
                else Stop(false);
            }
        }
        if (endCallback is not null && !mIsPlaying)
        {
            var callback = endCallback;
            endCallback = null;
            callback();
        }
    }

    protected override void LateUpdate()
    {
        if (mIsRemove) Remove();
    }
}
