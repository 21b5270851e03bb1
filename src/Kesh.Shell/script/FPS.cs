/*
 * Averages the frame rate over windows of mUpdateInterval seconds and shows it as text. Start
 * builds a canvas and label under this component's transform and opens the first window; Update
 * then samples each frame and, when the window runs out, publishes the mean to sFPS and the label
 * and opens the next.
 */
using System.Globalization;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;

namespace Kesh.Shell.Script;

/// <summary>Frame-rate readout across the bottom of the screen, recomputed every half second.</summary>
public sealed class FPS : Component
{
    public const string LabelName = "_FPS";
    private static readonly Color TextColor = new(0.5f, 0.5f, 0.5f, 0.5f);

    public float mUpdateInterval = 0.5f;
    private float mTimeLeft;
    private float mAccum;
    private float mFrames;
    public string sFPS = "";
    private Text? label;

    public static FPS? Instance => KeshSingleton.GetSingleTon<FPS>();

    public string gameFPS => sFPS;

    /// <summary>No effect: asking for the instance is what creates the readout.</summary>
    public void Init() { }

    protected override void Start()
    {
        mTimeLeft = mUpdateInterval;
        // Integer arithmetic scales the text with the screen: a height of 1080 gives 2160 / 150 =
        // 14.
        int fontSize = 2 * Screen.height / 150;
        var go = new SceneObject(LabelName, typeof(RectNode));
        var rect = go.rectTransform!;
        rect.SetParent(transform, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = KeshDebug.SortingOrder - 1;

        var textObject = new SceneObject("Text", typeof(RectNode));
        var textRect = textObject.rectTransform!;
        textRect.SetParent(rect, false);
        // Both anchors sit on the bottom edge, so a sizeDelta of 0 wide means the parent's full
        // width, while the height is exactly fontSize.
        textRect.anchorMin = Vector2.zero;
        textRect.anchorMax = new Vector2(1f, 0f);
        textRect.pivot = Vector2.zero;
        textRect.anchoredPosition = Vector2.zero;
        textRect.sizeDelta = new Vector2(0f, fontSize);
        label = textObject.AddComponent<Text>();
        label.fontSize = fontSize;
        label.color = TextColor;
        label.alignment = TextAnchor.LowerLeft;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.raycastTarget = false;
        label.text = sFPS;
    }

    protected override void Update()
    {
        // Real frame time: equal to time scale over scaled frame time, and still defined while paused.
        float dt = GameClock.unscaledDeltaTime;
        // A zero-length frame would divide by zero below.
        if (dt <= 0f) return;
        mTimeLeft -= dt;
        mAccum += 1f / dt;
        mFrames += 1f;
        if (mTimeLeft > 0f) return;
        // Mean of per-frame rates, not frames over time: frames of 0.01 s and 0.04 s give (100 +
        // 25) / 2 = 62.5, not 40.
        string rate = (mAccum / mFrames).ToString("F1", CultureInfo.InvariantCulture);
        sFPS = GameUtil.isDebug ? "Debug - " + rate : rate;
        if (label is not null) label.text = sFPS;
        mAccum = 0f;
        mFrames = 0f;
        mTimeLeft = mUpdateInterval;
    }
}
