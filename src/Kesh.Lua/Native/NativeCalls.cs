using System.Runtime.InteropServices;
using Kesh.Engine;

namespace Kesh.Lua.Native;

/// <summary>
/// The small C library built beside the binding (kesh_calls.c): entry points that call bound
/// members and raise their script errors from a native frame, so a failing call needs no
/// script-side wrapper around every member. Where the library was not built for the platform,
/// the binding falls back to those wrappers.
/// </summary>
internal static unsafe class NativeCalls
{
    private const string LibraryName = "keshcalls";

    [StructLayout(LayoutKind.Sequential)]
    private struct Api
    {
        public delegate* unmanaged[Cdecl]<IntPtr, int, int> Dispatch;
        public IntPtr ToIntegerX, GetTop, SetTop, CheckStack, PushValue, Rotate, RawGet, Type, Concat, PushString, ToLStringMeta, Where, Error;
        public delegate* unmanaged[Cdecl]<IntPtr, int> Interrupt;
        public IntPtr SetHook, PushThread, ToLString, Traceback;
    }

    private static readonly Lazy<bool> available = new(Load);

    private static delegate* unmanaged[Cdecl]<IntPtr, int> call, callAfterFirst, index, newIndex;
    private static IntPtr watchdogHook;

    /// <summary>True when the library is present and accepted the interpreter's entry points.</summary>
    public static bool Available => available.Value;

    /// <summary>Upvalues: member id, and the fixed argument count where the member has one.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> Call => call;

    /// <summary>As <see cref="Call"/> for a class table's __call, which drops the class argument.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CallAfterFirst => callAfterFirst;

    /// <summary>__index. Upvalues: methods table, getter ids table, missing-member prefix or nil.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> Index => index;

    /// <summary>__newindex. Upvalues: setter ids table, missing-member prefix.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> NewIndex => newIndex;

    /// <summary>The count hook that interrupts a runaway script (see <see cref="ScriptWatchdog"/>).</summary>
    public static IntPtr WatchdogHook => watchdogHook;

    private static bool Load()
    {
        if (!NativeLibrary.TryLoad(LibraryName, typeof(NativeCalls).Assembly, null, out IntPtr library))
        {
            EngineLog.Info("Script calls use script-side error wrappers: the native call library is not built for this platform");
            return false;
        }
        IntPtr lua = NativeLibrary.Load("lua54", typeof(NativeCalls).Assembly, null);
        try
        {
            var api = new Api
            {
                Dispatch = &Binding.BoundMember.DispatchById,
                ToIntegerX = NativeLibrary.GetExport(lua, "lua_tointegerx"),
                GetTop = NativeLibrary.GetExport(lua, "lua_gettop"),
                SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
                CheckStack = NativeLibrary.GetExport(lua, "lua_checkstack"),
                PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
                Rotate = NativeLibrary.GetExport(lua, "lua_rotate"),
                RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
                Type = NativeLibrary.GetExport(lua, "lua_type"),
                Concat = NativeLibrary.GetExport(lua, "lua_concat"),
                PushString = NativeLibrary.GetExport(lua, "lua_pushstring"),
                ToLStringMeta = NativeLibrary.GetExport(lua, "luaL_tolstring"),
                Where = NativeLibrary.GetExport(lua, "luaL_where"),
                Error = NativeLibrary.GetExport(lua, "lua_error"),
                Interrupt = &ScriptWatchdog.Interrupt,
                SetHook = NativeLibrary.GetExport(lua, "lua_sethook"),
                PushThread = NativeLibrary.GetExport(lua, "lua_pushthread"),
                ToLString = NativeLibrary.GetExport(lua, "lua_tolstring"),
                Traceback = NativeLibrary.GetExport(lua, "luaL_traceback"),
            };
            var init = (delegate* unmanaged[Cdecl]<Api*, int, int>)NativeLibrary.GetExport(library, "kesh_calls_init");
            if (init(&api, sizeof(Api)) == 0) return Mismatch("it was built for another layout");
            call = Entry(library, "kesh_call");
            callAfterFirst = Entry(library, "kesh_call_after_first");
            index = Entry(library, "kesh_index");
            newIndex = Entry(library, "kesh_newindex");
            watchdogHook = NativeLibrary.GetExport(library, "kesh_watchdog_hook");
        }
        catch (EntryPointNotFoundException e)
        {
            return Mismatch(e.Message);
        }
        return true;
    }

    private static delegate* unmanaged[Cdecl]<IntPtr, int> Entry(IntPtr library, string name) =>
        (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(library, name);

    private static bool Mismatch(string why)
    {
        EngineLog.Warning("Script calls use script-side error wrappers: the native call library does not fit this build (" + why + ")");
        return false;
    }
}
