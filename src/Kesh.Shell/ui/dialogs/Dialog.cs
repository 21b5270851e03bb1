/*
 * Keeps the dialog on screen, the one waiting, the alert and the waiting screen in static fields,
 * and leaves the animation of dialogs and alerts to their views. The Show overloads end in the
 * longest one, which parks the view in mNextDialog and calls Hide. ShowNext then runs at once when
 * no dialog is live, or else as a close callback of the dialog that is leaving. It makes the
 * parked view the target and registers Closed, which frees the slot when that view goes. Alerts
 * chain in a similar way through mCurrentAlert.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;

namespace Kesh.Shell.UI;

/// <summary>
/// One dialog at a time, with at most one waiting behind it; a floating alert that a newer one cuts
/// short; one waiting screen. Showing a dialog closes the one on screen with OK and shows the new one
/// once the old one has gone. The stock objects come from "uibase.u3d" through the object pool.
/// </summary>
public static class Dialog
{
    /// <summary>
    /// The source is null when Hide found no live dialog; the callback then runs at once with the
    /// state that was asked for.
    /// </summary>
    public delegate void DialogCloseDelegate(UIDialogView? source, DialogState state);

    public delegate void DialogShowedDelegate(UIDialogView source);

    public const string Bundle = "uibase.u3d";
    public const string MessageBoxAsset = "messagebox";
    public const string AlertAsset = "alerttext";
    public const string WaitingAsset = "waiting";

    private static UIDialogView? mTargetDialog;
    private static UIDialogView? mNextDialog;
    private static UIAlertView? mCurrentAlert;
    private static SceneObject? mWaiting;

    /// <summary>
    /// Goes into the leaving view's hideCallback list, which runs after the HideEvent list holding
    /// ClosedCallback, so the slot is free before the next dialog takes it.
    /// </summary>
    private static readonly DialogCloseDelegate ShowNextCallback = (_, _) => ShowNext();
    private static readonly DialogCloseDelegate ClosedCallback = Closed;
    private static readonly Action ForgetAlert = () => mCurrentAlert = null;

    public static bool isShow => EngineObject.IsAlive(mTargetDialog);

    /// <summary>The dialog on screen (appearing, shown or disappearing), or none.</summary>
    public static UIDialogView? current => isShow ? mTargetDialog : null;

    /// <summary>The floating alert on screen, or none.</summary>
    public static UIAlertView? currentAlert => EngineObject.IsAlive(mCurrentAlert) ? mCurrentAlert : null;

    /// <summary>The waiting screen, or none.</summary>
    public static SceneObject? waiting => EngineObject.IsAlive(mWaiting) ? mWaiting : null;

    /// <summary>Forgets the dialog on screen and the waiting one without touching their objects.</summary>
    public static void Reset()
    {
        mTargetDialog = null;
        mNextDialog = null;
    }

    public static void Show(SceneObject? go) => Show(go, true, null, null);

    public static void Show(SceneObject? go, bool isModal, DialogCloseDelegate? closeCallback) => Show(go, isModal, closeCallback, null);

    public static void Show(SceneObject? go, bool isModal, DialogCloseDelegate? closeCallback, DialogShowedDelegate? showCallback)
    {
        if (go is null) return;
        if (go.IsDestroyed)
        {
            EngineLog.Warning("Dialog.Show was given a destroyed object; nothing is shown.");
            return;
        }
        var view = go.GetComponent<UIDialogView>() ?? go.AddComponent<UIDialogView>();
        if (closeCallback is not null) view.AddHideCallback(closeCallback);
        if (showCallback is not null) view.AddShowedEvent(showCallback);
        view.mIsModal = isModal;
        // With A on screen, Show(B) and then Show(C) before A has gone removes B, whose close
        // callbacks run although it never appeared, and C follows A. A then holds ShowNextCallback
        // twice; the second run finds mNextDialog empty and does nothing.
        if (EngineObject.IsAlive(mNextDialog)) mNextDialog!.Remove();
        mNextDialog = view;
        Hide(DialogState.OK, ShowNextCallback);
    }

    public static void Hide() => Hide(DialogState.OK, null);

    public static void Hide(DialogCloseDelegate? m) => Hide(DialogState.OK, m);

    public static void Hide(DialogState state, DialogCloseDelegate? m)
    {
        if (!isShow)
        {
            mTargetDialog = null;
            m?.Invoke(null, state);
            return;
        }
        // Registered before the view's Hide, because a dialog without animation closes inside that
        // call. A view already disappearing ignores the second Hide, so this callback still runs
        // at its end but receives the first state.
        if (m is not null) mTargetDialog!.AddHideCallback(m);
        mTargetDialog!.Hide(state);
    }

    public static void ShowMessage(string? message) => ShowMessage(message, null);

    public static void ShowMessage(string? message, DialogCloseDelegate? closeCallback) => ShowMessage(message, closeCallback, true, true);

    /// <summary>
    /// The stock message box. <paramref name="showCancel"/> switches its "ButtonClose" and
    /// <paramref name="showClose"/> its "btn/ButtonCancel".
    /// </summary>
    public static void ShowMessage(string? message, DialogCloseDelegate? closeCallback, bool showCancel, bool showClose)
    {
        var box = Spawn(MessageBoxAsset);
        if (box is null) return;
        if (box.transform.Find("Text")?.GetComponent<Text>() is { } text) text.text = message ?? "";
        // Pooled boxes come back with the buttons of their last use; every use sets both.
        box.transform.Find("ButtonClose")?.gameObject.SetActive(showCancel);
        box.transform.Find("btn/ButtonCancel")?.gameObject.SetActive(showClose);
        Show(box, true, closeCallback, null);
    }

    public static void ShowWaiting() => ShowWaiting("");

    public static void ShowWaiting(string? message)
    {
        // A live screen is reused with the new text. Calls are not counted, so one CloseWaiting
        // ends any number of ShowWaiting calls.
        if (!EngineObject.IsAlive(mWaiting))
        {
            mWaiting = Spawn(WaitingAsset);
            if (mWaiting is null) return;
            UIManager.Instance.AddWaiting(mWaiting);
        }
        if (mWaiting!.rectTransform is { } node)
        {
            node.offsetMin = Vector2.zero;
            node.offsetMax = Vector2.zero;
            node.anchorMin = Vector2.zero;
            node.anchorMax = Vector2.one;
        }
        if (mWaiting.transform.Find("Text")?.GetComponent<Text>() is { } text) text.text = message ?? "";
    }

    public static void CloseWaiting()
    {
        if (!EngineObject.IsAlive(mWaiting))
        {
            mWaiting = null;
            return;
        }
        ObjectPool.Recycle(mWaiting);
        mWaiting = null;
    }

    public static void Alert(string? message)
    {
        if (!EngineObject.IsAlive(mCurrentAlert))
        {
            AlertNow(message);
            return;
        }
        // Replaces ForgetAlert as the view's callback, so it has to clear mCurrentAlert itself.
        // Another Alert during the vanishing replaces this callback in turn: of several quick
        // messages, only the last follows the old one.
        mCurrentAlert!.PlayStopAnim(() =>
        {
            mCurrentAlert = null;
            AlertNow(message);
        });
    }

    private static void AlertNow(string? message)
    {
        var obj = Spawn(AlertAsset);
        if (obj is null) return;
        if (obj.GetComponentInChildren<Text>(true) is { } text) text.text = message ?? "";
        UIManager.Instance.AddAlert(obj);
        var view = obj.GetComponent<UIAlertView>() ?? obj.AddComponent<UIAlertView>();
        mCurrentAlert = view;
        view.PlayAnim(ForgetAlert);
    }

    private static void ShowNext()
    {
        var view = mNextDialog;
        mNextDialog = null;
        if (!EngineObject.IsAlive(view)) return;
        mTargetDialog = view;
        var manager = UIManager.Instance;
        if (view!.mIsModal) manager.ShowModal(true);
        else manager.HideModal(true);
        manager.AddDialog(view.gameObject);
        // Closing empties the view's callback lists, so Closed is registered for each showing. It
        // must be there before Show, since a dialog without animation runs its showed callbacks
        // inside Show and one of them may close it.
        view.AddHideEvent(ClosedCallback);
        view.Show();
    }

    private static void Closed(UIDialogView? source, DialogState state)
    {
        UIManager.Current?.HideModal(true);
        // After Reset a newer dialog can hold the slot while the forgotten one is still leaving;
        // the comparison keeps the old one's close from clearing it.
        if (ReferenceEquals(mTargetDialog, source)) mTargetDialog = null;
    }

    private static SceneObject? Spawn(string asset)
    {
        var obj = ObjectPool.Spawn(Bundle, asset);
        if (obj is null) EngineLog.Error($"Dialog: '{asset}' could not be made from '{Bundle}'.");
        return obj;
    }
}
