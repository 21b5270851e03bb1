using System.Collections.Concurrent;
using System.Reflection;
using Kesh.Lua.Marshalling;
using Kesh.Lua.Native;

namespace Kesh.Lua.Binding;

/// <summary>
/// The overloads of one method or constructor. A call picks the overload by argument count first
/// and then by how well each argument fits its parameter type.
/// </summary>
internal sealed class OverloadSet : BoundMember
{
    private readonly Overload[] overloads;
    private readonly bool instance;
    private readonly int maxArgs;
    private readonly bool dropExtra;

    public OverloadSet(string name, IEnumerable<Overload> overloads, bool instance, bool dropExtra = false) : base(name)
    {
        this.overloads = [.. overloads.OrderByDescending(o => o.Parameters.Length)];
        this.instance = instance;
        this.dropExtra = dropExtra;
        maxArgs = this.overloads.Max(o => o.MaxArgs);
        if (this.overloads is [CompiledOverload { MinArgs: var min, MaxArgs: var max } only] && min == max) single = only;
    }

    // Set for a member whose wrapper always passes exactly its argument count: no count check needed.
    private readonly CompiledOverload? single;

    public override int? FixedArity => single?.MaxArgs;

    /// <summary>The forms scripts can call, the longest parameter list first.</summary>
    public IReadOnlyList<Overload> Overloads => overloads;

    public override int Invoke(IntPtr L)
    {
        if (single != null)
        {
            // The first call compiles the stub; later calls run it without coming here.
            Func<IntPtr, int> stub = single.Stub;
            Direct = stub;
            return stub(L);
        }
        int n = LuaApi.GetTop(L);
        if (dropExtra && n > maxArgs)
        {
            LuaApi.SetTop(L, maxArgs);
            n = maxArgs;
        }
        if (overloads.Length == 1)
        {
            Overload only = overloads[0];
            if (n < only.MinArgs || n > only.MaxArgs) throw new ScriptRaise(CountMessage(n));
            return only.Call(L);
        }
        Overload? best = null;
        int bestScore = -1;
        foreach (Overload o in overloads)
        {
            if (n < o.MinArgs || n > o.MaxArgs) continue;
            int score = o.Score(L, n);
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        if (best == null || bestScore == 0) throw new ScriptRaise(NoMatchMessage(L, n));
        return best.Call(L);
    }

    protected override string Describe(ScriptArgumentException e)
    {
        string expected = "; expected " + Signatures();
        if (instance && e.Index == 1)
            return $"bad self for '{Name}' ({e.Message}); call it with ':' on a live object{expected}";
        int position = instance ? e.Index - 1 : e.Index;
        return $"bad argument #{position} to '{Name}' ({e.Message}){expected}";
    }

    private string CountMessage(int n)
    {
        Overload o = overloads[0];
        int shown = instance ? n - 1 : n;
        int min = instance ? o.MinArgs - 1 : o.MinArgs;
        int max = instance ? o.MaxArgs - 1 : o.MaxArgs;
        string wanted = min == max ? $"{min}" : $"{min} to {max}";
        string nilSelf = instance && n == 0 ? "; it was called without an object" : "";
        return $"wrong number of arguments to '{Name}' ({wanted} expected, got {shown}){nilSelf}; expected {Signatures()}";
    }

    private string NoMatchMessage(IntPtr L, int n)
    {
        int first = instance ? 2 : 1;
        var got = new List<string>();
        for (int i = first; i <= n; i++) got.Add(LuaApi.TypeName(L, i));
        if (instance && (n == 0 || Marshaller.ReadUserdataObject(L, 1) == null))
            return $"bad self for '{Name}' (got {(n == 0 ? "no value" : LuaApi.TypeName(L, 1))}); expected {Signatures()}";
        return $"no overload of '{Name}' takes ({string.Join(", ", got)}); expected {Signatures()}";
    }

    private string Signatures() => string.Join(" or ", overloads.Select(o => o.Signature(Name, instance)));
}

/// <summary>One callable form of a member: its parameter types and how it is called.</summary>
internal abstract class Overload(Type[] parameters, int required, int firstArg, Type result)
{
    public Type[] Parameters { get; } = parameters;
    public int FirstArg { get; } = firstArg;
    public int MinArgs { get; } = firstArg - 1 + required;
    public int MaxArgs { get; } = firstArg - 1 + parameters.Length;

    /// <summary>What the call gives back: void for nothing.</summary>
    public Type Result { get; } = result;

    public abstract int Call(IntPtr L);

    public int Score(IntPtr L, int n)
    {
        int total = 1;
        for (int k = 0; k < Parameters.Length && FirstArg + k <= n; k++)
        {
            int s = Marshaller.Score(L, FirstArg + k, Parameters[k]);
            if (s == 0) return 0;
            total += s;
        }
        return total;
    }

    public string Signature(string name, bool instance)
    {
        int dot = name.LastIndexOf('.');
        string shown = instance && dot > 0 ? name[..dot] + ":" + name[(dot + 1)..] : name;
        return $"{shown}({string.Join(", ", Parameters.Select(t => TypeNames.Of(t)))})";
    }
}

/// <summary>An overload with one call stub, compiled on its first call.</summary>
internal sealed class CompiledOverload(Type[] parameters, int required, int firstArg, Type result, LazyStub stub)
    : Overload(parameters, required, firstArg, result)
{
    public Func<IntPtr, int> Stub => stub.Stub;

    public override int Call(IntPtr L) => stub.Stub(L);
}

/// <summary>
/// A generic method with one type argument (such as GetComponent&lt;T&gt;): the script passes the
/// class first; a stub is compiled once per class it is used with.
/// </summary>
internal sealed class GenericOverload(MethodInfo definition, Type selfType, int firstArg)
    : Overload([typeof(Type), .. definition.GetParameters().Select(p => p.ParameterType)],
        1 + definition.GetParameters().Count(p => !p.IsOptional), firstArg, definition.ReturnType)
{
    private readonly ConcurrentDictionary<Type, LazyStub> closed = new();

    public override int Call(IntPtr L)
    {
        Type t = Marshaller.ReadType(L, FirstArg) ?? throw ScriptArgumentException.At(L, FirstArg, "class");
        if (!closed.TryGetValue(t, out LazyStub? stub)) stub = closed.GetOrAdd(t, Close);
        return stub.Stub(L);
    }

    private LazyStub Close(Type t) => LazyStub.Method(definition.MakeGenericMethod(t), selfType, FirstArg + 1);
}

/// <summary>A property or field accessor.</summary>
internal sealed class Accessor : BoundMember
{
    private readonly LazyStub stub;
    private readonly bool instance;

    public Accessor(string name, LazyStub stub, Type valueType, bool instance) : base(name)
    {
        this.stub = stub;
        ValueType = valueType;
        this.instance = instance;
    }

    public Type ValueType { get; }

    public override int Invoke(IntPtr L)
    {
        // The first call compiles the stub; later calls run it without coming here.
        Func<IntPtr, int> compiled = stub.Stub;
        Direct = compiled;
        return compiled(L);
    }

    protected override string Describe(ScriptArgumentException e) => e.Index == 1 && instance
        ? $"bad self for '{Name}' ({e.Message})"
        : $"bad value for '{Name}' ({e.Message}); expected {TypeNames.Of(ValueType)}";
}
