using System.Collections;
using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>
/// Fades a whole window in and out by moving the alpha of every graphic under it, on real time so
/// a paused game still fades, and keeps the pointer off the window while it fades. With
/// <see cref="AutoFade"/> the window fades in each time it is switched on; fading out switches it
/// off. An exclusive inner controller keeps its graphics out of the outer controllers' fades.
/// </summary>
public sealed class CanvasController : Component
{
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>Fade length in seconds when none is given.</summary>
    public float DefaultSpeed = 0.4f;
    public bool AutoFade = true;
    public bool ExclusiveController;
    public List<Fadable> FadableComponents = [];
    public bool IsRaycaster;
    public GraphicRaycaster? CanvasRaycaster;
    public bool Initialised;

    private Routine? fade;

    protected override void Awake() => Initialise(false, false);

    protected override void OnEnable()
    {
        if (AutoFade) FadeIn(DefaultSpeed);
    }

    // A window switched off in the middle of a fade would otherwise keep its half-faded colours and
    // its blocked pointer until the next fade.
    protected override void OnDisable()
    {
        if (fade is not { isDone: false }) return;
        fade = null;
        FullAlpha();
        if (!AutoFade) SetRaycaster(true);
    }

    public void Initialise() => Initialise(false, false);

    public void Initialise(bool Override) => Initialise(Override, false);

    /// <summary>Takes the graphics under the window (inactive ones too), after the controllers below it.</summary>
    public void Initialise(bool Override, bool TreeOverload)
    {
        if (Override)
        {
            FadableComponents.Clear();
            Initialised = false;
        }
        if (Initialised) return;
        var controllers = GetComponentsInChildren<CanvasController>(true);
        foreach (var controller in controllers)
            if (!ReferenceEquals(controller, this)) controller.Initialise(TreeOverload, TreeOverload);
        foreach (var graphic in GetComponentsInChildren<Graphic>(true))
            if (!HeldByExclusive(controllers, graphic)) FadableComponents.Add(new Fadable(graphic));
        CanvasRaycaster = GetComponent<GraphicRaycaster>();
        IsRaycaster = CanvasRaycaster is not null;
        Initialised = true;
    }

    private static bool HeldByExclusive(CanvasController[] controllers, Graphic graphic)
    {
        foreach (var controller in controllers)
            if (controller.ExclusiveController && controller.Holds(graphic)) return true;
        return false;
    }

    private bool Holds(Graphic graphic)
    {
        foreach (var f in FadableComponents)
            if (f.Wraps(graphic)) return true;
        return false;
    }

    /// <summary>Every held graphic in its recorded colour with alpha 0.</summary>
    public void NoAlpha()
    {
        foreach (var f in FadableComponents)
            SetAlpha(f, 0f);
    }

    /// <summary>Every held graphic back in its recorded colour and alpha.</summary>
    public void FullAlpha()
    {
        foreach (var f in FadableComponents)
            if (!f.EncapsulatedComponent.IsDestroyed) f.EncapsulatedComponent.color = f.Col;
    }

    /// <summary>Notes which held graphics are shown now; only those move during a fade.</summary>
    public void SetActivity()
    {
        foreach (var f in FadableComponents)
            f.Active = !f.EncapsulatedComponent.IsDestroyed && f.EncapsulatedComponent.enabled && ShownInWindow(f.Object);
    }

    // While the window is being switched on its children are not yet marked active in the scene,
    // so their own switches up to the window decide.
    private bool ShownInWindow(SceneObject obj)
    {
        for (var node = obj.transform; node is not null; node = node.parent)
        {
            var o = node.gameObject;
            if (!o.activeSelf) return false;
            if (ReferenceEquals(o, gameObject)) return gameObject.activeInHierarchy;
        }
        return obj.activeInHierarchy;
    }

    public void FadeIn() => FadeIn(DefaultSpeed);

    public void FadeIn(float Length)
    {
        if (!gameObject.activeInHierarchy) return;
        Initialise();
        StartFade(FadeSteps(Length, fadeIn: true));
    }

    public void FadeOut() => FadeOut(DefaultSpeed);

    public void FadeOut(float Duration)
    {
        if (!gameObject.activeInHierarchy) return;
        StartFade(FadeSteps(Duration, fadeIn: false));
    }

    private void StartFade(IEnumerator steps)
    {
        var running = fade;
        fade = null;
        StopRoutine(running);
        SetRaycaster(false);
        SetActivity();
        fade = StartRoutine(steps);
    }

    private IEnumerator FadeSteps(float length, bool fadeIn)
    {
        float left = length;
        float direction = fadeIn ? 1f : -1f;
        if (fadeIn) NoAlpha();
        else FullAlpha();
        while (left > 0f)
        {
            yield return EndOfFrame;
            float dt = GameClock.unscaledDeltaTime;
            foreach (var f in FadableComponents)
            {
                if (!f.Active) continue;
                float alpha = f.EncapsulatedComponent.color.a + direction * f.Alpha * dt / length;
                SetAlpha(f, MathF.Min(MathF.Max(alpha, 0f), f.Alpha));
            }
            left -= dt;
        }
        fade = null;
        FullAlpha();
        if (fadeIn)
        {
            SetRaycaster(true);
            yield break;
        }
        // With AutoFade the fade-in on the next switch-on gives the pointer back.
        if (!AutoFade) SetRaycaster(true);
        gameObject.SetActive(false);
    }

    private static void SetAlpha(Fadable f, float alpha)
    {
        var graphic = f.EncapsulatedComponent;
        if (graphic.IsDestroyed) return;
        var c = f.Col;
        graphic.color = new Color(c.r, c.g, c.b, alpha);
    }

    private void SetRaycaster(bool on)
    {
        if (IsRaycaster && CanvasRaycaster is { IsDestroyed: false }) CanvasRaycaster.enabled = on;
    }
}
