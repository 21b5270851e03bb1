/*
 * Answers how large one object wants to be by asking its enabled layout elements. The axis
 * overloads and the per-value getters all end in Read, which scans the object's components afresh
 * on each call and keeps no state. Nothing here triggers a calculation, so the elements must have
 * had their inputs calculated first, as LayoutRebuilder does before its control step.
 */
namespace Kesh.Engine.UI;

/// <summary>Reads the sizes the layout elements of one object report: per value the highest priority
/// element that sets it (a value of 0 or more) wins, and among equals the largest value.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 is horizontal and any other value is vertical, matching the axis numbers
    /// LayoutRebuilder passes.
    /// </summary>
    public static float GetMinSize(RectNode rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectNode rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectNode rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectNode rect) => Read(rect, Value.MinWidth, 0f);

    public static float GetMinHeight(RectNode rect) => Read(rect, Value.MinHeight, 0f);

    /// <summary>At least the minimum.</summary>
    public static float GetPreferredWidth(RectNode rect) => MathF.Max(GetMinWidth(rect), Read(rect, Value.PreferredWidth, 0f));

    /// <summary>
    /// The minimum and the preferred value are chosen separately and may come from different
    /// elements: minimum 80 with preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredHeight(RectNode rect) => MathF.Max(GetMinHeight(rect), Read(rect, Value.PreferredHeight, 0f));

    public static float GetFlexibleWidth(RectNode rect) => Read(rect, Value.FlexibleWidth, 0f);

    public static float GetFlexibleHeight(RectNode rect) => Read(rect, Value.FlexibleHeight, 0f);

    /// <summary>Whether the object takes part in its parent's layout.</summary>
    public static bool IgnoresLayout(RectNode rect)
    {
        var obj = rect.gameObject;
        // One enabled LayoutElement with ignoreLayout set is enough for true; a disabled one has
        // no say.
        for (int i = 0; i < obj.ComponentCount; i++)
            if (obj.GetComponentAt(i) is LayoutElement { isActiveAndEnabled: true, ignoreLayout: true }) return true;
        return false;
    }

    private enum Value { MinWidth, MinHeight, PreferredWidth, PreferredHeight, FlexibleWidth, FlexibleHeight }

    private static float Read(RectNode rect, Value which, float fallback)
    {
        var obj = rect.gameObject;
        float best = fallback;
        int bestPriority = int.MinValue;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is not ILayoutElement e || obj.GetComponentAt(i) is not Component { isActiveAndEnabled: true }) continue;
            float v = which switch
            {
                Value.MinWidth => e.minWidth,
                Value.MinHeight => e.minHeight,
                Value.PreferredWidth => e.preferredWidth,
                Value.PreferredHeight => e.preferredHeight,
                Value.FlexibleWidth => e.flexibleWidth,
                _ => e.flexibleHeight,
            };
            // A negative value means unset, so the element is skipped whatever its priority. With
            // 50 at priority 0, and 30, 40 and -1 at priority 1, the result is 40.
            if (v < 0f) continue;
            if (e.layoutPriority > bestPriority) { bestPriority = e.layoutPriority; best = v; }
            else if (e.layoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }
}
