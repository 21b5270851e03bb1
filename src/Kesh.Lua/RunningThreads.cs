using Kesh.Lua.Native;

namespace Kesh.Lua;

/// <summary>
/// The script threads a state is running, innermost last; its main thread is always below them.
/// The state's own thread records them as it resumes and leaves them; a watchdog thread hooks them
/// all, so that whichever of them is running meets the hook.
/// </summary>
internal sealed class RunningThreads(IntPtr main)
{
    private readonly Lock gate = new();
    private IntPtr[] threads = new IntPtr[8];
    private int count;
    private bool closed;

    public int Count => count;

    /// <summary>Records <paramref name="thread"/> as resumed and answers its depth, for <see cref="Leave"/>.</summary>
    public int Enter(IntPtr thread)
    {
        lock (gate)
        {
            if (count == threads.Length) Array.Resize(ref threads, count * 2);
            threads[count++] = thread;
            return count;
        }
    }

    /// <summary>Forgets the thread entered at <paramref name="depth"/>, and any an error left above it.</summary>
    public void Leave(int depth)
    {
        lock (gate) count = Math.Clamp(depth - 1, 0, count);
    }

    /// <summary>Sets a hook on the main thread and on every running script thread, until the state closes.</summary>
    public void Hook(IntPtr hook, int mask, int instructions)
    {
        lock (gate)
        {
            if (closed) return;
            LuaApi.SetHook(main, hook, mask, instructions);
            for (int i = 0; i < count; i++) LuaApi.SetHook(threads[i], hook, mask, instructions);
        }
    }

    public void Close()
    {
        lock (gate) closed = true;
    }
}
