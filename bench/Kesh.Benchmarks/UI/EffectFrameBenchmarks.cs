/*
 * Setup builds the scene once and every measured call reuses it, moving the camera one step and
 * running one frame. The step carries over between calls, so successive frames see different units
 * cross the edge of the view.
 */
using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Benchmarks.UI;

/// <summary>
/// Whole frames of a battle field: 300 units with visibility culling walking in and out of the main
/// camera's view, 20 objects shaking and 50 looping flipbook effects. Target: no bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class EffectFrameBenchmarks
{
    private HeadlessHost host = null!;
    private Camera camera = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -10f);
        for (int i = 0; i < 300; i++)
        {
            var unit = new SceneObject("Unit") { layer = 10 };
            new SceneObject("Shadow") { layer = 10 }.transform.SetParent(unit.transform, false);
            // Integer division lays the units out as 30 columns by 10 rows: unit 0 stands at (-15,
            // -5) and unit 299 at (14, 4).
            unit.transform.position = new Vector3(i % 30 - 15f, i / 30 - 5f, 0f);
            unit.AddComponent<GameObjectVisible>();
        }
        for (int i = 0; i < 20; i++)
            new SceneObject("Shaken").AddComponent<Shaker>().Shake(1e6f, 50);
        var tex = new Texture2D(4, 1, "Strip");
        var frames = new Sprite[4];
        // Four one-pixel sprites are cut from the strip, and all 50 effects share this array.
        for (int f = 0; f < frames.Length; f++) frames[f] = new Sprite(tex, new Rect(f, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        for (int i = 0; i < 50; i++)
        {
            var obj = new SceneObject("Effect");
            obj.AddComponent<SpriteRenderer>();
            var book = obj.AddComponent<SpriteFlipbook>();
            book.frames = frames;
            book.loop = true;
            var fx = obj.AddComponent<EffectController>();
            fx.autoRemove = false;
            fx.TimeScale = 1.5f;
            fx.Play();
        }
        // A few frames run here so that first-frame work falls outside the measurement.
        host.RunFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameWithCameraPanning()
    {
        // The camera's x goes from -20 to 19.8 in steps of 0.2, then jumps back. That carries its
        // centre past both sides of the grid, which spans -15 to 14.
        step = (step + 1) % 200;
        camera.transform.position = new Vector3(step * 0.2f - 20f, 0f, -10f);
        host.RunFrame();
    }
}
