using System.Collections;
using Kesh.Engine;
using Kesh.Lua.Marshalling;
using Kesh.Lua.Native;

namespace Kesh.Lua.Routines;

/// <summary>
/// A script function run as a stepped routine in its own script thread. Each value it yields is a
/// wait for the routine runner: nothing for one frame, a wait instruction, an operation, another
/// routine. A yielded native iterator is stepped here, so a <see cref="RoutineBreak"/> it produces
/// can hand its values back to the script as the results of the yield.
/// </summary>
internal sealed unsafe class LuaRoutine : IEnumerator
{
    private readonly LuaState state;
    private int threadRef;
    private IntPtr thread;
    private int pendingArgs;
    private IEnumerator? nested;
    private object?[]? resumeValues;
    private bool finished;

    /// <summary>Takes the function at <paramref name="index"/> and the <paramref name="nargs"/> values above it.</summary>
    public LuaRoutine(LuaState state, IntPtr L, int index, int nargs)
    {
        this.state = state;
        index = LuaApi.AbsIndex(L, index);
        thread = LuaApi.NewThread(L);
        threadRef = LuaApi.Ref(L, LuaApi.RegistryIndex);
        for (int k = 0; k <= nargs; k++) LuaApi.PushValue(L, index + k);
        LuaApi.XMove(L, thread, nargs + 1);
        pendingArgs = nargs;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (finished) return false;
        while (true)
        {
            if (nested != null)
            {
                if (nested.MoveNext())
                {
                    if (nested.Current is RoutineBreak b)
                    {
                        nested = null;
                        resumeValues = b.Values;
                    }
                    else
                    {
                        Current = nested.Current;
                        return true;
                    }
                }
                else nested = null;
            }
            if (!ResumeScript(out object? yielded)) return false;
            if (yielded is IEnumerator inner)
            {
                nested = inner;
                continue;
            }
            Current = yielded;
            return true;
        }
    }

    private bool ResumeScript(out object? yielded)
    {
        yielded = null;
        if (state.IsDisposed)
        {
            Finish();
            return false;
        }
        state.CheckThread();
        int nargs = pendingArgs;
        pendingArgs = 0;
        if (resumeValues != null)
        {
            LuaApi.CheckStack(thread, resumeValues.Length + 4);
            foreach (object? v in resumeValues) Marshaller.PushObject(thread, v);
            nargs = resumeValues.Length;
            resumeValues = null;
        }
        int nres;
        int status;
        int depth = state.Running.Enter(thread);
        try
        {
            status = LuaApi.Resume(thread, state.Handle, nargs, &nres);
        }
        finally
        {
            state.LeaveThread(state.Handle, depth);
        }
        if (status == LuaApi.Yield)
        {
            yielded = nres > 0 ? Marshaller.ReadAny(thread, -nres) : null;
            LuaApi.Pop(thread, nres);
            return true;
        }
        if (status != LuaApi.Ok)
        {
            string message = LuaApi.ToStringValue(thread, -1) ?? "error object is not a string";
            LuaApi.Traceback(state.Handle, thread, null, 0);
            string trace = LuaApi.ToStringValue(state.Handle, -1) ?? "";
            LuaApi.Pop(state.Handle, 1);
            EngineLog.Error($"Script routine failed: {message}\n{trace}");
        }
        Finish();
        return false;
    }

    private void Finish()
    {
        finished = true;
        nested = null;
        if (threadRef != 0 && !state.IsDisposed) state.Unref(threadRef);
        threadRef = 0;
        thread = IntPtr.Zero;
        GC.SuppressFinalize(this);
    }

    // A routine stopped from outside (its component ended) never finishes; release its thread later.
    ~LuaRoutine()
    {
        if (threadRef != 0) state.QueueUnref(threadRef);
    }

    public void Reset() => throw new NotSupportedException("A script routine cannot start over.");
}
