using Kesh.Engine;
using Kesh.Shell.Core;
using Kesh.Shell.Script;

namespace Kesh.Net.Tests;

/// <summary>A fresh headless engine per test, with the singleton root allowed again and the log recorded.</summary>
public abstract class EngineFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly RecordingLogSink log = new();

    protected EngineFixture()
    {
        ConsoleLogSink.Instance.Enabled = false;
        // The previous test's root was destroyed with its engine.
        KeshSingleton.IsDestroy = false;
    }

    protected int Count(string message) => log.Entries.Count(e => e.Message == message);

    public virtual void Dispose()
    {
        host.Dispose();
        log.Dispose();
        GC.SuppressFinalize(this);
    }
}
