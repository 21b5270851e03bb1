/*
 * Runs a floating text through three timed phases, numbered by mAnimState: appear, hold, vanish.
 * PlayAnim resets the state and Update advances it on game time until StopAnim hands over to
 * EffectEnd, which runs the single callback and recycles the object. PlayStopAnim swaps that
 * callback and jumps to the last phase.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;

namespace Kesh.Shell.UI;

/// <summary>
/// A short floating text: fades in while rising, holds, then drifts up and fades away, and goes
/// back to the pool. Stopping it early jumps to the vanishing phase.
/// </summary>
public class UIAlertView : Component
{
    public float m_defAlpha = 1f;
    /// <summary>
    /// Multiplies mStartPos, as mEndScale does, and does not scale the node: with these defaults y
    /// starts at -1.4 * 5 = -7 and the vanishing rises towards 2 * 5 = 10.
    /// </summary>
    public float mStartScale = 1.4f;
    public float mEndScale = 2f;
    public float mStartPos = 5f;
    public bool mIsAnim;
    public float mAnimTimer;
    public int mAnimState;
    /// <summary>
    /// Seconds per phase, indexed by mAnimState. The PlayAnim overload with showTime overwrites the
    /// hold entry, which stays changed for later plays of this view.
    /// </summary>
    public readonly float[] mAnimTime = [0.1f, 0.8f, 0.2f];

    private FadeGroup? m_canvasGroup;
    private Node? m_textTransform;
    private Text? m_text;
    private Action? mCallback;

    public Text? text => m_text;

    protected override void Awake()
    {
        m_canvasGroup = GetComponentInChildren<FadeGroup>(true);
        m_textTransform = transform.Find("bg");
        m_text = GetComponentInChildren<Text>(true);
        if (m_canvasGroup is not null) m_defAlpha = m_canvasGroup.alpha;
    }

    public void PlayAnim(Action? callback)
    {
        mCallback = callback;
        SetAlpha(0f);
        SetY(-mStartScale * mStartPos);
        mAnimTimer = 0f;
        mAnimState = 0;
        mIsAnim = true;
    }

    public void PlayAnim(float showTime, Action? callback)
    {
        mAnimTime[1] = showTime;
        PlayAnim(callback);
    }

    /// <summary>Hands <paramref name="callback"/> the end of this alert: at once when it is not animating.</summary>
    public void PlayStopAnim(Action? callback)
    {
        if (!mIsAnim)
        {
            callback?.Invoke();
            return;
        }
        // The callback given to PlayAnim is dropped, not called. A call while the text is already
        // vanishing restarts that phase.
        mCallback = callback;
        mAnimTimer = 0f;
        mAnimState = 2;
    }

    public void StopAnim()
    {
        SetAlpha(0f);
        mIsAnim = false;
        EffectEnd();
    }

    public virtual void EffectEnd()
    {
        // The callback runs before Recycle, so an alert it spawns gets another object while this
        // one is still out of the pool.
        var callback = mCallback;
        mCallback = null;
        callback?.Invoke();
        ObjectPool.Recycle(gameObject);
    }

    protected override void Update()
    {
        if (!mIsAnim) return;
        mAnimTimer += GameClock.deltaTime;
        float d = mAnimTime[mAnimState];
        switch (mAnimState)
        {
            case 0:
                if (mAnimTimer < d)
                {
                    // A quarter sine, fast and then slowing: halfway, at 0.05 of 0.1 seconds, s is
                    // about 0.71 and y about -5.55. A phase length of 0 fails the test above, so d
                    // is not 0 in this division.
                    float s = MathF.Sin(MathF.PI / 2f * mAnimTimer / d);
                    SetAlpha(s);
                    SetY(-(mStartScale + (0.99f - mStartScale) * s) * mStartPos);
                    return;
                }
                SetAlpha(m_defAlpha);
                SetY(0f);
                mAnimTimer = 0f;
                mAnimState = 1;
                return;
            case 1:
                if (mAnimTimer <= d) return;
                mAnimTimer = 0f;
                mAnimState = 2;
                return;
            default:
                if (mAnimTimer < d)
                {
                    float s = MathF.Sin(MathF.PI / 2f * mAnimTimer / d);
                    SetAlpha(1f - s);
                    SetY((1f + (mEndScale - 1f) * s) * mStartPos);
                    return;
                }
                StopAnim();
                return;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (m_canvasGroup is not null) m_canvasGroup.alpha = alpha;
    }

    private void SetY(float y)
    {
        if (m_textTransform is not null) m_textTransform.localPosition = new Vector3(0f, y, 0f);
    }
}
