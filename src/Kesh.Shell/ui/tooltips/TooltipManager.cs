using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;

namespace Kesh.Shell.UI;

/// <summary>
/// Owns the one tooltip panel of the game, taken from the shared UI bundle on first use and kept
/// for the life of the manager. Scripts reach it through the static calls, which do nothing while
/// no manager exists.
/// </summary>
public sealed class TooltipManager : Component
{
    public const string BundleName = "uibase.u3d";
    public const string AssetName = "ToolTip";

    /// <summary>How long a finger must stay on an item before its tooltip comes up.</summary>
    public const float ShowDelay = 0.3f;

    public static TooltipManager? m_instance;

    public static UITooltipView? m_currentTooltip;

    public static void Show(string msg) => Show(null, msg);

    public static void Show(Sprite? sp, string msg)
    {
        if (!EngineObject.IsAlive(m_instance)) return;
        m_instance!.Panel()?.ShowTooltip(true, ShowDelay, sp, msg);
    }

    public static void Hide()
    {
        if (!EngineObject.IsAlive(m_instance)) return;
        if (EngineObject.IsAlive(m_currentTooltip)) m_currentTooltip!.ShowTooltip(false, 0f, null, "");
    }

    protected override void Awake() => m_instance = this;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(m_instance, this)) return;
        m_instance = null;
        m_currentTooltip = null;
    }

    private UITooltipView? Panel()
    {
        if (EngineObject.IsAlive(m_currentTooltip)) return m_currentTooltip;
        var obj = ObjectPool.Spawn(BundleName, AssetName);
        if (obj is null)
        {
            EngineLog.Error($"Tooltip panel '{AssetName}' could not be loaded from '{BundleName}'; no tooltip is shown.", gameObject);
            return null;
        }
        var view = obj.GetComponent<UITooltipView>();
        if (view is null)
        {
            EngineLog.Error($"Tooltip panel '{AssetName}' of '{BundleName}' has no tooltip view; no tooltip is shown.", gameObject);
            ObjectPool.Recycle(obj);
            return null;
        }
        obj.transform.SetParent(transform, false);
        GameUtil.SetLayer(obj.transform, GameUtil.UILayer);
        m_currentTooltip = view;
        return view;
    }
}
