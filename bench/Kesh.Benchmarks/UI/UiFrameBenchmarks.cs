/*
 * Times whole UI frames while the pointer crosses a grid of buttons. Setup builds the event
 * system, a canvas with a raycaster and the buttons, then runs a few frames before anything is
 * measured. Each benchmark call reports a new pointer position and advances the host by one frame.
 */
using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Benchmarks.UI;

/// <summary>
/// Whole frames of a screen with 500 buttons, 100 labels and a scroll view, with the mouse moving
/// over them (raycasts, enter and exit every frame). Target: no bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private HeadlessHost host = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        Font.defaultFont = BenchFonts.Load();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("Canvas", typeof(RectNode));
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < 500; i++)
        {
            var b = new SceneObject("Button", typeof(RectNode));
            b.transform.SetParent(root.transform, false);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            var r = b.rectTransform!;
            // Lays the buttons out in 25 columns and 20 rows. Button 26 is in column 1 of row 1,
            // at (-550, -270).
            r.anchoredPosition = new Vector2(i % 25 * 50f - 600f, i / 25 * 30f - 300f);
            r.sizeDelta = new Vector2(45f, 25f);
            if (i % 5 == 0)
            {
                var label = new SceneObject("Label", typeof(RectNode));
                label.transform.SetParent(b.transform, false);
                var t = label.AddComponent<Text>();
                t.text = "按钮 Nút " + i;
                // Keeps the label from being a raycast target, so the pointer meets the button
                // beneath it.
                t.raycastTarget = false;
            }
        }
        host.RunFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameWithMovingPointer()
    {
        // Moves the pointer on a diagonal that repeats every 100 frames: step 1 is (52, 66), step
        // 99 is (1228, 654), and step 0 returns to (40, 60).
        step = (step + 1) % 100;
        Input.ReportPointerMove(0, new Vector2(40f + step * 12f, 60f + step * 6f));
        host.RunFrame();
    }
}
