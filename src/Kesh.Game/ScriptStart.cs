using Kesh.Shell.Script;

namespace Kesh.Game;

/// <summary>
/// Starts the scripts straight from the first scene: the singleton root, the script manager and
/// the script bundle. The boot screen takes this over once it exists.
/// </summary>
internal static class ScriptStart
{
    public static void Run() => KeshLuaManager.Instance?.Init(null);
}
