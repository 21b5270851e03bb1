using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Benchmarks.UI;

/// <summary>
/// The UI layout pass over a canvas of 1,000 images, every one dirty (its colour changed), beside
/// the same pass with nothing dirty. Target: the dirty pass under 2 ms; the allocated bytes per
/// pass are printed by the memory diagnoser and should be zero.
/// </summary>
[MemoryDiagnoser]
public class GraphicRebuildBenchmarks
{
    private const int Count = 1_000;
    private HeadlessHost host = null!;
    private readonly List<Image> images = [];
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        var root = new SceneObject("Canvas", typeof(RectNode));
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var sprite = new Sprite(new Texture2D(64, 64), new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f), 100f, new Vector4(8f, 8f, 8f, 8f));
        for (int i = 0; i < Count; i++)
        {
            var panel = new SceneObject("Panel", typeof(RectNode));
            panel.transform.SetParent(root.transform, false);
            var img = panel.AddComponent<Image>();
            img.sprite = sprite;
            img.type = i % 2 == 0 ? ImageType.Simple : ImageType.Sliced;
            var r = img.rectTransform;
            r.anchoredPosition = new Vector2(i % 40 * 30f - 600f, i / 40 * 25f - 300f);
            r.sizeDelta = new Vector2(28f, 24f);
            images.Add(img);
        }
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void RebuildThousandDirtyGraphics()
    {
        flip = !flip;
        var c = flip ? Color.white : new Color(1f, 0.9f, 0.9f, 1f);
        for (int i = 0; i < images.Count; i++) images[i].color = c;
        UISystem.LayoutPass();
    }

    [Benchmark(Baseline = true)]
    public void PassWithNothingDirty() => UISystem.LayoutPass();
}
