/*
 * Exposes the Lua C API to the binding and adds small managed helpers for strings, fields and
 * stack order. Values travel over the interpreter's stack: callers push operands, a call consumes
 * them or leaves results, and the caller pops what remains. Positive indices count from the bottom
 * and negative ones from the top, so each push shifts the meaning of a negative index. Text and
 * bytes enter through PushLString and leave through ToLString, whose memory belongs to Lua and is
 * copied by the helpers before they return.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kesh.Lua.Native;

/// <summary>
/// Direct calls into the interpreter library that ships inside the KeraLua package. The hot paths
/// of the binding use these instead of the wrapper objects, so a call from a script allocates nothing.
/// Leaf functions that can neither raise an error nor run a script skip the GC transition.
/// </summary>
internal static unsafe partial class LuaApi
{
    /// <summary>
    /// NativeCalls loads the library by this same name to hand out its entry points, so the two
    /// must stay equal.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, -1001000, that lies below any real stack position and names the registry
    /// table. AbsIndex returns it unchanged.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;
    /// <summary>
    /// Passed as nresults to keep however many results the function returns; compare GetTop before
    /// and after to count them.
    /// </summary>
    public const int MultRet = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    public const int Ok = 0, Yield = 1;

    /// <summary>
    /// Upvalues are numbered from 1 and sit just below the registry: UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// SuppressGCTransition keeps the thread in cooperative mode, so a garbage collection has to
    /// wait until the call returns. Put it only on brief functions that never block or call back
    /// into managed code.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_gettop"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int GetTop(IntPtr L);

    /// <summary>
    /// Not a leaf: in Lua 5.4, lowering the top can close a to-be-closed slot, which runs its
    /// metamethod.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_settop"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void SetTop(IntPtr L, int idx);

    /// <summary>
    /// SetTop(-1) changes nothing, so popping n needs -n - 1: Pop(L, 2) calls SetTop(-3), making
    /// the third value from the top the new top.
    /// </summary>
    public static void Pop(IntPtr L, int n) => SetTop(L, -n - 1);

    [LibraryImport(Lib, EntryPoint = "lua_absindex"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int AbsIndex(IntPtr L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_pushvalue"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void PushValue(IntPtr L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rotate"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void Rotate(IntPtr L, int idx, int n);

    /// <summary>
    /// Moves the top value down to idx and shifts the rest up: a, b, c with idx -3 becomes c, a, b.
    /// </summary>
    public static void Insert(IntPtr L, int idx) => Rotate(L, idx, 1);

    public static void Remove(IntPtr L, int idx)
    {
        // Rotating by -1 carries the value at idx to the top, where it can be popped: a, b, c with
        // idx -3 becomes b, c, a.
        Rotate(L, idx, -1);
        Pop(L, 1);
    }

    /// <summary>
    /// Push functions don't check for room, so reserve slots here before pushing many values.
    /// Returns 0 when the stack can't grow.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_checkstack"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int CheckStack(IntPtr L, int n);

    /// <summary>
    /// Pops n values from one thread and pushes them on the other in the same order; both must
    /// belong to the same Lua state.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_xmove"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void XMove(IntPtr from, IntPtr to, int n);

    [LibraryImport(Lib, EntryPoint = "lua_type"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int Type(IntPtr L, int idx);

    /// <summary>
    /// Tests the stored representation: 3 passes, while 3.0 and the string "3" do not.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_isinteger"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int IsInteger(IntPtr L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_toboolean"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int ToBoolean(IntPtr L, int idx);

    /// <summary>
    /// Converts 3.0 and "10" too, but yields 0 for 3.5 or a non-number. Pass isnum to tell a
    /// failure from a real 0; null skips that report.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_tointegerx"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long ToIntegerX(IntPtr L, int idx, int* isnum);

    [LibraryImport(Lib, EntryPoint = "lua_tonumberx"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double ToNumberX(IntPtr L, int idx, int* isnum);

    // Not a leaf: converting a number to a string allocates inside the interpreter.
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* ToLString(IntPtr L, int idx, nuint* len);

    [LibraryImport(Lib, EntryPoint = "lua_touserdata"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* ToUserdata(IntPtr L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_tothread"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr ToThread(IntPtr L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_topointer"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr ToPointer(IntPtr L, int idx);

    /// <summary>
    /// Gives the byte length of a string, the border of a table without __len, or the block size of
    /// a userdata, and 0 for other values.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_rawlen"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial ulong RawLen(IntPtr L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_pushnil"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void PushNil(IntPtr L);

    [LibraryImport(Lib, EntryPoint = "lua_pushnumber"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void PushNumber(IntPtr L, double n);

    [LibraryImport(Lib, EntryPoint = "lua_pushinteger"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void PushInteger(IntPtr L, long n);

    [LibraryImport(Lib, EntryPoint = "lua_pushboolean"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void PushBoolean(IntPtr L, int b);

    [LibraryImport(Lib, EntryPoint = "lua_pushlightuserdata"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void PushLightUserdata(IntPtr L, void* p);

    [LibraryImport(Lib, EntryPoint = "lua_pushlstring"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* PushLString(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pops n values and keeps them as the closure's upvalues, reached inside fn through
    /// UpvalueIndex(1) to UpvalueIndex(n).
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_pushcclosure"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void PushCClosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    /// <summary>
    /// Both sizes are preallocation hints; the table still grows as needed.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_createtable"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void CreateTable(IntPtr L, int narr, int nrec);

    /// <summary>
    /// Lua owns the returned block and frees it once the userdata is collected, so the pointer is
    /// good only while the userdata stays reachable.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_newuserdatauv"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* NewUserdata(IntPtr L, nuint size, int nuvalue);

    [LibraryImport(Lib, EntryPoint = "lua_getmetatable"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int GetMetatable(IntPtr L, int idx);

    /// <summary>
    /// Pops a table or nil from the top; nil removes the metatable.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_setmetatable"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int SetMetatable(IntPtr L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawgeti"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int RawGetI(IntPtr L, int idx, long n);

    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void RawSetI(IntPtr L, int idx, long n);

    /// <summary>
    /// Replaces the key on top with the value found, or nil, so the stack height stays the same.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_rawget"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int RawGet(IntPtr L, int idx);

    /// <summary>
    /// Expects the key below the value and pops both. A nil or NaN key raises a Lua error.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_rawset"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void RawSet(IntPtr L, int idx);

    /// <summary>
    /// Pops the function and its arguments. Returns Ok with the results on the stack, or an error
    /// status with a single error object. errfunc is the stack index of a message handler, 0 for
    /// none.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_pcallk"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int PCallK(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    /// <summary>
    /// Passes no continuation, so a coroutine can't yield across this call.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc) => PCallK(L, nargs, nresults, errfunc, 0, 0);

    /// <summary>
    /// Pushes the compiled chunk as a function without running it, or an error message when the
    /// status isn't Ok.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "luaL_loadbufferx"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int LoadBufferX(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);

    /// <summary>
    /// Pops the top value into table t and returns its integer key; a nil value gives -1 and stores
    /// nothing.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "luaL_ref"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int Ref(IntPtr L, int t);

    /// <summary>
    /// Frees the key for reuse by a later Ref, so a reference kept past this point may name another
    /// value.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "luaL_unref"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void Unref(IntPtr L, int t, int r);

    [LibraryImport(Lib, EntryPoint = "luaL_traceback"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void Traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    /// <summary>
    /// The thread is also pushed on L and is garbage collected, so keep it on a stack or in the
    /// registry while the pointer is in use.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_newthread"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr NewThread(IntPtr L);

    /// <summary>
    /// Returns Ok when the coroutine finishes and Yield when it suspends, with nres values on top
    /// of its stack; on another status the error object is there.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_resume"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int Resume(IntPtr L, IntPtr from, int narg, int* nres);

    // The one call the interpreter allows from another thread than the one running the state.
    [LibraryImport(Lib, EntryPoint = "lua_sethook"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void SetHook(IntPtr L, IntPtr hook, int mask, int count);

    public const int MaskCount = 1 << 3;

        [LibraryImport(Lib, EntryPoint = "lua_gc"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int Gc(IntPtr L, int what, int arg);

    public static void PushString(IntPtr L, string s)
    {
        // A UTF-16 unit needs at most three UTF-8 bytes; a surrogate pair takes four for two
        // units. So 170 characters reserve 510 bytes on the stack, and 171 take the array path.
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua makes its own copy of the bytes, so the stack buffer may vanish on return.
            PushLString(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
        PushBytes(L, bytes);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to a null pointer, which is fine as the length is then 0.
        fixed (byte* p = bytes)
        {
            PushLString(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>
    /// Returns null unless the slot holds a string or number, and converts a number to a string in
    /// place, so don't use it on a key during a table traversal. Invalid UTF-8 decodes to
    /// replacement characters; ToBytes keeps binary data intact.
    /// </summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        nuint len;
        byte* p = ToLString(L, idx, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = ToLString(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    // Managed code only ever uses raw access: a metamethod could raise an error, and an error must
    // never unwind through a managed frame.
    public static int RawGetField(IntPtr L, int idx, string key)
    {
        // Resolved before the push, after which a relative -1 would name the key instead of the
        // table.
        idx = AbsIndex(L, idx);
        PushString(L, key);
        return RawGet(L, idx);
    }

    /// <summary>Sets t[key] = the value on top of the stack, and pops it.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        idx = AbsIndex(L, idx);
        PushString(L, key);
        // The key was pushed above the value, and RawSet wants it below, so the two are swapped.
        Insert(L, -2);
        RawSet(L, idx);
    }

    /// <summary>
    /// An index past the top gives "no value", which tells a missing argument from an explicit nil.
    /// </summary>
    public static string TypeName(IntPtr L, int idx) => Type(L, idx) switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserdata => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserdata => "userdata",
        TThread => "thread",
        _ => "?",
    };
}
