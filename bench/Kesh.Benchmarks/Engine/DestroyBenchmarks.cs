using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kesh.Engine;

namespace Kesh.Benchmarks.Engine;

/// <summary>
/// One frame in which N objects with an update handler are all destroyed. The time per object
/// should stay flat as N grows (linear in N), with or without a routine waiting on each object.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 16, invocationCount: 1)]
[MemoryDiagnoser]
public class DestroyBenchmarks
{
    private HeadlessHost host = null!;
    private SceneObject[] objects = null!;

    [Params(5_000, 10_000, 20_000)]
    public int Count { get; set; }

    [Params(false, true)]
    public bool WithRoutine { get; set; }

    public sealed class Ticking : Component
    {
        public int ticks;
        protected internal override void Update() => ticks++;
        protected internal override void LateUpdate() => ticks++;

        public System.Collections.IEnumerator Wait()
        {
            yield return new WaitForSeconds(1000f);
        }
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
        for (int i = 0; i < objects.Length; i++)
        {
            var ticking = new SceneObject("o").AddComponent<Ticking>();
            if (WithRoutine) ticking.StartRoutine(ticking.Wait());
            objects[i] = ticking.gameObject;
        }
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
