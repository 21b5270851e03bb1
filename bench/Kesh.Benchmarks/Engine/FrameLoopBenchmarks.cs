using BenchmarkDotNet.Attributes;
using Kesh.Engine;

namespace Kesh.Benchmarks.Engine;

/// <summary>
/// One frame with 10,000 components that have an update handler, beside a plain loop making the
/// same 10,000 virtual calls on the same components. Target: the frame at most 3x the plain loop,
/// and no bytes allocated per frame in steady state. A loop over small objects allocated back to
/// back is shown too: it measures memory locality rather than the engine.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost host = null!;
    private PlainWork[] plain = null!;
    private Component[] components = null!;

    public abstract class PlainWork
    {
        public abstract void Tick();
    }

    public sealed class PlainCounter : PlainWork
    {
        public int ticks;
        public override void Tick() => ticks++;
    }

    public sealed class CountingComponent : Component
    {
        public int ticks;
        protected internal override void Update() => ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        components = new Component[Count];
        for (int i = 0; i < Count; i++) components[i] = new SceneObject("c").AddComponent<CountingComponent>();
        host.RunFrames(3);
        plain = new PlainWork[Count];
        for (int i = 0; i < Count; i++) plain[i] = new PlainCounter();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoopOverTheComponents()
    {
        var items = components;
        for (int i = 0; i < items.Length; i++) items[i].Update();
    }

    [Benchmark]
    public void PlainLoopOverPackedObjects()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark]
    public void EngineFrame() => host.RunFrame();
}
