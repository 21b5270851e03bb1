using Kesh.Lua.Marshalling;
using Kesh.Lua.Native;

namespace Kesh.Lua;

/// <summary>A native handle on a script function (a registry reference).</summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(LuaState state, IntPtr L, int index) : base(state, L, index)
    {
    }

    /// <summary>Calls the function and returns its results; a script error raises <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(params object?[] args)
    {
        IntPtr L = Enter();
        State.DrainUnrefs();
        int top = LuaApi.GetTop(L);
        PushChecked(L);
        foreach (object? a in args) Marshaller.PushObject(L, a);
        return State.CallAndCollect(L, args.Length, top);
    }

    /// <summary>Calls the function with <paramref name="self"/> as its first argument (a method of a script table).</summary>
    public object?[] Call(LuaTable self, params object?[] args)
    {
        var all = new object?[args.Length + 1];
        all[0] = self;
        args.CopyTo(all, 1);
        return Call(all);
    }

    /// <summary>Calls the function with typed arguments and converts its first result, without allocating.</summary>
    public TResult Call<T1, T2, TResult>(T1 a, T2 b)
    {
        IntPtr L = Enter();
        int top = LuaApi.GetTop(L);
        PushChecked(L);
        ValueWriter<T1>.Push(L, a);
        ValueWriter<T2>.Push(L, b);
        State.CallProtected(L, 2, 1, top);
        try { return ValueReader<TResult>.Read(L, top + 1); }
        catch (ScriptArgumentException e) { throw new LuaScriptException($"bad result ({e.Message})", ""); }
        finally { LuaApi.SetTop(L, top); }
    }

    /// <summary>Calls the function with one typed argument and converts its first result.</summary>
    public TResult Call<T1, TResult>(T1 a)
    {
        IntPtr L = Enter();
        int top = LuaApi.GetTop(L);
        PushChecked(L);
        ValueWriter<T1>.Push(L, a);
        State.CallProtected(L, 1, 1, top);
        try { return ValueReader<TResult>.Read(L, top + 1); }
        catch (ScriptArgumentException e) { throw new LuaScriptException($"bad result ({e.Message})", ""); }
        finally { LuaApi.SetTop(L, top); }
    }

    /// <summary>Calls the function with no arguments, ignoring its results, without allocating.</summary>
    public void Invoke()
    {
        IntPtr L = Enter();
        int top = LuaApi.GetTop(L);
        PushChecked(L);
        State.CallProtected(L, 0, 0, top);
    }
}
