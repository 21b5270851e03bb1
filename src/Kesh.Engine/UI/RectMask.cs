namespace Kesh.Engine.UI;

/// <summary>Clips the graphics below it to its rectangle: outside it they neither draw nor take the
/// pointer. Nested masks intersect.</summary>
public sealed class RectMask : Component
{
    public RectNode rectTransform => gameObject.rectTransform ?? throw new InvalidOperationException($"RectMask '{name}' needs a rectangle node.");

    /// <summary>Whether the masks above a node let a screen point through.</summary>
    public static bool AllowsPoint(Node node, Vector2 screenPoint, Camera? camera)
    {
        for (var n = node; n is not null; n = n.parent)
        {
            var obj = n.gameObject;
            for (int i = 0; i < obj.ComponentCount; i++)
            {
                if (obj.GetComponentAt(i) is RectMask { isActiveAndEnabled: true } m &&
                    !UIGeometry.RectangleContainsScreenPoint(m.rectTransform, screenPoint, camera)) return false;
            }
        }
        return true;
    }
}
