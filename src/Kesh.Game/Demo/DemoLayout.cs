using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Game.Demo;

/// <summary>Placing UI nodes of the demonstration scenes in window pixels from the top left.</summary>
internal static class DemoLayout
{
    /// <summary>Puts a node's top-left corner at (x, y) below and right of its parent's top-left corner.</summary>
    public static void Place(RectNode node, float x, float y, float w, float h)
    {
        node.anchorMin = new Vector2(0f, 1f);
        node.anchorMax = new Vector2(0f, 1f);
        node.pivot = new Vector2(0f, 1f);
        node.sizeDelta = new Vector2(w, h);
        node.anchoredPosition = new Vector2(x, -y);
    }

    /// <summary>A new image of one colour placed as <see cref="Place"/> does.</summary>
    public static Image AddImage(RectNode parent, string name, float x, float y, float w, float h, Color color)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        var node = obj.rectTransform!;
        node.SetParent(parent, false);
        Place(node, x, y, w, h);
        var image = obj.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>Stretches a node over its parent.</summary>
    public static void Fill(RectNode node)
    {
        node.anchorMin = Vector2.zero;
        node.anchorMax = Vector2.one;
        node.pivot = new Vector2(0.5f, 0.5f);
        node.offsetMin = Vector2.zero;
        node.offsetMax = Vector2.zero;
    }
}
