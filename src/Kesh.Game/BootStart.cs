using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Startup;

namespace Kesh.Game;

/// <summary>
/// The first scene "start": a camera, the event system and the boot canvas whose
/// <see cref="GameBootstrap"/> puts up the boot screen, which checks for updates and starts the scripts.
/// </summary>
internal static class BootStart
{
    public static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        camera.backgroundColor = Color.black;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var boot = new SceneObject("Bootstrap", typeof(RectNode));
        // Drawn by the main camera, so the UI manager's canvas (its own camera, drawn later) and the
        // boot's dialogs on it come on top; an overlay canvas would cover them.
        var canvas = boot.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        boot.AddComponent<CanvasScaler>();
        boot.AddComponent<GraphicRaycaster>();
        boot.AddComponent<GameBootstrap>();
    }
}
