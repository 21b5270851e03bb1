using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Guide;

/// <summary>
/// The UI manager at 1280x720 on a canvas drawn by its UI camera (or on another canvas template),
/// with pressable images on the HUD layer and the guide mask stretched over the "Guide" layer.
/// </summary>
public sealed class GuideStage : IDisposable
{
    public readonly UIScene Scene;

    public GuideStage(string canvasTemplate = UIScene.CameraCanvas)
    {
        Scene = new UIScene(canvasTemplate);
        PressRecorder.Journal.Clear();
        Host.RunFrame();
    }

    public HeadlessHost Host => Scene.Host;

    public RecordingLogSink Log => Scene.Log;

    /// <summary>An image that records its presses, centred at (x, y) canvas units from the centre.</summary>
    public static RectNode Button(string name, float x, float y, float w = 160f, float h = 80f, Node? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        var r = obj.rectTransform!;
        r.SetParent(parent ?? UIManager.Instance.HUDRoot, false);
        r.anchoredPosition = new Vector2(x, y);
        r.sizeDelta = new Vector2(w, h);
        obj.AddComponent<Image>();
        obj.AddComponent<PressRecorder>();
        return r;
    }

    /// <summary>A mask over the whole guide layer, dimming in half-transparent black.</summary>
    public static GuideHighlightMask Mask(RectNode? target)
    {
        var obj = new SceneObject("GuideMask", typeof(RectNode));
        var r = obj.rectTransform!;
        r.SetParent(UIManager.Instance.GuideRoot, false);
        r.anchorMin = Vector2.zero;
        r.anchorMax = Vector2.one;
        r.offsetMin = Vector2.zero;
        r.offsetMax = Vector2.zero;
        var mask = obj.AddComponent<GuideHighlightMask>();
        mask.color = new Color(0f, 0f, 0f, 0.5f);
        mask.targetRectTransform = target;
        return mask;
    }

    public static Vector2 Centre(RectNode node) => UIScene.ScreenCentre(node);

    /// <summary>Screen pixels of a point in a node's own space.</summary>
    public static Vector2 ScreenPoint(RectNode node, Vector2 local) =>
        UIGeometry.WorldToScreenPoint(UIManager.Instance.uiCamera, node.TransformPoint(new Vector3(local.x, local.y, 0f)));

    /// <summary>Presses and releases at a point; the names that heard it, comma-separated.</summary>
    public string Click(Vector2 p)
    {
        PressRecorder.Journal.Clear();
        Scene.Click(p);
        return string.Join(", ", PressRecorder.Journal);
    }

    public void Dispose()
    {
        PressRecorder.Journal.Clear();
        Scene.Dispose();
    }
}
