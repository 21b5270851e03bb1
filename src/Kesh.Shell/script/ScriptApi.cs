using Kesh.Lua;

namespace Kesh.Shell.Script;

/// <summary>
/// What the script manager binds on a new state: the bind lists, run in their order, and the
/// fix-ups that need every class bound first. The shell's composition root supplies it, so the
/// script host does not have to know every subsystem.
/// </summary>
public sealed class ScriptApi(Func<BindList[]> lists, Action<LuaState> afterBinding)
{
    /// <summary>Nothing to bind; a host that forgets to supply the API starts scripts without it.</summary>
    public static readonly ScriptApi None = new(() => [], _ => { });

    public BindList[] Lists() => lists();

    public void AfterBinding(LuaState state) => afterBinding(state);
}
