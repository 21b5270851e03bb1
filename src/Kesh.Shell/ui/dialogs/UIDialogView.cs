using Kesh.Engine;
using Kesh.Shell.Assets;

namespace Kesh.Shell.UI;

/// <summary>
/// Animates a dialog in and out and calls back when it has appeared and when it has gone. Going
/// gives the object back to the pool, then runs the close callbacks: the dialog service's own first,
/// then the callers'.
/// </summary>
public class UIDialogView : Component
{
    private const float ScaleShowTime = 0.3f;
    private const float ScaleHideTime = 0.2f;

    private readonly List<Dialog.DialogCloseDelegate> HideEvent = [];
    private readonly List<Dialog.DialogCloseDelegate> hideCallback = [];
    private readonly List<Dialog.DialogShowedDelegate> ShowedEvent = [];

    public ShowAnimType animType = ShowAnimType.scaleAnim;
    public bool mIsModal;
    public float visibleAnimationTime = 0.5f;
    public float visibleAnimationTimer;
    public Vector3 defaultScale = Vector3.one;
    public VisibleType visibleType;
    public float showPosMoveLength;

    /// <summary>How the dialog was closed; kept when a pooled dialog is used again.</summary>
    public DialogState mState = DialogState.OK;

    private object? mData;

    public object? Data => mData;

    public virtual void SetData(object? value) => mData = value;

    public void AddHideEvent(Dialog.DialogCloseDelegate callback) => HideEvent.Add(callback);

    public void RemoveHideEvent(Dialog.DialogCloseDelegate callback) => HideEvent.Remove(callback);

    public void AddHideCallback(Dialog.DialogCloseDelegate callback) => hideCallback.Add(callback);

    public void AddShowedEvent(Dialog.DialogShowedDelegate callback) => ShowedEvent.Add(callback);

    public virtual void Show()
    {
        if (visibleType == VisibleType.SHOW) return;
        switch (animType)
        {
            case ShowAnimType.scaleAnim:
                defaultScale = Vector3.one;
                transform.localScale = Vector3.zero;
                break;
            case ShowAnimType.positionAnim:
                transform.localScale = Vector3.one;
                showPosMoveLength = UIManager.Instance.size.x / 2f;
                transform.localPosition = new Vector3(showPosMoveLength, 0f, 0f);
                break;
        }
        visibleAnimationTimer = 0f;
        if (animType == ShowAnimType.none)
        {
            // Nothing animates a dialog without an animation: it has appeared at once.
            visibleType = VisibleType.NONE;
            Showed();
            return;
        }
        visibleType = VisibleType.SHOW;
    }

    public virtual void Hide(DialogState state)
    {
        if (visibleType == VisibleType.HIDE) return;
        mState = state;
        visibleAnimationTimer = 0f;
        visibleType = VisibleType.HIDE;
        // Nothing would ever end the disappearing, so the close callbacks and the next dialog would wait forever.
        if (animType == ShowAnimType.none)
        {
            visibleType = VisibleType.NONE;
            Remove();
        }
    }

    public void Remove()
    {
        ObjectPool.Recycle(gameObject);
        RunCloseCallbacks();
    }

    // A dialog destroyed on screen (a scene change, a script) still closes: otherwise its backdrop
    // request stays open and the dialog waiting behind it is never shown.
    protected override void OnDestroy() => RunCloseCallbacks();

    private void RunCloseCallbacks()
    {
        var bookkeeping = HideEvent.ToArray();
        var callers = hideCallback.ToArray();
        Dispose();
        foreach (var callback in bookkeeping) Call(callback);
        foreach (var callback in callers) Call(callback);
    }

    public void Dispose()
    {
        HideEvent.Clear();
        hideCallback.Clear();
        ShowedEvent.Clear();
    }

    protected override void Update()
    {
        if (visibleType == VisibleType.NONE) return;
        visibleAnimationTimer += GameClock.deltaTime;
        if (animType == ShowAnimType.scaleAnim) StepScale();
        else if (animType == ShowAnimType.positionAnim) StepPosition();
    }

    private void StepScale()
    {
        bool showing = visibleType == VisibleType.SHOW;
        float length = showing ? ScaleShowTime : ScaleHideTime;
        if (visibleAnimationTimer < length)
        {
            float u = visibleAnimationTimer / length;
            float k = showing ? Ease.Spring(MathF.Sin(u)) : MathF.Cos(u);
            transform.localScale = new Vector3(k, k, 1f);
            return;
        }
        visibleAnimationTimer = 0f;
        visibleType = VisibleType.NONE;
        if (showing)
        {
            transform.localScale = defaultScale;
            Showed();
        }
        else
        {
            transform.localScale = Vector3.zero;
            Remove();
        }
    }

    private void StepPosition()
    {
        bool showing = visibleType == VisibleType.SHOW;
        float length = visibleAnimationTime;
        if (visibleAnimationTimer < length)
        {
            float s = MathF.Sin(MathF.PI / 2f * visibleAnimationTimer / length);
            float x = showing ? showPosMoveLength + (0f - showPosMoveLength) * s : showPosMoveLength * s;
            transform.localPosition = new Vector3(x, 0f, 0f);
            return;
        }
        visibleAnimationTimer = 0f;
        visibleType = VisibleType.NONE;
        if (showing)
        {
            transform.localPosition = Vector3.zero;
            Showed();
        }
        else
        {
            transform.localPosition = new Vector3(showPosMoveLength, 0f, 0f);
            Remove();
        }
    }

    private void Showed()
    {
        foreach (var callback in ShowedEvent.ToArray())
        {
            try { callback(this); }
            catch (Exception e) { EngineLog.Error($"A showed callback of dialog '{name}' failed: {e}", gameObject); }
        }
    }

    // One failing callback must not keep the others (and the next dialog) from running.
    private void Call(Dialog.DialogCloseDelegate callback)
    {
        try { callback(this, mState); }
        catch (Exception e) { EngineLog.Error($"A close callback of dialog '{name}' failed: {e}", gameObject); }
    }
}
