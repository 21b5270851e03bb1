/*
 * Finds the public members of one native class by reflection and sorts them into tables keyed by
 * member name, ready to be bound for scripts. For is the way in: it answers the cached instance
 * for a type and script name, and the private constructor does the sorting on the first request.
 * Methods, operators and constructors become an OverloadSet, properties and fields an Accessor.
 * Each wraps a LazyStub, so building a class compiles no call stub. Prepare only fills the same
 * cache early.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Kesh.Lua.Marshalling;

namespace Kesh.Lua.Binding;

/// <summary>
/// The compiled members of one native class. Compiled once per process and shared by every state
/// that binds the class.
/// </summary>
internal sealed class ClassStubs
{
    /// <summary>
    /// The script name is part of the key because it is built into the members' names, which error
    /// messages show. GetOrAdd may run its factory on two threads at once, but only the Lazy that
    /// was stored has its Value read.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Lazy<ClassStubs>> cache = new();

    /// <summary>
    /// There is no entry for !=, &gt; or &gt;=, because Lua derives them from __eq, __lt and __le.
    /// An operator missing here is not bound at all, since Bindable refuses its special name.
    /// </summary>
    private static readonly Dictionary<string, string> operators = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    public Dictionary<string, BoundMember> Methods { get; } = [];
    public Dictionary<string, BoundMember> Getters { get; } = [];
    public Dictionary<string, BoundMember> Setters { get; } = [];
    public Dictionary<string, BoundMember> StaticMethods { get; } = [];
    public Dictionary<string, BoundMember> StaticGetters { get; } = [];
    public Dictionary<string, BoundMember> StaticSetters { get; } = [];
    public Dictionary<string, BoundMember> Metamethods { get; } = [];
    public BoundMember? Constructor { get; private set; }

    /// <summary>
    /// A group of overloads counts once and a readable, writable property twice, as getter and
    /// setter.
    /// </summary>
    public int MemberCount => Methods.Count + Getters.Count + Setters.Count + StaticMethods.Count + StaticGetters.Count +
        StaticSetters.Count + Metamethods.Count + (Constructor == null ? 0 : 1);

    // A class being built on one thread is waited for on another, not built twice; a failure is kept
    // and raised again to every caller, so the binding step that needs the class reports it.
    public static ClassStubs For(Type type, string scriptName) =>
        cache.GetOrAdd((type, scriptName), static k => new Lazy<ClassStubs>(() => new ClassStubs(k.Item1, k.Item2))).Value;

    /// <summary>Builds the stubs of a class and of its nested classes ahead of binding, on any thread.</summary>
    public static void Prepare(Type type, string fullName)
    {
        try
        {
            For(type, fullName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Kept in the cache: the binding step raises it again and logs it.
            return;
        }
        // Reached only when the class itself was built; after a failure its nested classes wait
        // for their own call to For.
        foreach (Type nested in type.GetNestedTypes(BindingFlags.Public))
        {
            // The dotted name must equal the one binding later passes to For, or the class is
            // built a second time under another key.
            if (!nested.IsGenericTypeDefinition) Prepare(nested, fullName + "." + nested.Name);
        }
    }

    private ClassStubs(Type type, string name)
    {
        bool isStruct = type.IsValueType;
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        // Without FlattenHierarchy, reflection lists only the statics the class itself declares,
        // while the instance lookup includes inherited members.
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static;

        foreach (var group in type.GetMethods(inst).Where(Bindable).GroupBy(m => m.Name))
            Methods[group.Key] = Overloads($"{name}.{group.Key}", group, type, instance: true);
        foreach (var group in type.GetMethods(stat).Where(Bindable).GroupBy(m => m.Name))
            StaticMethods[group.Key] = Overloads($"{name}.{group.Key}", group, type, instance: false);
        foreach (var group in type.GetMethods(stat).Where(m => operators.ContainsKey(m.Name) && Simple(m)).GroupBy(m => m.Name))
        {
            var overloads = group.Select(m => new CompiledOverload(ParamTypes(m), m.GetParameters().Length, 1, m.ReturnType, LazyStub.Method(m, type, 1)));
            // Lua passes the operand of __unm twice, but op_UnaryNegation takes one parameter;
            // dropExtra lets the set cut the stack to its longest overload before choosing.
            Metamethods[operators[group.Key]] = new OverloadSet($"{name}.{group.Key}", overloads, instance: false, dropExtra: true);
        }

        foreach (PropertyInfo p in MostDerived(type.GetProperties(inst)))
        {
            if (p.GetIndexParameters().Length > 0 || !Storable(p.PropertyType)) continue;
            // Reflection lists a property when either accessor is public, so each is tested alone:
            // { get; private set; } yields a getter and no setter.
            if (p.GetMethod is { IsPublic: true })
                Getters[p.Name] = new Accessor($"{name}.{p.Name}", LazyStub.Getter(p, type, false), p.PropertyType, true);
            if (!isStruct && p.SetMethod is { IsPublic: true })
                Setters[p.Name] = new Accessor($"{name}.{p.Name}", LazyStub.Setter(p, type, false), p.PropertyType, true);
        }
        if (!isStruct)
        {
            foreach (FieldInfo f in MostDerived(type.GetFields(inst)))
            {
                if (!Storable(f.FieldType)) continue;
                Getters[f.Name] = new Accessor($"{name}.{f.Name}", LazyStub.Getter(f, type, false), f.FieldType, true);
                if (!f.IsInitOnly) Setters[f.Name] = new Accessor($"{name}.{f.Name}", LazyStub.Setter(f, type, false), f.FieldType, true);
            }
        }
        foreach (PropertyInfo p in MostDerived(type.GetProperties(stat)))
        {
            if (p.GetIndexParameters().Length > 0 || !Storable(p.PropertyType)) continue;
            if (p.GetMethod is { IsPublic: true })
                StaticGetters[p.Name] = new Accessor($"{name}.{p.Name}", LazyStub.Getter(p, type, true), p.PropertyType, false);
            if (p.SetMethod is { IsPublic: true })
                StaticSetters[p.Name] = new Accessor($"{name}.{p.Name}", LazyStub.Setter(p, type, true), p.PropertyType, false);
        }
        // The named values of an enum are static fields and would otherwise each become a static
        // getter.
        if (!type.IsEnum)
        {
            foreach (FieldInfo f in MostDerived(type.GetFields(stat)))
            {
                if (!Storable(f.FieldType)) continue;
                StaticGetters[f.Name] = new Accessor($"{name}.{f.Name}", LazyStub.Getter(f, type, true), f.FieldType, false);
                if (!f.IsInitOnly && !f.IsLiteral)
                    StaticSetters[f.Name] = new Accessor($"{name}.{f.Name}", LazyStub.Setter(f, type, true), f.FieldType, false);
            }
        }

        // Interfaces and static classes are abstract to reflection, so the first test leaves them
        // without a constructor too.
        if (!type.IsAbstract && !type.IsEnum && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = type.GetConstructors().Where(c => c.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer))
                .Select(Overload (c) => new CompiledOverload(ParamTypes(c), c.GetParameters().Count(p => !p.IsOptional), 1, type, LazyStub.Constructor(c, type, 1)))
                .ToList();
            // Reflection shows no parameterless constructor for a struct that declares none, so a
            // zero-argument form giving the default value is added.
            if (isStruct && !type.GetConstructors().Any(c => c.GetParameters().Length == 0))
                ctors.Add(new CompiledOverload([], 0, 1, type, LazyStub.Constructor(null, type, 1)));
            // OverloadSet takes the maximum over its overloads, which throws on an empty list.
            if (ctors.Count > 0) Constructor = new OverloadSet($"{name}.New", ctors, instance: false);
        }
    }

    private static BoundMember Overloads(string name, IEnumerable<MethodInfo> methods, Type type, bool instance)
    {
        // Stack index 1 holds the object of an instance method, so its parameters start at 2. For
        // (int a, int b = 0) that gives MinArgs 2 and MaxArgs 3; a static method gets 1 and 2.
        int first = instance ? 2 : 1;
        var list = new List<Overload>();
        foreach (MethodInfo m in methods)
        {
            if (m.IsGenericMethodDefinition) list.Add(new GenericOverload(m, type, first));
            else list.Add(new CompiledOverload(ParamTypes(m), m.GetParameters().Count(p => !p.IsOptional), first, m.ReturnType, LazyStub.Method(m, type, first)));
        }
        return new OverloadSet(name, list, instance);
    }

    // Spans and pointers cannot leave the stack frame, so scripts cannot hold them.
    private static bool Storable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike;

    private static Type[] ParamTypes(MethodBase m) => [.. m.GetParameters().Select(p => p.ParameterType)];

    private static bool Simple(MethodBase m) =>
        m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike) &&
        !(m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike));

    private static bool Bindable(MethodInfo m)
    {
        if (!Simple(m)) return false;
        // GenericOverload closes the method with the single class the script passes.
        if (m.IsGenericMethodDefinition && m.GetGenericArguments().Length != 1) return false;
        // Arguments are scored against the open definition's parameter types, so none may depend
        // on T: Find<T>(string) is kept, Add<T>(T) is not.
        if (m.IsGenericMethodDefinition && m.GetParameters().Any(p => p.ParameterType.ContainsGenericParameters)) return false;
        // Events are reached through their add_/remove_ methods, indexers through get_Item/set_Item.
        if (m.IsSpecialName)
            return m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal) ||
                m.Name is "get_Item" or "set_Item";
        // Of the methods object itself declares, only these three pass, which keeps GetType out.
        return m.DeclaringType != typeof(object) || m.Name is nameof(ToString) or nameof(Equals) or nameof(GetHashCode);
    }

    // A member hidden with 'new' appears once per class that declares it; the most derived wins.
    private static IEnumerable<T> MostDerived<T>(IEnumerable<T> members) where T : MemberInfo =>
        members.GroupBy(m => m.Name).Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());

    /// <summary>
    /// Counts the type and its base classes: null gives 0, object 1, a direct subclass of object 2.
    /// </summary>
    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    /// <summary>
    /// Makes a name without generic punctuation by cutting at the backtick and appending the
    /// arguments' names, recursively: UIEvent&lt;float&gt; is UIEvent`1 to reflection and becomes
    /// UIEvent_Single.
    /// </summary>
    public static string DefaultName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        string baseName = t.Name[..t.Name.IndexOf('`')];
        return baseName + "_" + string.Join("_", t.GetGenericArguments().Select(DefaultName));
    }
}
