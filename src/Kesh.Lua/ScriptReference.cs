using Kesh.Lua.Native;

namespace Kesh.Lua;

/// <summary>
/// A native handle on a script value held through a registry reference. Dropping the handle without
/// disposing it releases the reference on the main thread the next time the state runs a chunk or collects.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private int reference;

    private protected ScriptReference(LuaState state, IntPtr L, int index)
    {
        State = state;
        LuaApi.PushValue(L, index);
        reference = LuaApi.Ref(L, LuaApi.RegistryIndex);
    }

    public LuaState State { get; }

    /// <summary>The state's handle, once it is known that this thread may use it and that the state and
    /// the reference are still there: nothing may touch a closed state's memory.</summary>
    private protected IntPtr Enter()
    {
        State.ThrowIfDisposed();
        State.CheckThread();
        ObjectDisposedException.ThrowIf(reference == 0, this);
        return State.Handle;
    }

    internal void Push(IntPtr L)
    {
        State.CheckThread();
        PushChecked(L);
    }

    /// <summary>As <see cref="Push"/>, for a caller that has checked the thread itself.</summary>
    internal void PushChecked(IntPtr L)
    {
        State.ThrowIfDisposed();
        ObjectDisposedException.ThrowIf(reference == 0, this);
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, reference);
    }

    public void Dispose()
    {
        if (reference == 0) return;
        State.Unref(reference);
        reference = 0;
        GC.SuppressFinalize(this);
    }

    ~ScriptReference()
    {
        if (reference != 0) State.QueueUnref(reference);
    }
}
