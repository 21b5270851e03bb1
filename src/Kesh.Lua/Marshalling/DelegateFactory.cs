/*
 * Wraps a script function as a .NET delegate by compiling an expression tree for the delegate type
 * and binding it to a DelegateTarget. FromStack looks for a live delegate first and otherwise goes
 * through Create, which fetches or compiles the thunk. An invoked delegate runs Begin, pushes its
 * arguments, calls Finish, reads any result and finishes with End. Begin returns the stack height
 * from before the call, and the later steps find their slots from it.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Kesh.Engine;
using Kesh.Lua.Native;

namespace Kesh.Lua.Marshalling;

/// <summary>
/// Makes native delegates of any type from script functions. One thunk is compiled per delegate
/// type; the same script function made into the same type gives the same delegate while it lives,
/// so removing a script function from an event finds the one that was added.
/// </summary>
internal sealed class DelegateFactory(LuaState state)
{
    /// <summary>
    /// Shared by all factories: a thunk takes its DelegateTarget as an argument, so the compiled
    /// code is tied to no state.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<DelegateTarget, Delegate>> thunks = new();

    /// <summary>
    /// Weak references, so the cache does not itself keep a delegate alive after its users drop it.
    /// </summary>
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> made = [];
    private int pruneAt = 64;

    public Delegate FromStack(IntPtr L, int index, Type delegateType)
    {
        var key = (LuaApi.ToPointer(L, index), delegateType);
        // An entry whose delegate has been collected counts as a miss and is overwritten below.
        if (made.TryGetValue(key, out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? existing)) return existing;
        Delegate d = Create(new ScriptFunction(state, L, index), delegateType);
        made[key] = new WeakReference<Delegate>(d);
        if (made.Count >= pruneAt)
        {
            foreach (var dead in made.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList()) made.Remove(dead);
            // The next sweep waits until the survivors have doubled: 50 left gives 100, 10 left
            // gives 64. Without this, a cache full of live delegates would be scanned on each
            // addition.
            pruneAt = Math.Max(64, made.Count * 2);
        }
        return d;
    }

    /// <summary>
    /// Neither reads nor fills the cache of made delegates, so each call gives a new one.
    /// </summary>
    public Delegate Create(ScriptFunction function, Type delegateType) =>
        thunks.GetOrAdd(delegateType, Compile)(new DelegateTarget(function));

    private static Func<DelegateTarget, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate");
        ParameterInfo[] ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"{delegateType.Name}: script functions cannot fill ref or out parameters");

        var target = Expression.Parameter(typeof(DelegateTarget), "target");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var L = Expression.Variable(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        bool hasResult = invoke.ReturnType != typeof(void);
        var result = hasResult ? Expression.Variable(invoke.ReturnType, "result") : null;

        var body = new List<Expression>
        {
            Expression.Assign(L, Expression.Property(target, nameof(DelegateTarget.L))),
            Expression.Assign(top, Expression.Call(target, nameof(DelegateTarget.Begin), null)),
        };
        var pushes = args.Select(a => Marshaller.Push(L, a)).ToList();
        Expression call = Expression.Call(target, nameof(DelegateTarget.Finish), null, top,
            Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0));
        Expression work;
        if (hasResult)
        {
            var ex = Expression.Parameter(typeof(ScriptArgumentException), "e");
            // A successful call replaces the function and its arguments with the result, at top +
            // 2, just above the traceback handler.
            Expression read = Marshaller.Read(invoke.ReturnType, L, Expression.Add(top, Expression.Constant(2)));
            // The result is read only if Finish returns true. After a script error or a value that
            // does not fit, the variable stays unassigned and the delegate returns the default of
            // its type, such as 0 or null.
            work = Expression.Block(
                pushes.Append(Expression.IfThen(call,
                    Expression.TryCatch(
                        Expression.Block(typeof(void), Expression.Assign(result!, read)),
                        Expression.Catch(ex, Expression.Call(target, nameof(DelegateTarget.BadResult), null, ex))))));
        }
        else
        {
            work = Expression.Block(pushes.Append(Expression.Block(typeof(void), call)));
        }
        // The finally restores the stack even when pushing an argument throws; that exception
        // still reaches the delegate's caller.
        body.Add(Expression.TryFinally(work, Expression.Call(target, nameof(DelegateTarget.End), null, top)));
        if (hasResult) body.Add(result!);

        var variables = hasResult ? new[] { L, top, result! } : new[] { L, top };
        var inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, variables, body), args);
        // Running the outer lambda only binds the inner one to a target, so further functions of
        // this type need no compilation.
        return Expression.Lambda<Func<DelegateTarget, Delegate>>(inner, target).Compile();
    }
}

/// <summary>The script function behind a delegate, and the steps of calling it.</summary>
internal sealed class DelegateTarget(ScriptFunction function)
{
    public ScriptFunction Function { get; } = function;

    public IntPtr L => Function.State.Handle;

    /// <summary>
    /// Leaves the traceback handler at top + 1 and the function at top + 2. With top 5 and two
    /// arguments, these are slots 6 and 7, the arguments take 8 and 9, and a result lands in 7.
    /// </summary>
    public int Begin()
    {
        // A closed state is dead on every thread; only then does the thread matter.
        Function.State.ThrowIfDisposed();
        Function.State.CheckThread();
        IntPtr l = L;
        int top = LuaApi.GetTop(l);
        LuaApi.CheckStack(l, 24);
        Function.State.PushTraceback(l);
        Function.PushChecked(l);
        return top;
    }

    /// <summary>Calls the function; a script error is logged with its traceback and reported as false.</summary>
    public bool Finish(int top, int nargs, int nresults)
    {
        IntPtr l = L;
        if (LuaApi.PCall(l, nargs, nresults, top + 1) == LuaApi.Ok) return true;
        string text = LuaApi.ToStringValue(l, -1) ?? "error object is not a string";
        EngineLog.Error("Script callback failed: " + text);
        return false;
    }

    public void BadResult(ScriptArgumentException e) =>
        EngineLog.Error($"Script callback returned a wrong value: {e.Message}");

    public void End(int top) => LuaApi.SetTop(L, top);
}
