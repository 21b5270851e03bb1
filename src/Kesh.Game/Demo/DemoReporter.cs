using Kesh.Engine;

namespace Kesh.Game.Demo;

/// <summary>Writes log lines for what the demo's player did (back key, typed text, wheel, button clicks) and for the
/// application quit notification, so that a test driving the real window can see them arrive.</summary>
internal sealed class DemoReporter : Component
{
    public const string QuitLine = "demo: application quit";
    public const string BackLine = "demo: back key";

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) EngineLog.Info(BackLine);
        if (Input.mouseScrollDelta.y != 0f) EngineLog.Info($"demo: wheel {Input.mouseScrollDelta.y:0}");
    }

    public void TextChanged(string text) => EngineLog.Info($"demo: text '{text}'");

    public void Clicked() => EngineLog.Info("demo: button clicked");

    protected override void OnApplicationQuit() => EngineLog.Info(QuitLine);
}
