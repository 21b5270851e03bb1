/*
 * ShowTooltip records the request: a show starts the AppearAfter wait, while a hide sets up the
 * fade-out at once. Both paths lead to m_isAnim and a pair of start and end values, between which
 * Update moves alpha and scale through Apply. m_show holds the latest request, and Update reads it
 * when a fade ends to decide whether the object is deactivated.
 */
using System.Collections;
using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>
/// The game's tooltip panel: comes up a moment after it is asked for, fading in while it grows
/// slightly, and leaves the same way backwards. A hide during the appearance turns back from where
/// the panel is, taking as long as it has appeared so far.
/// </summary>
public sealed class UIDefaultTooltipView : UITooltipView
{
    private const float HiddenAlpha = 0f;
    private const float ShownAlpha = 1f;
    private const float HiddenScale = 0.87f;
    private const float ShownScale = 1f;

    public RectNode? m_rect;
    public Text? m_tooltipText;
    public Image? m_tooltipImage;
    public SceneObject? m_tooltipImageObj;
    public bool m_show;
    public Sprite? m_cacheSprite;
    public string m_cacheText = "";
    public bool m_isAnim;
    public float m_animTimer;
    public float m_animTime = 0.15f;
    public FadeGroup? m_canvasGroup;
    public float m_startAlpha = HiddenAlpha;
    public float m_endAlpha = ShownAlpha;
    public float m_startScale = HiddenScale;
    public float m_endScale = ShownScale;

    private Routine? appearance;

    protected override void Awake()
    {
        m_canvasGroup = GetComponent<FadeGroup>();
        Apply(m_startAlpha, m_startScale);
    }

    public override void ShowTooltip(bool show, float wait, Sprite? s, string t)
    {
        m_show = show;
        m_cacheSprite = s;
        m_cacheText = t;
        var pending = appearance;
        appearance = null;
        // Stopping the wait keeps a hide from being followed by a late appearance, and a repeated
        // show begins its wait anew.
        StopRoutine(pending);
        if (show)
        {
            gameObject.SetActive(true);
            appearance = StartRoutine(AppearAfter(wait));
            return;
        }
        // Turning back mid-way takes as long as the panel has appeared so far.
        m_animTimer = m_isAnim ? m_animTime - m_animTimer : 0f;
        // A hide during the wait, before anything has appeared, runs from hidden to hidden and
        // still ends with the object deactivated.
        m_startAlpha = m_canvasGroup is null ? HiddenAlpha : m_canvasGroup.alpha;
        m_startScale = m_rect is null ? HiddenScale : m_rect.localScale.x;
        m_endAlpha = HiddenAlpha;
        m_endScale = HiddenScale;
        m_isAnim = true;
    }

    private IEnumerator AppearAfter(float wait)
    {
        yield return new WaitForSeconds(wait);
        appearance = null;
        bool withPicture = m_cacheSprite is not null;
        m_tooltipImageObj?.SetActive(withPicture);
        if (withPicture && m_tooltipImage is not null)
        {
            m_tooltipImage.sprite = m_cacheSprite;
            m_tooltipImage.SetNativeSize();
        }
        if (m_tooltipText is not null) m_tooltipText.text = m_cacheText;
        m_startAlpha = HiddenAlpha;
        m_endAlpha = ShownAlpha;
        m_startScale = HiddenScale;
        m_endScale = ShownScale;
        m_animTimer = 0f;
        m_isAnim = true;
        // Puts the panel at its hidden look now, even if an earlier fade left it part-way.
        Apply(m_startAlpha, m_startScale);
    }

    protected override void Update()
    {
        if (!m_isAnim) return;
        m_animTimer += GameClock.deltaTime;
        // With m_animTime at 0 this test fails on the first update, so the end values apply
        // directly and nothing is divided by zero. At 0.15, a timer of 0.06 gives k = 0.4.
        if (m_animTimer < m_animTime)
        {
            float k = m_animTimer / m_animTime;
            Apply(m_startAlpha + (m_endAlpha - m_startAlpha) * k, m_startScale + (m_endScale - m_startScale) * k);
            return;
        }
        Apply(m_endAlpha, m_endScale);
        m_isAnim = false;
        // A show asked for during a fade-out has already set m_show, so the object stays active
        // for its wait.
        if (!m_show) gameObject.SetActive(false);
    }

    private void Apply(float alpha, float scale)
    {
        if (m_canvasGroup is not null) m_canvasGroup.alpha = alpha;
        if (m_rect is not null) m_rect.localScale = new Vector3(scale, scale, scale);
    }
}
