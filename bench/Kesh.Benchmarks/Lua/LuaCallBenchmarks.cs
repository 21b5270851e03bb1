/*
 * Compares the cost of crossing between Lua and native code in several bindings, grouped by
 * category: method calls, property access, calls into a script function and calls through a
 * delegate. Setup gives each interpreter the same target object and compiles the same script texts
 * ahead of time, so the benchmarks time only the running. The method and property scripts loop
 * 10,000 times within one invocation, while the into-script and delegate benchmarks make a single
 * call.
 */
using BenchmarkDotNet.Attributes;
using Kesh.Lua;
using MoonSharp.Interpreter;

namespace Kesh.Benchmarks.Lua;

/// <summary>The native class every interpreter binding calls.</summary>
public sealed class CallTarget
{
    public int Value { get; set; }
    public int Add(int a, int b) => a + b;
    /// <summary>
    /// Assigned from a script in Setup, which makes NLua turn a Lua function into this delegate
    /// type.
    /// </summary>
    public Func<int, int, int>? Combine;
}

/// <summary>
/// Calls between scripts and native code through our binding, beside two peer bindings and a
/// plain C function registered directly on the interpreter (the limit). Each figure is per call.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Must equal the 10000 written in the script loops, because the measured time is divided by it
    /// to give the time per call.
    /// </summary>
    private const int N = 10_000;

    private const string MethodLoop = "local t = target for i = 1, 10000 do t:Add(i, 2) end";
    /// <summary>
    /// Looks Add up once and passes the target by hand, so the loop leaves out the member lookup
    /// that t:Add repeats on each pass.
    /// </summary>
    private const string CachedMethodLoop = "local t = target local add = t.Add for i = 1, 10000 do add(t, i, 2) end";
    /// <summary>
    /// Each run creates one coroutine, whose cost is spread over the 10,000 calls inside it.
    /// </summary>
    private const string RoutineMethodLoop = "coroutine.wrap(function() " + MethodLoop + " end)()";
    /// <summary>
    /// Value is not reset between runs, so each run carries on from where the last one stopped.
    /// </summary>
    private const string PropertyLoop = "local t = target for i = 1, 10000 do t.Value = t.Value + 1 end";
    /// <summary>
    /// Passes the target as an unused first argument, so the call carries the same three arguments
    /// as a method call.
    /// </summary>
    private const string PlainLoop = "local t, add = target, plainAdd for i = 1, 10000 do add(t, i, 2) end";
    private const string Adder = "return function(a, b) return a + b end";

    private readonly CallTarget target = new();

    private LuaState kesh = null!;
    private LuaState wrapped = null!;
    private ScriptFunction wrappedMethodLoop = null!, wrappedPropertyLoop = null!;
    private ScriptFunction keshMethodLoop = null!, keshPropertyLoop = null!, keshPlainLoop = null!, keshAdder = null!, keshCachedMethodLoop = null!, keshRoutineMethodLoop = null!;
    private Func<int, int, int> keshDelegate = null!;

    private NLua.Lua peer = null!;
    private NLua.LuaFunction peerMethodLoop = null!, peerPropertyLoop = null!, peerAdder = null!;
    private Func<int, int, int> peerDelegate = null!;

    private Script managed = null!;
    private DynValue managedMethodLoop = null!, managedPropertyLoop = null!, managedAdder = null!;

    /// <summary>
    /// Held in a static field because native code keeps only a function pointer; without a managed
    /// reference the delegate could be collected while Lua can still call it.
    /// </summary>
    private static readonly KeraLua.LuaFunction plainAdd = PlainAdd;

    [GlobalSetup]
    public void Setup()
    {
        kesh = new LuaState();
        kesh.Classes.Class<CallTarget>();
        kesh.SetGlobal("target", target);
        keshMethodLoop = kesh.LoadChunk(System.Text.Encoding.UTF8.GetBytes(MethodLoop), "method");
        keshCachedMethodLoop = kesh.LoadChunk(System.Text.Encoding.UTF8.GetBytes(CachedMethodLoop), "cached");
        keshRoutineMethodLoop = kesh.LoadChunk(System.Text.Encoding.UTF8.GetBytes(RoutineMethodLoop), "routine");
        keshPropertyLoop = kesh.LoadChunk(System.Text.Encoding.UTF8.GetBytes(PropertyLoop), "property");
        keshAdder = (ScriptFunction)kesh.DoString(Adder)[0]!;
        // Made once here, so the delegate benchmark times the call and not the conversion.
        keshDelegate = kesh.CreateDelegate<Func<int, int, int>>(keshAdder);

        // The same binding where the native call library is not built: script-side error wrappers.
        wrapped = new LuaState(nativeCalls: false);
        wrapped.Classes.Class<CallTarget>();
        wrapped.SetGlobal("target", target);
        wrappedMethodLoop = wrapped.LoadChunk(System.Text.Encoding.UTF8.GetBytes(MethodLoop), "method");
        wrappedPropertyLoop = wrapped.LoadChunk(System.Text.Encoding.UTF8.GetBytes(PropertyLoop), "property");

        // Wraps the interpreter state that already exists instead of opening another, so plainAdd
        // becomes a global of the same state that runs the other Kesh loops.
        var plain = KeraLua.Lua.FromIntPtr(kesh.Handle);
        plain.Register("plainAdd", plainAdd);
        keshPlainLoop = kesh.LoadChunk(System.Text.Encoding.UTF8.GetBytes(PlainLoop), "plain");

        peer = new NLua.Lua();
        peer["target"] = target;
        // DoString runs its text at once, so the loop is wrapped in a function that is returned
        // and kept. The benchmark can then call it again without compiling it.
        peerMethodLoop = (NLua.LuaFunction)peer.DoString("return function() " + MethodLoop + " end")[0];
        peerPropertyLoop = (NLua.LuaFunction)peer.DoString("return function() " + PropertyLoop + " end")[0];
        peerAdder = (NLua.LuaFunction)peer.DoString(Adder)[0];
        // A separate object takes the assignment, which leaves the shared target untouched; the
        // delegate is read back from it as an ordinary native value.
        var holder = new CallTarget();
        peer["holder"] = holder;
        peer.DoString("holder.Combine = function(a, b) return a + b end");
        peerDelegate = holder.Combine!;

        // MoonSharp must know the type before an object of it can be stored as a global.
        UserData.RegisterType<CallTarget>();
        managed = new Script();
        managed.Globals["target"] = target;
        // LoadString compiles the loop without running it; the adder below uses DoString because
        // its text has to run to return the function.
        managedMethodLoop = managed.LoadString(MethodLoop);
        managedPropertyLoop = managed.LoadString(PropertyLoop);
        managedAdder = managed.DoString(Adder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        kesh.Dispose();
        wrapped.Dispose();
        peer.Dispose();
    }

    /// <summary>
    /// Follows the Lua C function convention: arguments are read from the stack by position and the
    /// return value is the number of results. Position 1 holds the target, so add(t, 5, 2) reads 5
    /// and 2 from positions 2 and 3, pushes 7 and returns 1.
    /// </summary>
    private static int PlainAdd(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        long a = l.ToInteger(2);
        long b = l.ToInteger(3);
        l.PushInteger(a + b);
        return 1;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("method")]
    public void MethodCall_Kesh() => keshMethodLoop.Invoke();

    // The same call with the method looked up once into a local, as hot script loops do.
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("method")]
    public void MethodCallFromLocal_Kesh() => keshCachedMethodLoop.Invoke();

    // The same loop inside a script thread, as routines run.
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("method")]
    public void MethodCallInScriptThread_Kesh() => keshRoutineMethodLoop.Invoke();

    /// <summary>
    /// Runs the same script text as MethodCall_Kesh on the state created with nativeCalls off, so
    /// the difference shows what that setting costs.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("method")]
    public void MethodCall_KeshScriptWrappers() => wrappedMethodLoop.Invoke();

    /// <summary>
    /// Has no member lookup or argument binding in the loop, which makes it the lower bound to read
    /// the other method figures against.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("method")]
    public void MethodCall_PlainCFunction() => keshPlainLoop.Invoke();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("method")]
    public void MethodCall_NLua() => peerMethodLoop.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("method")]
    public void MethodCall_MoonSharp() => managed.Call(managedMethodLoop);

    // One read and one write per operation.
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property")]
    public void PropertyReadWrite_Kesh() => keshPropertyLoop.Invoke();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property")]
    public void PropertyReadWrite_KeshScriptWrappers() => wrappedPropertyLoop.Invoke();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property")]
    public void PropertyReadWrite_NLua() => peerPropertyLoop.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property")]
    public void PropertyReadWrite_MoonSharp() => managed.Call(managedPropertyLoop);

    [Benchmark, BenchmarkCategory("into-script")]
    public int NativeToScriptCall_Kesh() => keshAdder.Call<int, int, int>(1, 2);

    /// <summary>
    /// NLua returns its results as an object array, so the figure includes that array and the boxed
    /// values.
    /// </summary>
    [Benchmark, BenchmarkCategory("into-script")]
    public object NativeToScriptCall_NLua() => peerAdder.Call(1, 2)[0];

    /// <summary>
    /// The result stays a DynValue, so no conversion to a native integer is timed.
    /// </summary>
    [Benchmark, BenchmarkCategory("into-script")]
    public DynValue NativeToScriptCall_MoonSharp() => managed.Call(managedAdder, 1, 2);

    [Benchmark, BenchmarkCategory("delegate")]
    public int ScriptDelegate_Kesh() => keshDelegate(1, 2);

    // The peer makes the delegate when a script assigns a function to a delegate-typed member.
    [Benchmark, BenchmarkCategory("delegate")]
    public int ScriptDelegate_NLua() => peerDelegate(1, 2);
}
