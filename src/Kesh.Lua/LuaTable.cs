using Kesh.Lua.Marshalling;
using Kesh.Lua.Native;

namespace Kesh.Lua;

/// <summary>A native handle on a script table: raw field access and calls of its functions.</summary>
public sealed class LuaTable : ScriptReference
{
    internal LuaTable(LuaState state, IntPtr L, int index) : base(state, L, index)
    {
    }

    public object? this[string key]
    {
        get => WithField(key, static L => Marshaller.ReadAny(L, -1));
        set
        {
            IntPtr L = State.Handle;
            Push(L);
            Marshaller.PushObject(L, value);
            LuaApi.RawSetField(L, -2, key);
            LuaApi.Pop(L, 1);
        }
    }

    public object? this[long index]
    {
        get
        {
            IntPtr L = State.Handle;
            Push(L);
            LuaApi.RawGetI(L, -1, index);
            try { return Marshaller.ReadAny(L, -1); }
            finally { LuaApi.Pop(L, 2); }
        }
        set
        {
            IntPtr L = State.Handle;
            Push(L);
            Marshaller.PushObject(L, value);
            LuaApi.RawSetI(L, -2, index);
            LuaApi.Pop(L, 1);
        }
    }

    /// <summary>The field converted to <typeparamref name="T"/>; a field that does not fit raises an error.</summary>
    public T Get<T>(string key) => WithField(key, static L => ValueReader<T>.Read(L, LuaApi.GetTop(L)));

    /// <summary>The field as a function, or null when it is missing or not a function.</summary>
    public ScriptFunction? GetFunction(string key) =>
        WithField(key, L => LuaApi.Type(L, -1) == LuaApi.TFunction ? new ScriptFunction(State, L, -1) : null);

    /// <summary>The number of array elements (the length operator without metamethods).</summary>
    public int Length
    {
        get
        {
            IntPtr L = State.Handle;
            Push(L);
            int n = (int)LuaApi.RawLen(L, -1);
            LuaApi.Pop(L, 1);
            return n;
        }
    }

    /// <summary>
    /// Calls the table's function <paramref name="name"/> with the table first; a missing function
    /// returns no results.
    /// </summary>
    public object?[] CallMethod(string name, params object?[] args)
    {
        using ScriptFunction? f = GetFunction(name);
        return f == null ? [] : f.Call(this, args);
    }

    private T WithField<T>(string key, Func<IntPtr, T> read)
    {
        IntPtr L = State.Handle;
        int top = LuaApi.GetTop(L);
        Push(L);
        LuaApi.RawGetField(L, -1, key);
        try { return read(L); }
        finally { LuaApi.SetTop(L, top); }
    }
}
