using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>A scroll view that tells a script where the player left it at the end of each drag.</summary>
public sealed class CustomScrollRect : ScrollView
{
    /// <summary>Gets the vertical normalised position (1 at the top), or the horizontal one when only
    /// that axis scrolls, or 0 when neither does.</summary>
    public Action<float>? endDragCallback { get; set; }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        var callback = endDragCallback;
        if (callback is null) return;
        float position = vertical ? verticalNormalizedPosition : horizontal ? horizontalNormalizedPosition : 0f;
        callback(position);
    }
}
