using Kesh.Shell.Script;

namespace Kesh.Game;

/// <summary>
/// The scene "scripts": starts the script manager on the script bundle at once, without the boot
/// screen and its update check (for script work and tests of the script host).
/// </summary>
internal static class ScriptStart
{
    public const string SceneName = "scripts";

    public static void Run() => KeshLuaManager.Instance?.Init(null);
}
