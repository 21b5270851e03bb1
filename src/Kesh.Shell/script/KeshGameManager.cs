/*
 * Passes engine lifecycle callbacks to a script table through CallMethod, under the callbacks' own
 * names; pause and resume share one function, told apart by its flag.
 */
using Kesh.Shell.Core;

namespace Kesh.Shell.Script;

/// <summary>Forwards the application's pause, resume and quit to the script module "game.LuaGameManager".</summary>
public sealed class KeshGameManager : LuaMonoBehaviourBase
{
    public const string LuaModule = "game.LuaGameManager";
    public static readonly string FuncOnApplicationPause = "OnApplicationPause";
    public static readonly string FuncOnApplicationQuit = "OnApplicationQuit";

    public static KeshGameManager? Instance => KeshSingleton.GetSingleTon<KeshGameManager>();

    public void Init()
    {
    }

    protected override void Awake()
    {
        // Set before base.Awake, so the module name is already in place when the base class wakes.
        m_LuaClassName = LuaModule;
        base.Awake();
    }

    protected override void OnApplicationPause(bool paused) => CallMethod(FuncOnApplicationPause, paused);

    protected override void OnApplicationQuit() => CallMethod(FuncOnApplicationQuit);
}
