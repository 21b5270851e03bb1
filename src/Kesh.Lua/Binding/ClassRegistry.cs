using System.Collections;
using System.Reflection;
using Kesh.Engine;
using Kesh.Lua.Binding;
using Kesh.Lua.Marshalling;
using Kesh.Lua.Native;

namespace Kesh.Lua;

/// <summary>
/// Registers native classes for the scripts of one state: a class table under the class's name
/// (inside its namespace table, where it has one) holding constructors, static members, nested
/// types and enumeration values, and a metatable for the instances.
/// </summary>
public sealed class ClassRegistry
{
    internal const string TypeKey = "__type";

    private readonly LuaState state;
    private readonly HashSet<Type> bound = [];
    // Set on a registry that binds nothing and only notes what bind list entries ask for.
    private readonly List<PlannedClass>? planned;

    internal ClassRegistry(LuaState state) => this.state = state;

    // A planner returns from Class before it would use a state, so it has none.
    private ClassRegistry(List<PlannedClass> planned)
    {
        state = null!;
        this.planned = planned;
    }

    /// <summary>A class a bind list entry asks for, by its namespace and the full name scripts see.</summary>
    internal readonly record struct PlannedClass(Type Type, string? Namespace, string FullName);

    /// <summary>Binds <typeparamref name="T"/> as <paramref name="name"/> (default: the class name) in namespace <paramref name="ns"/>.</summary>
    public ClassRegistry Class<T>(string? name = null, string? ns = null) => Class(typeof(T), name, ns);

    public ClassRegistry Class(Type type, string? name = null, string? ns = null)
    {
        string scriptName = name ?? ClassStubs.DefaultName(type);
        string fullName = ns == null ? scriptName : ns + "." + scriptName;
        if (planned != null)
        {
            planned.Add(new PlannedClass(type, ns, fullName));
            return this;
        }
        state.CheckThread();
        IntPtr L = state.Handle;
        int top = LuaApi.GetTop(L);
        try
        {
            PushNamespace(L, ns);
            BindInto(L, type, scriptName, fullName);
        }
        finally
        {
            LuaApi.SetTop(L, top);
        }
        return this;
    }

    public bool IsBound(Type type) => bound.Contains(type);

    /// <summary>Classes bound so far, nested ones included.</summary>
    internal int ClassCount => bound.Count;

    /// <summary>Members (methods, accessors, constructors, metamethods) of the classes bound so far.</summary>
    internal int MemberCount { get; private set; }

    /// <summary>Runs bind lists in their declared order as a stepped routine, one registration per step.</summary>
    /// <param name="progress">Called once before the first registration (done = 0) and after each; answering
    /// true makes the routine wait one frame before it goes on.</param>
    public IEnumerator BindRoutine(IEnumerable<BindList> lists, Func<int, int, bool> progress)
    {
        var entries = lists.OrderBy(l => l.Order).SelectMany(l => l.Entries).ToList();
        PrepareInBackground(entries);
        if (progress(0, entries.Count)) yield return null;
        for (int i = 0; i < entries.Count; i++)
        {
            // One class that cannot be bound must not keep the others from the scripts.
            try
            {
                entries[i](this);
            }
            catch (Exception e)
            {
                EngineLog.Error($"Binding a class for scripts failed: {e}");
            }
            if (progress(i + 1, entries.Count)) yield return null;
        }
    }

    /// <summary>
    /// Builds the stubs of the classes the entries bind on worker threads, so that the binding steps
    /// mostly fill tables. A step whose class is not ready yet waits for it or builds it itself.
    /// </summary>
    private void PrepareInBackground(List<Action<ClassRegistry>> entries)
    {
        List<PlannedClass> classes = Plan(entries);
        Task.Run(() => Parallel.ForEach(classes, c => ClassStubs.Prepare(c.Type, c.FullName)));
    }

    /// <summary>The classes the entries bind, in order, found by running them on a registry that binds nothing.</summary>
    internal static List<PlannedClass> Plan(IEnumerable<Action<ClassRegistry>> entries)
    {
        var classes = new List<PlannedClass>();
        var planner = new ClassRegistry(classes);
        foreach (Action<ClassRegistry> entry in entries)
        {
            try
            {
                entry(planner);
            }
            catch (Exception e)
            {
                EngineLog.Warning($"A class for scripts is bound without preparation: {e.Message}");
            }
        }
        return classes;
    }

    /// <summary>Runs bind lists at once.</summary>
    public void Bind(params BindList[] lists)
    {
        IEnumerator steps = BindRoutine(lists, static (_, _) => false);
        while (steps.MoveNext()) { }
    }

    // ---- tables --------------------------------------------------------------------------

    /// <summary>Leaves the namespace table (or the globals) on the stack.</summary>
    private static void PushNamespace(IntPtr L, string? ns)
    {
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        if (ns == null) return;
        foreach (string part in ns.Split('.'))
        {
            if (LuaApi.RawGetField(L, -1, part) != LuaApi.TTable)
            {
                LuaApi.Pop(L, 1);
                LuaApi.CreateTable(L, 0, 4);
                LuaApi.PushValue(L, -1);
                LuaApi.RawSetField(L, -3, part);
            }
            LuaApi.Remove(L, -2);
        }
    }

    /// <summary>Creates the class table as field <paramref name="name"/> of the table on top of the stack.</summary>
    private void BindInto(IntPtr L, Type type, string name, string fullName)
    {
        int parent = LuaApi.AbsIndex(L, -1);
        ClassStubs stubs = ClassStubs.For(type, fullName);
        bool isStruct = type.IsValueType && !type.IsEnum && StructBinding.IsTableValued(type);

        LuaApi.CreateTable(L, 0, stubs.StaticMethods.Count + 4);
        int cls = LuaApi.GetTop(L);
        state.PushUserdata(L, type);
        LuaApi.RawSetField(L, cls, TypeKey);

        if (type.IsEnum)
        {
            foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                LuaApi.PushInteger(L, Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture));
                LuaApi.RawSetField(L, cls, f.Name);
            }
        }
        // Instance methods are reachable from the class too, as in Class.Method(obj, ...).
        foreach (var (key, member) in stubs.Methods)
        {
            if (stubs.StaticMethods.ContainsKey(key)) continue;
            state.PushWrapped(L, member);
            LuaApi.RawSetField(L, cls, key);
        }
        foreach (var (key, member) in stubs.StaticMethods)
        {
            state.PushWrapped(L, member);
            LuaApi.RawSetField(L, cls, key);
        }
        if (stubs.Constructor != null)
        {
            state.PushWrapped(L, stubs.Constructor);
            LuaApi.RawSetField(L, cls, "New");
        }

        // The class table's own metatable: static properties, and calling the class constructs.
        LuaApi.CreateTable(L, 0, 4);
        int meta = LuaApi.GetTop(L);
        // Static methods sit in the class table itself: nothing for the index function to look up first.
        if (state.UsesNativeCalls) LuaApi.CreateTable(L, 0, 0);
        PushMemberTable(L, stubs.StaticGetters, wrapped: false);
        PushIndexer(L, Indexer.StaticIndex, fullName, "has no static member");
        LuaApi.RawSetField(L, meta, "__index");
        PushMemberTable(L, stubs.StaticSetters, wrapped: false);
        PushIndexer(L, Indexer.StaticNewIndex, fullName, "has no settable static member");
        LuaApi.RawSetField(L, meta, "__newindex");
        if (stubs.Constructor != null)
        {
            if (state.UsesNativeCalls)
            {
                stubs.Constructor.PushNative(L, asClassCall: true);
            }
            else
            {
                stubs.Constructor.PushRaw(L);
                PushHelperCall(L, "callConstructor", 1, null);
            }
            LuaApi.RawSetField(L, meta, "__call");
        }
        LuaApi.PushString(L, fullName);
        LuaApi.RawSetField(L, meta, "__name");
        LuaApi.SetMetatable(L, cls);

        if (!type.IsEnum && !(type.IsAbstract && type.IsSealed))
        {
            int metaRef = isStruct ? CreateStructMetatable(L, type, stubs, fullName) : CreateObjectMetatable(type, fullName, stubs);
            if (!isStruct) state.SetMetatableFor(type, metaRef);
        }

        foreach (Type nested in type.GetNestedTypes(BindingFlags.Public))
        {
            if (nested.IsGenericTypeDefinition) continue;
            LuaApi.PushValue(L, cls);
            BindInto(L, nested, nested.Name, fullName + "." + nested.Name);
            LuaApi.Pop(L, 1);
        }

        LuaApi.PushValue(L, cls);
        LuaApi.RawSetField(L, parent, name);
        LuaApi.SetTop(L, parent);
        if (bound.Add(type)) MemberCount += stubs.MemberCount;
    }

    internal int CreateObjectMetatable(Type type, string fullName, ClassStubs? stubs = null)
    {
        IntPtr L = state.Handle;
        int top = LuaApi.GetTop(L);
        LuaApi.CreateTable(L, 0, 8);
        int meta = LuaApi.GetTop(L);
        PushMemberTable(L, stubs?.Methods, wrapped: true);
        PushMemberTable(L, stubs?.Getters, wrapped: false);
        PushIndexer(L, Indexer.InstanceIndex, fullName, "has no member");
        LuaApi.RawSetField(L, meta, "__index");
        PushMemberTable(L, stubs?.Setters, wrapped: false);
        PushIndexer(L, Indexer.InstanceNewIndex, fullName, "has no settable member");
        LuaApi.RawSetField(L, meta, "__newindex");
        BuiltinMembers.Collect.PushRaw(L);
        LuaApi.RawSetField(L, meta, "__gc");
        state.PushWrapped(L, BuiltinMembers.Equal);
        LuaApi.RawSetField(L, meta, "__eq");
        state.PushWrapped(L, BuiltinMembers.Text);
        LuaApi.RawSetField(L, meta, "__tostring");
        if (stubs != null)
        {
            foreach (var (key, member) in stubs.Metamethods)
            {
                if (key == "__eq") continue;
                state.PushWrapped(L, member);
                LuaApi.RawSetField(L, meta, key);
            }
        }
        LuaApi.PushString(L, fullName);
        LuaApi.RawSetField(L, meta, "__name");
        int r = LuaApi.Ref(L, LuaApi.RegistryIndex);
        LuaApi.SetTop(L, top);
        return r;
    }

    private int CreateStructMetatable(IntPtr L, Type type, ClassStubs stubs, string fullName)
    {
        int top = LuaApi.GetTop(L);
        LuaApi.CreateTable(L, 0, 12);
        int meta = LuaApi.GetTop(L);
        PushMemberTable(L, stubs.Methods, wrapped: true);
        PushMemberTable(L, stubs.Getters, wrapped: false);
        PushIndexer(L, Indexer.InstanceIndex, null, null);
        LuaApi.RawSetField(L, meta, "__index");
        foreach (var (key, member) in stubs.Metamethods)
        {
            state.PushWrapped(L, member);
            LuaApi.RawSetField(L, meta, key);
        }
        if (!stubs.Metamethods.ContainsKey("__eq") && stubs.Methods.TryGetValue("Equals", out var eq))
        {
            state.PushWrapped(L, eq);
            LuaApi.RawSetField(L, meta, "__eq");
        }
        if (stubs.Methods.TryGetValue("ToString", out var text))
        {
            state.PushWrapped(L, text);
            LuaApi.RawSetField(L, meta, "__tostring");
        }
        int structId = StructBinding.IdOf(type);
        LuaApi.PushInteger(L, structId);
        LuaApi.RawSetField(L, meta, StructTables.IdKey);
        LuaApi.PushString(L, fullName);
        LuaApi.RawSetField(L, meta, "__name");
        int r = LuaApi.Ref(L, LuaApi.RegistryIndex);
        state.Structs.Register(type, structId, r);
        LuaApi.SetTop(L, top);
        return r;
    }

    /// <summary>
    /// A table from name to member: callable members when <paramref name="wrapped"/>; otherwise
    /// accessors for an index function (member ids for the native one, raw functions for the script one).
    /// </summary>
    private void PushMemberTable(IntPtr L, Dictionary<string, BoundMember>? members, bool wrapped)
    {
        LuaApi.CreateTable(L, 0, members?.Count ?? 0);
        if (members == null) return;
        foreach (var (key, member) in members)
        {
            if (wrapped) state.PushWrapped(L, member);
            else if (state.UsesNativeCalls) LuaApi.PushInteger(L, member.Id);
            else member.PushRaw(L);
            LuaApi.RawSetField(L, -2, key);
        }
    }

    private enum Indexer { InstanceIndex, InstanceNewIndex, StaticIndex, StaticNewIndex }

    /// <summary>
    /// Turns the member tables on top of the stack into an __index (methods and getters) or
    /// __newindex (setters) function. A missing member raises "'class' <paramref name="missing"/> 'name'";
    /// without a class name it reads as nil.
    /// </summary>
    private unsafe void PushIndexer(IntPtr L, Indexer kind, string? className, string? missing)
    {
        bool isIndex = kind is Indexer.InstanceIndex or Indexer.StaticIndex;
        if (!state.UsesNativeCalls)
        {
            string helper = kind switch
            {
                Indexer.InstanceIndex => "instanceIndex",
                Indexer.InstanceNewIndex => "instanceNewIndex",
                Indexer.StaticIndex => "staticIndex",
                _ => "staticNewIndex",
            };
            PushHelperCall(L, helper, kind == Indexer.InstanceIndex ? 2 : 1, className);
            return;
        }
        if (className == null) LuaApi.PushNil(L);
        else LuaApi.PushString(L, $"'{className}' {missing} '");
        if (isIndex) LuaApi.PushCClosure(L, NativeCalls.Index, 3);
        else LuaApi.PushCClosure(L, NativeCalls.NewIndex, 2);
    }

    /// <summary>Calls a binding helper with the <paramref name="nargs"/> values on top (and a class name); leaves its result.</summary>
    private void PushHelperCall(IntPtr L, string helper, int nargs, string? className)
    {
        int fnAt = LuaApi.GetTop(L) - nargs + 1;
        state.PushHelper(L, helper);
        LuaApi.Insert(L, fnAt);
        if (className != null)
        {
            LuaApi.PushString(L, className);
            nargs++;
        }
        state.CallProtected(L, nargs, 1, fnAt - 1);
    }
}
