using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>A scene load replacing the current scenes, done once the engine has applied it at the end of the frame.</summary>
public sealed class SceneLoadRequest : IAsyncOperation
{
    private readonly int frame;
    private readonly bool applied;

    public SceneLoadRequest(string sceneName)
    {
        applied = !EngineLoop.InFrame;
        frame = GameClock.frameCount;
        Scenes.Load(sceneName);
    }

    public bool isDone => applied || GameClock.frameCount != frame || !EngineLoop.InFrame;
}
