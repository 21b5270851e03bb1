using Kesh.Engine;

namespace Kesh.Shell.Tests.Assets;

/// <summary>Runs an action inside the next frame's updates, where scripts make their calls.</summary>
public sealed class InFrame : Component
{
    private Action? action;

    public static void Run(HeadlessHost host, Action action)
    {
        var runner = new SceneObject("InFrame").AddComponent<InFrame>();
        runner.action = action;
        host.RunFrame();
        EngineObject.DestroyImmediate(runner.gameObject);
    }

    protected override void Update()
    {
        var a = action;
        action = null;
        a?.Invoke();
    }
}
