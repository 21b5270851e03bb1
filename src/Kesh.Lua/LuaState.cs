using System.Collections.Concurrent;
using Kesh.Engine;
using Kesh.Lua.Binding;
using Kesh.Lua.Routines;
using Kesh.Lua.Marshalling;
using Kesh.Lua.Native;

namespace Kesh.Lua;

/// <summary>
/// One interpreter state with the standard libraries, the compatibility prelude, the binding's
/// object handles and a replaceable module loader. Main thread only.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    private static readonly Dictionary<IntPtr, LuaState> states = [];
    // Scripts run on the main thread only; the last state used answers almost every lookup.
    private static volatile LuaState? last;
    // Whether new script threads carry the main thread's extra space where Of looks for it; checked once.
    private static bool? extraSpaceHolds;

    private readonly KeraLua.Lua lua;
    private readonly ConcurrentQueue<int> pendingUnrefs = new();
    private readonly Dictionary<Type, int> metatables = [];
    private readonly HashSet<Type> explicitMetatables = [];
    private readonly int objectsRef;
    private readonly int helpersRef;
    private readonly int tracebackRef;
    private readonly int wrapRef;
    private readonly int wrapFixedRef;
    private readonly int runModuleRef;
    private readonly int refreshRef;
    private readonly int runningRef;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private bool disposed;

    public LuaState() : this(NativeCalls.Available)
    {
    }

    /// <param name="nativeCalls">Whether bound members raise their errors from the native call
    /// library; otherwise each is wrapped in a script function that raises them.</param>
    internal LuaState(bool nativeCalls)
    {
        if (nativeCalls && !NativeCalls.Available) throw new InvalidOperationException("The native call library is not available");
        UsesNativeCalls = nativeCalls;
        lua = new KeraLua.Lua(openLibs: true);
        Handle = lua.Handle;
        IntPtr key = *(IntPtr*)lua.ExtraSpace;
        lock (states)
        {
            extraSpaceHolds ??= ExtraSpaceHolds(Handle, key);
            if (extraSpaceHolds == false) key = 0;
            // The key only identifies a state while no other live state shares it.
            threadKey = key;
            foreach (LuaState other in states.Values)
            {
                if (other.threadKey != key) continue;
                other.threadKey = 0;
                threadKey = 0;
            }
            states[Handle] = this;
        }
        IntPtr L = Handle;

        LuaApi.CreateTable(L, 0, 0);
        LuaApi.CreateTable(L, 0, 1);
        LuaApi.PushString(L, "v");
        LuaApi.RawSetField(L, -2, "__mode");
        LuaApi.SetMetatable(L, -2);
        objectsRef = LuaApi.Ref(L, LuaApi.RegistryIndex);
        // Script threads in Running are held here, so none is collected while the watchdog may hook it.
        LuaApi.CreateTable(L, 8, 0);
        runningRef = LuaApi.Ref(L, LuaApi.RegistryIndex);
        Running = new RunningThreads(Handle);

        Run(System.Text.Encoding.UTF8.GetBytes(Prelude.Compat51), "=compat", 0);

        int top = LuaApi.GetTop(L);
        Load(System.Text.Encoding.UTF8.GetBytes(Prelude.Binding), "=binding");
        LuaApi.PushLightUserdata(L, BoundMember.ErrorMarker);
        BuiltinMembers.LoadModule.PushRaw(L);
        BuiltinMembers.IsNull.PushRaw(L);
        BuiltinMembers.EnterThread.PushRaw(L);
        BuiltinMembers.LeaveThread.PushRaw(L);
        CallProtected(L, 5, 1, top);
        helpersRef = LuaApi.Ref(L, LuaApi.RegistryIndex);
        tracebackRef = HelperRef("traceback");
        wrapRef = HelperRef("wrap");
        wrapFixedRef = HelperRef("wrapFixed");
        runModuleRef = HelperRef("runModule");
        refreshRef = HelperRef("refresh");

        Handles = new ObjectHandles();
        Structs = new StructTables();
        Delegates = new DelegateFactory(this);
        Classes = new ClassRegistry(this);
        fallbackMetatable = Classes.CreateObjectMetatable(typeof(object), "object");
    }

    private readonly int fallbackMetatable;

    /// <summary>Whether bound members are pushed as the native call library's entry points.</summary>
    internal bool UsesNativeCalls { get; }

    /// <summary>The interpreter's main thread.</summary>
    public IntPtr Handle { get; }

    /// <summary>Registers native classes for scripts.</summary>
    public ClassRegistry Classes { get; }

    /// <summary>
    /// Answers the text of a module by name, or null when it has none. `require`, `dofile` and
    /// <see cref="DoFile"/> read modules only through it; without one, every module is missing.
    /// </summary>
    public ModuleReader? ModuleLoader { get; set; }

    /// <summary>
    /// The file a module's messages and tracebacks name unless its reader says otherwise: the dotted
    /// name as a path below the script folder ("game.Town" is "game/Town.lua").
    /// </summary>
    public static string ModuleFileName(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name : name.Replace('.', '/') + ".lua";

    internal ObjectHandles Handles { get; }

    /// <summary>Where a sandboxed state's scripts may use files; null before <see cref="EnableSandbox"/>.</summary>
    internal AllowedFolders? AllowedFolders { get; private set; }

    /// <summary>The script threads being resumed now, for the watchdog.</summary>
    internal RunningThreads Running { get; }

    internal ScriptWatchdog? Watchdog { get; set; }

    internal StructTables Structs { get; }
    internal DelegateFactory Delegates { get; }

    /// <summary>Native objects currently held by scripts.</summary>
    public int HeldObjectCount => Handles.Count;

    // Every thread a state creates starts with a copy of the main thread's extra space, which the
    // interpreter wrapper fills with a value of its own: equal values mean the same state, so calls
    // from script routines find their state without a lookup.
    private IntPtr threadKey;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static LuaState Of(IntPtr L)
    {
        LuaState? s = last;
        if (s != null && (s.Handle == L || (s.threadKey != 0 && *(IntPtr*)(L - IntPtr.Size) == s.threadKey))) return s;
        return Find(L);
    }

    /// <summary>Whether calls from script threads find their state from the thread's extra space.</summary>
    internal static bool ScriptThreadsUseExtraSpace => extraSpaceHolds == true;

    private static bool ExtraSpaceHolds(IntPtr L, IntPtr key)
    {
        IntPtr thread = LuaApi.NewThread(L);
        bool holds = key != 0 && *(IntPtr*)(thread - IntPtr.Size) == key;
        LuaApi.Pop(L, 1);
        if (!holds) EngineLog.Info("Script threads find their state through a locked lookup: the interpreter's extra space is not where this build expects it");
        return holds;
    }

    /// <summary>Fails unless called on the thread that created the state: scripts never run concurrently.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread) throw WrongThread();
    }

    private InvalidOperationException WrongThread() => new(
        $"A script state was entered from thread {Environment.CurrentManagedThreadId}, but it belongs to thread {ownerThread}: " +
        "scripts run only on the thread that created their state");

    private static LuaState Find(IntPtr L)
    {
        LuaState? s;
        lock (states)
        {
            if (!states.TryGetValue(L, out s))
            {
                LuaApi.RawGetI(L, LuaApi.RegistryIndex, LuaApi.RidxMainThread);
                IntPtr main = LuaApi.ToThread(L, -1);
                LuaApi.Pop(L, 1);
                s = states[main];
            }
        }
        last = s;
        return s;
    }

    // ---- running code --------------------------------------------------------------------

    /// <summary>Runs a chunk of text and returns its results; a script error raises <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk given as bytes under a chunk name (shown in messages and tracebacks).</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        CheckThread();
        DrainUnrefs();
        IntPtr L = Handle;
        int top = LuaApi.GetTop(L);
        Load(code, "=" + chunkName);
        return CallAndCollect(L, 0, top);
    }

    /// <summary>Compiles a chunk into a function without running it.</summary>
    public ScriptFunction LoadChunk(ReadOnlySpan<byte> code, string chunkName)
    {
        CheckThread();
        IntPtr L = Handle;
        Load(code, "=" + chunkName);
        var f = new ScriptFunction(this, L, -1);
        LuaApi.Pop(L, 1);
        return f;
    }

    /// <summary>Runs the module <paramref name="name"/> anew through the module loader and returns its results.</summary>
    public object?[] DoFile(string name)
    {
        CheckThread();
        DrainUnrefs();
        IntPtr L = Handle;
        int top = LuaApi.GetTop(L);
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, runModuleRef);
        LuaApi.PushString(L, name);
        return CallAndCollect(L, 1, top);
    }

    /// <summary>
    /// Moves the functions of <paramref name="fresh"/> (a module's table from a new run) into
    /// <paramref name="target"/> (the table of the run before), so that whoever holds the old table
    /// calls the new code. The new functions' references to the fresh table and its nested tables
    /// are pointed at the old ones; other values keep their old state, new keys are added, and
    /// functions the fresh table lacks are dropped.
    /// </summary>
    public void RefreshTable(LuaTable target, LuaTable fresh)
    {
        CheckThread();
        IntPtr L = Handle;
        int top = LuaApi.GetTop(L);
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, refreshRef);
        target.Push(L);
        fresh.Push(L);
        CallProtected(L, 2, 0, top);
    }

    /// <summary>The global function at a dotted path ("game.ui.Open"), or null.</summary>
    public ScriptFunction? GetFunction(string path)
    {
        CheckThread();
        IntPtr L = Handle;
        int top = LuaApi.GetTop(L);
        try
        {
            if (!PushPath(L, path) || LuaApi.Type(L, -1) != LuaApi.TFunction) return null;
            return new ScriptFunction(this, L, -1);
        }
        finally
        {
            LuaApi.SetTop(L, top);
        }
    }

    /// <summary>The global value at a dotted path, converted to its native form.</summary>
    public object? GetGlobal(string path)
    {
        CheckThread();
        IntPtr L = Handle;
        int top = LuaApi.GetTop(L);
        try
        {
            return PushPath(L, path) ? Marshaller.ReadAny(L, -1) : null;
        }
        finally
        {
            LuaApi.SetTop(L, top);
        }
    }

    public void SetGlobal(string name, object? value)
    {
        CheckThread();
        IntPtr L = Handle;
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        Marshaller.PushObject(L, value);
        LuaApi.RawSetField(L, -2, name);
        LuaApi.Pop(L, 1);
    }

    public LuaTable NewTable()
    {
        CheckThread();
        IntPtr L = Handle;
        LuaApi.CreateTable(L, 0, 0);
        var t = new LuaTable(this, L, -1);
        LuaApi.Pop(L, 1);
        return t;
    }

    /// <summary>
    /// Takes from scripts what lets them leave the state (processes, native libraries, the
    /// environment, hooks, binary chunks) and confines the file functions (io.open, io.lines,
    /// io.input, io.output, loadfile, os.remove, os.rename) to <paramref name="allowedFolders"/> and
    /// what lies below them. Calling it again replaces the folders.
    /// </summary>
    public void EnableSandbox(IEnumerable<string> allowedFolders)
    {
        CheckThread();
        bool first = AllowedFolders == null;
        AllowedFolders = new AllowedFolders(allowedFolders);
        if (!first) return;
        IntPtr L = Handle;
        int top = LuaApi.GetTop(L);
        Load(System.Text.Encoding.UTF8.GetBytes(Prelude.Sandbox), "=sandbox");
        LuaApi.PushLightUserdata(L, BoundMember.ErrorMarker);
        BuiltinMembers.AllowedPath.PushRaw(L);
        CallProtected(L, 2, 0, top);
    }

    /// <summary>Wraps a script function as a native delegate of type <typeparamref name="T"/>.</summary>
    public T CreateDelegate<T>(ScriptFunction function) where T : Delegate => (T)Delegates.Create(function, typeof(T));

    /// <summary>
    /// Starts <paramref name="function"/> as a stepped routine on <paramref name="owner"/>, in its own
    /// script thread, with <paramref name="args"/> as its arguments.
    /// </summary>
    public Routine StartRoutine(Component owner, ScriptFunction function, params object?[] args)
    {
        CheckThread();
        IntPtr L = Handle;
        int top = LuaApi.GetTop(L);
        function.Push(L);
        foreach (object? a in args) Marshaller.PushObject(L, a);
        var steps = new LuaRoutine(this, L, top + 1, args.Length);
        LuaApi.SetTop(L, top);
        return owner.StartRoutine(steps);
    }

    /// <summary>The bytes the interpreter's heap holds now.</summary>
    public long HeapBytes
    {
        get
        {
            CheckThread();
            const int count = 3, countBytes = 4;
            return LuaApi.Gc(Handle, count, 0) * 1024L + LuaApi.Gc(Handle, countBytes, 0);
        }
    }

    /// <summary>Runs a full garbage collection of the interpreter.</summary>
    public void Collect()
    {
        CheckThread();
        DrainUnrefs();
        LuaApi.Gc(Handle, 2, 0);
    }

    // ---- internals -----------------------------------------------------------------------

    private int HelperRef(string name)
    {
        IntPtr L = Handle;
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, helpersRef);
        LuaApi.RawGetField(L, -1, name);
        int r = LuaApi.Ref(L, LuaApi.RegistryIndex);
        LuaApi.Pop(L, 1);
        return r;
    }

    internal void PushHelper(IntPtr L, string name)
    {
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, helpersRef);
        LuaApi.RawGetField(L, -1, name);
        LuaApi.Remove(L, -2);
    }

    /// <summary>Pushes the C function of a member wrapped so that its failures raise script errors.</summary>
    internal void PushWrapped(IntPtr L, BoundMember member)
    {
        if (UsesNativeCalls)
        {
            member.PushNative(L);
            return;
        }
        int top = LuaApi.GetTop(L);
        if (member.FixedArity is int n)
        {
            LuaApi.RawGetI(L, LuaApi.RegistryIndex, wrapFixedRef);
            member.PushRaw(L);
            LuaApi.PushInteger(L, n);
            CallProtected(L, 2, 1, top);
            return;
        }
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, wrapRef);
        member.PushRaw(L);
        CallProtected(L, 1, 1, top);
    }

    internal void PushTraceback(IntPtr L) => LuaApi.RawGetI(L, LuaApi.RegistryIndex, tracebackRef);

    private void Load(ReadOnlySpan<byte> code, string chunkName)
    {
        IntPtr L = Handle;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = code)
        fixed (byte* n = name)
        {
            status = LuaApi.LoadBufferX(L, p, (nuint)code.Length, n, null);
        }
        if (status != LuaApi.Ok)
        {
            string message = LuaApi.ToStringValue(L, -1) ?? "syntax error";
            LuaApi.Pop(L, 1);
            throw new LuaScriptException(message, "");
        }
    }

    private void Run(ReadOnlySpan<byte> code, string chunkName, int nresults)
    {
        int top = LuaApi.GetTop(Handle);
        Load(code, chunkName);
        CallProtected(Handle, 0, nresults, top);
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments with the traceback handler. Every
    /// caller has checked the thread (<see cref="CheckThread"/>) before it touched the stack.
    /// </summary>
    internal void CallProtected(IntPtr L, int nargs, int nresults, int top)
    {
        int fn = LuaApi.GetTop(L) - nargs;
        PushTraceback(L);
        LuaApi.Insert(L, fn);
        int status = LuaApi.PCall(L, nargs, nresults, fn);
        LuaApi.Remove(L, fn);
        if (status != LuaApi.Ok)
        {
            string text = LuaApi.ToStringValue(L, -1) ?? "error object is not a string";
            LuaApi.SetTop(L, top);
            throw LuaScriptException.FromTraceback(text);
        }
    }

    /// <summary>Calls what is pushed above <paramref name="top"/> and reads every result; the stack goes back to <paramref name="top"/>.</summary>
    internal object?[] CallAndCollect(IntPtr L, int nargs, int top)
    {
        CallProtected(L, nargs, LuaApi.MultRet, top);
        try
        {
            int n = LuaApi.GetTop(L) - top;
            if (n == 0) return [];
            var results = new object?[n];
            for (int k = 0; k < n; k++) results[k] = Marshaller.ReadAny(L, top + 1 + k);
            return results;
        }
        finally
        {
            LuaApi.SetTop(L, top);
        }
    }

    private static bool PushPath(IntPtr L, string path)
    {
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        foreach (string part in path.Split('.'))
        {
            if (LuaApi.Type(L, -1) != LuaApi.TTable) return false;
            LuaApi.RawGetField(L, -1, part);
            LuaApi.Remove(L, -2);
        }
        return LuaApi.Type(L, -1) != LuaApi.TNil;
    }

    internal int MetatableFor(Type type)
    {
        if (metatables.TryGetValue(type, out int r)) return r;
        r = fallbackMetatable;
        for (Type? t = type.BaseType; t != null; t = t.BaseType)
        {
            if (metatables.TryGetValue(t, out int b)) { r = b; break; }
        }
        if (r == fallbackMetatable)
        {
            foreach (Type i in type.GetInterfaces())
            {
                if (metatables.TryGetValue(i, out int b)) { r = b; break; }
            }
        }
        metatables[type] = r;
        return r;
    }

    internal void SetMetatableFor(Type type, int metaRef)
    {
        // A class bound after one of its subclasses was seen: drop the guesses made without it.
        foreach (Type seen in metatables.Keys.Where(t => !explicitMetatables.Contains(t) && type.IsAssignableFrom(t)).ToList())
            metatables.Remove(seen);
        metatables[type] = metaRef;
        explicitMetatables.Add(type);
    }

    /// <summary>Pushes the one userdata that stands for <paramref name="o"/>, creating it when needed.</summary>
    internal void PushUserdata(IntPtr L, object o)
    {
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, objectsRef);
        if (Handles.TryGetId(o, out int id))
        {
            if (LuaApi.RawGetI(L, -1, id) == LuaApi.TUserdata)
            {
                LuaApi.Remove(L, -2);
                return;
            }
            LuaApi.Pop(L, 1);
        }
        id = Handles.Add(o);
        var p = (ObjectUserdata*)LuaApi.NewUserdata(L, (nuint)sizeof(ObjectUserdata), 0);
        p->Magic = ObjectUserdata.MagicValue;
        p->Id = id;
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, MetatableFor(o.GetType()));
        LuaApi.SetMetatable(L, -2);
        LuaApi.PushValue(L, -1);
        LuaApi.RawSetI(L, -3, id);
        LuaApi.Remove(L, -2);
    }

    /// <summary>Records the script thread at <paramref name="index"/> as resumed; answers its depth.</summary>
    internal int EnterThread(IntPtr L, int index)
    {
        int depth = Running.Enter(LuaApi.ToThread(L, index));
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, runningRef);
        LuaApi.PushValue(L, index);
        LuaApi.RawSetI(L, -2, depth);
        LuaApi.Pop(L, 1);
        return depth;
    }

    /// <summary>The script thread entered at <paramref name="depth"/> (and any left above it) returned.</summary>
    internal void LeaveThread(IntPtr L, int depth)
    {
        int count = Running.Count;
        if (depth < 1 || depth > count) return;
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, runningRef);
        for (int d = depth; d <= count; d++)
        {
            LuaApi.PushNil(L);
            LuaApi.RawSetI(L, -2, d);
        }
        LuaApi.Pop(L, 1);
        Running.Leave(depth);
    }

    internal void QueueUnref(int reference) => pendingUnrefs.Enqueue(reference);

    internal void Unref(int reference)
    {
        if (disposed) return;
        // A handle released on another thread is given back on the state's own thread, later.
        if (Environment.CurrentManagedThreadId == ownerThread) LuaApi.Unref(Handle, LuaApi.RegistryIndex, reference);
        else QueueUnref(reference);
    }

    internal void DrainUnrefs()
    {
        CheckThread();
        while (pendingUnrefs.TryDequeue(out int r)) Unref(r);
    }

    internal bool IsDisposed => disposed;

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        if (disposed) return;
        CheckThread();
        disposed = true;
        Running.Close();
        // Closing runs the collectors of the remaining userdata, which still look the state up.
        lua.Dispose();
        lock (states) states.Remove(Handle);
        if (last == this) last = null;
    }
}
