/*
 * Implements the native functions the binding itself needs, as opposed to those made from bound
 * classes. Each body reads its arguments from the Lua stack, pushes its results and returns how
 * many it pushed. A body reports failure by throwing, and the dispatchers in BoundMember turn the
 * exception into a script error message. The members are static and shared by all states, so a
 * body finds its own state through LuaState.Of. ClassRegistry puts Collect, Equal and Text into
 * the metatables of objects.
 */
using Kesh.Engine;
using Kesh.Lua.Marshalling;
using Kesh.Lua.Native;

namespace Kesh.Lua.Binding;

/// <summary>The binding's own entry points: module loading, the destroyed-object test, metamethods of objects.</summary>
internal static unsafe class BuiltinMembers
{
    /// <summary>
    /// Compiles a module without running it: success leaves the compiled chunk as the one result. A
    /// module the loader does not have is no error here but gives nil and a message, while a syntax
    /// error raises.
    /// </summary>
    public static readonly BoundMember LoadModule = new Builtin("require", static L =>
    {
        string name = Marshaller.ReadString(L, 1) ?? throw ScriptArgumentException.At(L, 1, "string");
        LuaState state = LuaState.Of(L);
        string fileName = LuaState.ModuleFileName(name);
        // The loader may replace fileName through the ref, so the chunk name must be built after
        // this call.
        byte[]? code = state.ModuleLoader?.Invoke(name, ref fileName);
        if (code == null)
        {
            LuaApi.PushNil(L);
            LuaApi.PushString(L, $"\n\tno module '{name}' in the script loader");
            return 2;
        }
        // Messages and tracebacks of the module start with its file and line ("game/Town.lua:42:").
        byte[] chunkName = System.Text.Encoding.UTF8.GetBytes("@" + fileName + "\0");
        int status;
        fixed (byte* p = code)
        fixed (byte* n = chunkName)
        {
            status = LuaApi.LoadBufferX(L, p, (nuint)code.Length, n, null);
        }
        if (status == LuaApi.Ok) return 1;
        string message = LuaApi.ToStringValue(L, -1) ?? "syntax error";
        throw new ScriptRaise($"error loading module '{name}':\n\t{message}");
    });

    /// <summary>True for nil and for a scene object or component that has been destroyed.</summary>
    public static readonly BoundMember IsNull = new Builtin("IsNull", static L =>
    {
        int t = LuaApi.Type(L, 1);
        // A missing argument has type -1, below nil's 0, so it counts as null too. Numbers,
        // strings and tables answer false.
        bool result = t <= LuaApi.TNil ||
            (t == LuaApi.TUserdata && Marshaller.ReadUserdataObject(L, 1) is EngineObject o && o.IsDestroyed);
        LuaApi.PushBoolean(L, result ? 1 : 0);
        return 1;
    });

    /// <summary>A script thread is being resumed: answers its depth for <see cref="LeaveThread"/>.</summary>
    public static readonly BoundMember EnterThread = new Builtin("enterThread", static L =>
    {
        if (LuaApi.Type(L, 1) != LuaApi.TThread) throw ScriptArgumentException.At(L, 1, "thread");
        LuaApi.PushInteger(L, LuaState.Of(L).EnterThread(L, 1));
        return 1;
    });

    /// <summary>
    /// Takes back the depth that EnterThread answered, so the two calls belong in pairs around a
    /// resume.
    /// </summary>
    public static readonly BoundMember LeaveThread = new Builtin("leaveThread", static L =>
    {
        LuaState.Of(L).LeaveThread(L, (int)LuaApi.ToIntegerX(L, 1, null));
        return 0;
    });

    /// <summary>The full path of a file name a sandboxed script may use.</summary>
    public static readonly BoundMember AllowedPath = new Builtin("allowedPath", static L =>
    {
        string path = Marshaller.ReadString(L, 1) ?? throw ScriptArgumentException.At(L, 1, "string");
        // A state without allowed folders refuses every path. Otherwise the script gets the
        // resolved path that was checked, not the text it passed in.
        AllowedFolders folders = LuaState.Of(L).AllowedFolders ?? throw new ScriptRaise("path outside the allowed folders: " + path);
        LuaApi.PushString(L, folders.Confine(path));
        return 1;
    });

    public static readonly BoundMember Collect = new Builtin("__gc", static L =>
    {
        var p = (ObjectUserdata*)LuaApi.ToUserdata(L, 1);
        if (p != null && p->Magic == ObjectUserdata.MagicValue)
        {
            // Clearing the mark after the release keeps a second __gc call on the same userdata
            // from releasing its id again.
            LuaState.Of(L).Handles.Release(p->Id);
            p->Magic = 0;
        }
        return 0;
    });

    public static readonly BoundMember Equal = new Builtin("__eq", static L =>
    {
        object? a = Marshaller.ReadUserdataObject(L, 1);
        object? b = Marshaller.ReadUserdataObject(L, 2);
        // Equals decides, so two userdata can be equal without holding the same object. A first
        // operand without an object is equal to nothing, not even to another such operand.
        LuaApi.PushBoolean(L, a != null && a.Equals(b) ? 1 : 0);
        return 1;
    });

    public static readonly BoundMember Text = new Builtin("__tostring", static L =>
    {
        object? o = Marshaller.ReadUserdataObject(L, 1);
        // The destroyed case must come before the general one, so that ToString is not called on a
        // destroyed object.
        LuaApi.PushString(L, o switch
        {
            null => "null",
            EngineObject { IsDestroyed: true } e => $"{e.GetType().Name} (destroyed)",
            _ => o.ToString() ?? o.GetType().Name,
        });
        return 1;
    });

    /// <summary>
    /// Direct stays unset here, so the dispatchers reach the body through Invoke.
    /// </summary>
    private sealed class Builtin(string name, Func<IntPtr, int> body) : BoundMember(name)
    {
        public override int Invoke(IntPtr L) => body(L);
    }
}
