/*
 * Turns a canvas's node tree into two lists: graphics, which GraphicRaycaster tests from the end
 * backwards, and drawItems, which holds only what will be drawn. Build empties both, then Walk
 * recurses from the canvas's own node and hands each active object's graphic to Add, which
 * rebuilds the mesh and decides whether it earns a draw item.
 */
namespace Kesh.Engine.UI;

/// <summary>Walks one canvas's tree in drawing order (parents before children, siblings in order),
/// carrying the fading groups' alpha and the masks' clip rectangle down, rebuilding dirty graphics
/// and filling the canvas's lists.</summary>
internal static class CanvasBuilder
{
    public static void Build(Canvas canvas)
    {
        canvas.MarkBuilt();
        canvas.drawItems.Clear();
        canvas.graphics.Clear();
        Walk(canvas, canvas.rectTransform, 1f, false, default, canvas.EventCamera);
    }

    /// <summary>
    /// Alpha and clip are passed by value, so a group or mask affects its own object and
    /// descendants but not its siblings.
    /// </summary>
    private static void Walk(Canvas canvas, Node node, float alpha, bool clipping, Rect clip, Camera? cam)
    {
        var obj = node.gameObject;
        if (!obj.activeInHierarchy) return;
        var matrix = node.localToWorldMatrix;
        Graphic? graphic = null;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            switch (obj.GetComponentAt(i))
            {
                case FadeGroup { isActiveAndEnabled: true } g:
                    // A group of 0.5 under one of 0.5 gives 0.25, or 0.5 if it ignores its
                    // parents.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case RectMask { isActiveAndEnabled: true } m:
                    var r = ScreenRect(m.rectTransform.rect, matrix, cam);
                    clip = clipping ? UIGeometry.Intersect(clip, r) : r;
                    clipping = true;
                    break;
                case Graphic { isActiveAndEnabled: true } gr when graphic is null && obj.rectTransform is not null:
                    graphic = gr;
                    break;
            }
        }
        // Added only after the loop, so groups and masks listed after the graphic on the same
        // object still apply to it.
        if (graphic is not null) Add(canvas, graphic, matrix, alpha, clipping, clip, cam);
        for (int i = 0; i < node.childCount; i++) Walk(canvas, node.GetChild(i), alpha, clipping, clip, cam);
    }

    private static void Add(Canvas canvas, Graphic g, Matrix4x4 matrix, float alpha, bool clipping, Rect clip, Camera? cam)
    {
        g.canvas = canvas;
        // Taken before the graphic is added, so depth equals its index in canvas.graphics.
        g.depth = canvas.graphics.Count;
        canvas.graphics.Add(g);
        try
        {
            g.Rebuild();
        }
        catch (Exception e)
        {
            // One faulty graphic must not blank the whole canvas; it draws nothing this frame.
            EngineLog.Error($"Graphic '{g.name}' failed to build its mesh: {e}", g.gameObject);
            return;
        }
        // The graphic is already in canvas.graphics, so even a fully faded one can still take the
        // pointer.
        if (g.mesh.vertexCount == 0 || alpha <= 0f) return;
        if (clipping)
        {
            var bounds = ScreenRect(g.rectTransform.rect, matrix, cam);
            if (!bounds.Overlaps(clip) || clip.width <= 0f || clip.height <= 0f) return;
        }
        var texture = g.mainTexture;
        var material = g.material;
        var items = canvas.drawItems;
        int batch = 0;
        if (items.Count > 0)
        {
            var last = items[items.Count - 1];
            bool same = ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material) &&
                        last.clipping == clipping && (!clipping || last.clipRect == clip);
            // Only the previous item is compared, which keeps the drawing order: textures A, A, B,
            // A give batches 0, 0, 1, 2.
            batch = same ? last.batch : last.batch + 1;
        }
        items.Add(new DrawItem(g, texture, material, g.vertexColor, alpha, clipping, clip, matrix, batch));
    }

    private static Rect ScreenRect(Rect local, Matrix4x4 m, Camera? cam)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the x side and bit 1 the y side; a rotated rectangle yields its
            // enclosing upright box.
            var p = m.MultiplyPoint3x4(new Vector3((i & 1) == 0 ? local.xMin : local.xMax, (i & 2) == 0 ? local.yMin : local.yMax, 0f));
            var s = UIGeometry.WorldToScreenPoint(cam, p);
            x0 = MathF.Min(x0, s.x); y0 = MathF.Min(y0, s.y);
            x1 = MathF.Max(x1, s.x); y1 = MathF.Max(y1, s.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
