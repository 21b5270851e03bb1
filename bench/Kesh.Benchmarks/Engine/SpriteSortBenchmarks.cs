/*
 * Measures whole engine frames over a fixed scene of 100 groups with 100 sprites each. Setup
 * builds the hierarchy and runs three frames before timing, and the benchmark then moves one group
 * and runs a frame. The scene lives in the host, which Cleanup disposes.
 */
using BenchmarkDotNet.Attributes;
using Kesh.Engine;

namespace Kesh.Benchmarks.Engine;

/// <summary>
/// A frame whose camera sees 10,000 sprites five levels deep, sorted far to near every frame (the
/// sort reads each sprite's world position per comparison), while one top node moves each frame.
/// </summary>
[MemoryDiagnoser]
public class SpriteSortBenchmarks
{
    private const int Groups = 100;
    private const int PerGroup = 100;
    private HeadlessHost host = null!;
    private Node mover = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = 100f;
        cam.transform.localPosition = new Vector3(0f, 0f, -10f);
        var sprite = new Sprite(new Texture2D(8, 8), new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f));
        // The fixed seed gives the sprites the same depths in each run, so the sort meets the same
        // input.
        var random = new Random(7);
        for (int g = 0; g < Groups; g++)
        {
            var top = new SceneObject("Group").transform;
            // Lays the groups out in rows of ten: group 23 goes to x = 3 * 10 - 50 = -20, y = 2 *
            // 10 - 50 = -30.
            top.localPosition = new Vector3(g % 10 * 10f - 50f, g / 10 * 10f - 50f, 0f);
            var parent = top;
            // The top node, these three and the sprite make the five levels.
            for (int level = 0; level < 3; level++)
            {
                var n = new SceneObject("Level").transform;
                n.SetParent(parent, false);
                n.localPosition = new Vector3(0.5f, 0.25f, 0.1f);
                parent = n;
            }
            for (int i = 0; i < PerGroup; i++)
            {
                var s = new SceneObject("Sprite");
                s.transform.SetParent(parent, false);
                s.transform.localPosition = new Vector3(i % 10 * 0.8f, i / 10 * 0.8f, (float)random.NextDouble() * 5f);
                s.AddComponent<SpriteRenderer>().sprite = sprite;
            }
            if (g == 0) mover = top;
        }
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameSortingTenThousandSprites()
    {
        // Cycles through 0 to 59, so the group's x stays between -50 and -44.1 however many frames
        // run.
        step = (step + 1) % 60;
        mover.localPosition = new Vector3(-50f + step * 0.1f, -50f, 0f);
        host.RunFrame();
    }
}
