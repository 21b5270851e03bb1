using System.Collections;
using System.Text.RegularExpressions;
using Kesh.Engine;
using Kesh.Lua;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Script;

/// <summary>
/// Ties a scene object to the table a script module returns: writes "this", "transform" and
/// "gameObject" into it, looks up the event functions once, and forwards the engine's events to
/// them. Objects on the hide layer get no per-frame calls.
/// </summary>
public class LuaMonoBehaviourBase : Component
{
    public const int MethodCount = 22;

    /// <summary>The boot scene, loaded when a module is asked for before the scripts run.</summary>
    public const string BootSceneName = "start";

    private static string[]? mLuaMonoMethd;
    private static ScriptFunction? binder;
    private static LuaState? binderState;

    /// <summary>The script module; set on a template, by a derived class at creation, or by <see cref="DoFile(string, bool)"/>.</summary>
    public string m_LuaClassName = "";

    protected ScriptFunction?[]? m_mapMonoMethod;
    protected LuaTable? m_table;
    protected int m_currentLayer;
    protected ScriptFunction? func;

    // The per-frame events as closures over the table, so that a frame's call allocates nothing.
    private ScriptFunction? updateCall;
    private ScriptFunction? fixedUpdateCall;
    private ScriptFunction? lateUpdateCall;
    private readonly List<(object? Instruction, ScriptFunction Function, Routine Routine)> coroutines = [];

    public string LuaClassName => m_LuaClassName;

    public LuaTable? GetLuaTable() => m_table;

    /// <summary>The event names in slot order.</summary>
    public static IReadOnlyList<string> MethodNames => mLuaMonoMethd ??= Enum.GetNames<LuaMonoMethod>();

    protected override void Awake()
    {
        m_currentLayer = gameObject.layer;
        if (!string.IsNullOrEmpty(m_LuaClassName)) DoFile(m_LuaClassName, false);
    }

    public LuaTable? DoFile(string fn) => DoFile(fn, false);

    /// <summary>Binds the module unless this very module is bound already (or <paramref name="forceDoFile"/> asks to run it again).</summary>
    public LuaTable? DoFile(string fn, bool forceDoFile)
    {
        if (m_LuaClassName != fn || m_table is null || forceDoFile)
        {
            m_LuaClassName = fn;
            LoadModule(fn);
        }
        return m_table;
    }

    private void LoadModule(string fn)
    {
        var manager = KeshLuaManager.Instance;
        if (manager is null || !manager.isReady)
        {
            Scenes.Load(BootSceneName);
            return;
        }
        object?[] results;
        try
        {
            results = KeshLuaManager.RunModule(fn);
        }
        catch (LuaScriptException e)
        {
            EngineLog.Error(FormatFailure(e), gameObject);
            return;
        }
        if (results.Length > 0 && results[0] is LuaTable table) Bind(table);
    }

    private void Bind(LuaTable table)
    {
        ReleaseTable();
        m_table = table;
        table["this"] = this;
        table["transform"] = transform;
        table["gameObject"] = gameObject;
        TakeFunctions(table);

        CallMethod(LuaMonoMethod.Start);
        CallMethod(LuaMonoMethod.OnEnable);
        if (!gameObject.activeSelf)
        {
            gameObject.SetActive(true);
            gameObject.SetActive(false);
        }
    }

    private void TakeFunctions(LuaTable table)
    {
        m_mapMonoMethod = new ScriptFunction?[MethodCount];
        var names = MethodNames;
        for (int i = 0; i < MethodCount; i++) m_mapMonoMethod[i] = table.GetFunction(names[i]);
        updateCall = BindCall(LuaMonoMethod.Update);
        fixedUpdateCall = BindCall(LuaMonoMethod.FixedUpdate);
        lateUpdateCall = BindCall(LuaMonoMethod.LateUpdate);
    }

    /// <summary>
    /// Takes the bound table's event functions again once its module was reloaded into it in place;
    /// no event is called (the table keeps its state, it was started already).
    /// </summary>
    internal void RetakeFunctions()
    {
        if (m_table is null) return;
        ReleaseFunctions();
        TakeFunctions(m_table);
    }

    private ScriptFunction? BindCall(LuaMonoMethod method)
    {
        var f = m_mapMonoMethod![(int)method];
        if (f is null) return null;
        var state = f.State;
        if (binder is null || !ReferenceEquals(binderState, state))
        {
            binder = state.LoadChunk("local f, t = ... return function() return f(t) end"u8, "bind");
            binderState = state;
        }
        return binder.Call(f, m_table)[0] as ScriptFunction;
    }

    private void ReleaseTable()
    {
        ReleaseFunctions();
        m_table?.Dispose();
        m_table = null;
    }

    private void ReleaseFunctions()
    {
        if (m_mapMonoMethod is not null)
            foreach (var f in m_mapMonoMethod) f?.Dispose();
        updateCall?.Dispose();
        fixedUpdateCall?.Dispose();
        lateUpdateCall?.Dispose();
        updateCall = fixedUpdateCall = lateUpdateCall = null;
        m_mapMonoMethod = null;
        func = null;
    }

    // ---- index form -------------------------------------------------------------------------

    protected object? CallMethod(LuaMonoMethod method) => CallSlot(method, []);

    protected object? CallMethod(LuaMonoMethod method, object? arg) => CallSlot(method, [arg]);

    protected object? CallMethod(LuaMonoMethod method, object? arg1, object? arg2) => CallSlot(method, [arg1, arg2]);

    private object? CallSlot(LuaMonoMethod method, object?[] args)
    {
        if (m_mapMonoMethod is null || m_table is null) return null;
        func = m_mapMonoMethod[(int)method];
        if (func is null) return null;
        try
        {
            var results = func.Call(m_table, args);
            return results.Length > 0 ? results[0] : null;
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning(FormatFailure(e), gameObject);
            return null;
        }
    }

    private void CallFrame(ScriptFunction? call, LuaMonoMethod method)
    {
        if (call is null) return;
        func = m_mapMonoMethod![(int)method];
        try
        {
            call.Invoke();
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning(FormatFailure(e), gameObject);
        }
    }

    // ---- named form -------------------------------------------------------------------------

    protected object? CallMethod(string name) => CallNamed(name, []);

    protected object? CallMethod(string name, object? arg) => CallNamed(name, [arg]);

    protected object? CallMethod(string name, object? arg1, object? arg2) => CallNamed(name, [arg1, arg2]);

    protected object? CallMethod(string name, object?[] args) => CallNamed(name, args);

    private object? CallNamed(string name, object?[] args)
    {
        if (m_table is null) return null;
        var f = m_table.GetFunction(name);
        if (f is null) return null;
        func = f;
        try
        {
            var results = f.Call(m_table, args);
            return results.Length > 0 ? results[0] : null;
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning(FormatFailure(e), gameObject);
            return null;
        }
    }

    // ---- engine events ----------------------------------------------------------------------

    protected override void Update()
    {
        int layer = gameObject.layer;
        if (layer != m_currentLayer)
        {
            m_currentLayer = layer;
            CallMethod(layer == GameUtil.HideLayer ? LuaMonoMethod.OnDisable : LuaMonoMethod.OnEnable);
        }
        if (m_currentLayer != GameUtil.HideLayer) CallFrame(updateCall, LuaMonoMethod.Update);
    }

    protected override void FixedUpdate()
    {
        if (m_currentLayer != GameUtil.HideLayer) CallFrame(fixedUpdateCall, LuaMonoMethod.FixedUpdate);
    }

    protected override void LateUpdate()
    {
        if (m_currentLayer != GameUtil.HideLayer) CallFrame(lateUpdateCall, LuaMonoMethod.LateUpdate);
    }

    protected override void OnEnable() => CallMethod(LuaMonoMethod.OnEnable);

    protected override void OnDisable() => CallMethod(LuaMonoMethod.OnDisable);

    protected override void OnDestroy()
    {
        CallMethod(LuaMonoMethod.OnDestroy);
        ReleaseTable();
    }

    // ---- delayed calls ----------------------------------------------------------------------

    /// <summary>Calls <paramref name="func"/> with the elements of <paramref name="args"/> after <paramref name="delayTime"/> seconds of game time.</summary>
    public void LuaInvoke(float delayTime, ScriptFunction func, object?[]? args) =>
        StartRoutine(WaitThenCall(new WaitForSeconds(delayTime), func, args));

    /// <summary>Calls <paramref name="func"/> once the wait <paramref name="ins"/> is over (none: next frame).</summary>
    public void RunCoroutine(object? ins, ScriptFunction func, object?[]? args)
    {
        coroutines.RemoveAll(c => c.Routine.isDone);
        var routine = StartRoutine(WaitThenCall(ins, func, args));
        if (!routine.isDone) coroutines.Add((ins, func, routine));
    }

    /// <summary>Stops the routines that <see cref="RunCoroutine"/> started with this instruction and this function.</summary>
    public void CancelCoroutine(object? ins, ScriptFunction func, object?[]? args)
    {
        for (int i = coroutines.Count - 1; i >= 0; i--)
        {
            var c = coroutines[i];
            if (c.Routine.isDone || (ReferenceEquals(c.Instruction, ins) && SameFunction(c.Function, func)))
            {
                c.Routine.Stop();
                coroutines.RemoveAt(i);
            }
        }
    }

    private static ScriptFunction? rawEqual;

    private static bool SameFunction(ScriptFunction a, ScriptFunction b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (!ReferenceEquals(a.State, b.State)) return false;
        if (rawEqual is null || !ReferenceEquals(rawEqual.State, a.State))
            rawEqual = a.State.LoadChunk("return rawequal(...)"u8, "rawequal");
        return rawEqual.Call(a, b) is [true];
    }

    internal static IEnumerator WaitThenCall(object? wait, ScriptFunction func, object?[]? args)
    {
        yield return wait;
        func.Call(args ?? []);
    }

    // ---- failures ---------------------------------------------------------------------------

    private static readonly Regex ScriptLocation = new(@"^(?<at>[^\n]*?:\d+: )", RegexOptions.CultureInvariant);

    /// <summary>The failure's message, then "Lua (at SOURCE)" with the source's last two characters (": ") cut.</summary>
    public static string FormatException(Exception e)
    {
        string source = SourceOf(e);
        string at = source.Length == 0 ? "<no source>" : source.Length <= 2 ? source : source[..^2];
        return string.Format("{0}\nLua (at {2})", e.Message, null, at);
    }

    /// <summary>
    /// What the log shows of a failure: <see cref="FormatException"/>, then the script's traceback
    /// when it has one, so an author sees the calls that led to it.
    /// </summary>
    public static string FormatFailure(Exception e) =>
        e is LuaScriptException { ScriptTraceback.Length: > 0 } s ? FormatException(e) + "\n" + s.ScriptTraceback : FormatException(e);

    /// <summary>A script failure's source is the chunk and line its message starts with; other failures name their own source.</summary>
    private static string SourceOf(Exception e)
    {
        if (e is LuaScriptException)
        {
            var m = ScriptLocation.Match(e.Message);
            return m.Success ? m.Groups["at"].Value : "";
        }
        return e.Source ?? "";
    }
}
