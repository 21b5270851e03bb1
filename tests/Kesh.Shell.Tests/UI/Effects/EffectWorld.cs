using Kesh.Engine;
using Kesh.Shell.Tests.Boot;

namespace Kesh.Shell.Tests.UI.Effects;

/// <summary>A fresh shell on the simulated clock, with the log recorded.</summary>
public sealed class EffectWorld(float frameTime = 1f / 60f) : IDisposable
{
    public ShellTestEnv Env { get; } = new(frameTime: frameTime);
    public RecordingLogSink Log { get; } = new();
    public HeadlessHost Host => Env.Host;

    public void Dispose()
    {
        Log.Dispose();
        Env.Dispose();
    }
}
