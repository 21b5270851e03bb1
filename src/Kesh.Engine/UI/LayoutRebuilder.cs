namespace Kesh.Engine.UI;

/// <summary>
/// Runs the layout of UI trees: every frame for each tree topped by an enabled layout group or size
/// fitter, or at once for one node with <see cref="ForceRebuildLayoutImmediate"/> (for code that
/// needs the sizes before the frame's layout pass).
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<Component> controllers = [];
    private static readonly List<RectNode> roots = [];
    private static readonly List<ILayoutElement> elementScratch = [];

    internal static void Register(Component controller)
    {
        UISystem.EnsureRegistered();
        controllers.Add(controller);
    }

    internal static void Unregister(Component controller) => controllers.Remove(controller);

    internal static void Clear()
    {
        controllers.Clear();
        roots.Clear();
    }

    /// <summary>Lays out the node's subtree now: sizes first horizontally, then vertically.</summary>
    public static void ForceRebuildLayoutImmediate(RectNode root)
    {
        if (!root.gameObject.activeInHierarchy) return;
        Calculate(root, 0);
        Control(root, 0);
        Calculate(root, 1);
        Control(root, 1);
    }

    internal static void RebuildAll()
    {
        roots.Clear();
        for (int i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (!c.isActiveAndEnabled || c.gameObject.rectTransform is not RectNode rect) continue;
            var root = TopController(rect);
            if (!roots.Contains(root)) roots.Add(root);
        }
        for (int i = 0; i < roots.Count; i++) ForceRebuildLayoutImmediate(roots[i]);
    }

    private static RectNode TopController(RectNode rect)
    {
        var top = rect;
        for (var n = rect.parent; n is RectNode r; n = n.parent)
        {
            if (HasController(r)) top = r;
        }
        return top;
    }

    private static bool HasController(RectNode r)
    {
        var obj = r.gameObject;
        for (int i = 0; i < obj.ComponentCount; i++)
            if (obj.GetComponentAt(i) is ILayoutController and Component { isActiveAndEnabled: true }) return true;
        return false;
    }

    private static void Calculate(RectNode node, int axis)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            if (node.GetChild(i) is RectNode child && child.gameObject.activeInHierarchy) Calculate(child, axis);
        }
        var obj = node.gameObject;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is ILayoutElement e and Component { isActiveAndEnabled: true })
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
        }
    }

    private static void Control(RectNode node, int axis)
    {
        var obj = node.gameObject;
        // A size fitter sets the node's own size before a group places the children in it.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < obj.ComponentCount; i++)
            {
                if (obj.GetComponentAt(i) is not ILayoutController c || obj.GetComponentAt(i) is not Component { isActiveAndEnabled: true }) continue;
                bool self = c is ContentSizeFitter;
                if (self != (pass == 0)) continue;
                if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        }
        for (int i = 0; i < node.childCount; i++)
        {
            if (node.GetChild(i) is RectNode child && child.gameObject.activeInHierarchy) Control(child, axis);
        }
    }
}
