/*
 * Fills the engine's scene table with built-in names, each tied to a callback that sets the scene
 * up when it is loaded, so Register has to run before a scene is loaded by name.
 */
using Kesh.Engine;
using Kesh.Game.Demo;
using Kesh.Shell;
using Kesh.Shell.Script;

namespace Kesh.Game;

/// <summary>The scenes the game knows before any bundle is loaded.</summary>
internal static class GameScenes
{
    public static void Register()
    {
        // Set ahead of the registrations, so the API is in place before a scene can start scripts.
        KeshLuaManager.ScriptApi = ShellBindLists.Api;
        Scenes.Register("start", _ =>
        {
            EngineLog.Info("scene start loaded");
            BootStart.Build();
        });
        Scenes.Register(ScriptStart.SceneName, _ => ScriptStart.Run());
        // The callback does nothing, but the name still has to be registered.
        Scenes.Register("empty", _ => { });
        DemoScene.Register();
        StressScene.Register();
        RenderingScene.Register();
        ShadingScene.Register();
        UIServicesScene.Register();
        RichTextScene.Register();
        GuideScene.Register();
        LocalizedScene.Register();
        ListScene.Register();
        EffectsScene.Register();
        ChatScene.Register();
        BootPreviewScene.Register();
        SoundScene.Register();
        DungeonMeshScene.Register();
        WorldMapScene.Register();
    }
}
