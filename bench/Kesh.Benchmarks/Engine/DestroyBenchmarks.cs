using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kesh.Engine;

namespace Kesh.Benchmarks.Engine;

/// <summary>
/// One frame in which N objects with an update handler are all destroyed. The time per object
/// should stay flat as N grows (linear in N).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 16, invocationCount: 1)]
[MemoryDiagnoser]
public class DestroyBenchmarks
{
    private HeadlessHost host = null!;
    private SceneObject[] objects = null!;

    [Params(5_000, 10_000, 20_000)]
    public int Count { get; set; }

    public sealed class Ticking : Component
    {
        public int ticks;
        protected internal override void Update() => ticks++;
        protected internal override void LateUpdate() => ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        objects = new SceneObject[Count];
    }

    [IterationSetup]
    public void Fill()
    {
        for (int i = 0; i < objects.Length; i++) objects[i] = new SceneObject("o").AddComponent<Ticking>().gameObject;
        host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void DestroyAllInOneFrame()
    {
        for (int i = 0; i < objects.Length; i++) EngineObject.Destroy(objects[i]);
        host.RunFrame();
    }
}
