using System.Reflection;
using Kesh.Lua.Binding;
using Kesh.Lua.Marshalling;

namespace Kesh.Lua;

/// <summary>One class as scripts see it: where it sits, what it is, and its members.</summary>
public sealed record ApiClass(string? Namespace, string FullName, string Kind, IReadOnlyList<ApiMember> Members);

/// <summary>One member of a bound class; <see cref="Signature"/> names argument and result types as script values.</summary>
public sealed record ApiMember(string Name, string Kind, string Signature);

/// <summary>
/// What a bind list gives scripts, read from the same compiled members the binding registers, so a
/// reference written from it cannot drift from what scripts reach.
/// </summary>
public static class ApiReference
{
    /// <summary>The classes of <paramref name="list"/> in list order, each followed by its nested classes.</summary>
    public static IReadOnlyList<ApiClass> Describe(BindList list)
    {
        var classes = new List<ApiClass>();
        foreach (ClassRegistry.PlannedClass c in ClassRegistry.Plan(list.Entries)) Add(classes, c.Type, c.Namespace, c.FullName);
        return classes;
    }

    private static void Add(List<ApiClass> into, Type type, string? ns, string fullName)
    {
        ClassStubs stubs = ClassStubs.For(type, fullName);
        var members = new List<ApiMember>();
        if (type.IsEnum)
        {
            foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                members.Add(new ApiMember(f.Name, "value", Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        if (stubs.Constructor is OverloadSet ctor) AddCalls(members, "New", "constructor", ctor, onClass: true);
        foreach (var (key, member) in ByName(stubs.StaticMethods)) AddCalls(members, key, "static method", (OverloadSet)member, onClass: true);
        foreach (var (key, member) in ByName(stubs.Methods))
        {
            if (!stubs.StaticMethods.ContainsKey(key)) AddCalls(members, key, "method", (OverloadSet)member, onClass: false);
        }
        AddAccessors(members, stubs.StaticGetters, stubs.StaticSetters, "static property");
        AddAccessors(members, stubs.Getters, stubs.Setters, "property");
        foreach (var (key, member) in ByName(stubs.Metamethods)) AddCalls(members, key, "metamethod", (OverloadSet)member, onClass: true);
        into.Add(new ApiClass(ns, fullName, KindOf(type), members));

        foreach (Type nested in type.GetNestedTypes(BindingFlags.Public))
        {
            if (!nested.IsGenericTypeDefinition) Add(into, nested, ns, fullName + "." + nested.Name);
        }
    }

    // Reflection does not promise an order of members or overloads; the reference does.
    private static IEnumerable<KeyValuePair<string, BoundMember>> ByName(Dictionary<string, BoundMember> members) =>
        members.OrderBy(m => m.Key, StringComparer.Ordinal);

    private static void AddCalls(List<ApiMember> into, string name, string kind, OverloadSet member, bool onClass)
    {
        string call = onClass ? "." : ":";
        var forms = member.Overloads
            .Select(o => $"{call}{name}({string.Join(", ", o.Parameters.Select(Name))})" + (o.Result == typeof(void) ? "" : " -> " + Name(o.Result)))
            .Order(StringComparer.Ordinal);
        foreach (string form in forms) into.Add(new ApiMember(name, kind, form));
    }

    private static void AddAccessors(List<ApiMember> into, Dictionary<string, BoundMember> getters, Dictionary<string, BoundMember> setters, string kind)
    {
        foreach (string name in getters.Keys.Union(setters.Keys).Order(StringComparer.Ordinal))
        {
            var accessor = (Accessor)(getters.TryGetValue(name, out BoundMember? g) ? g : setters[name]);
            string access = getters.ContainsKey(name) ? setters.ContainsKey(name) ? "read, write" : "read" : "write";
            into.Add(new ApiMember(name, kind, $"{Name(accessor.ValueType)} ({access})"));
        }
    }

    private static string Name(Type t) => TypeNames.Of(t, enumsByName: true);

    private static string KindOf(Type t) =>
        t.IsEnum ? "enumeration"
        : typeof(Delegate).IsAssignableFrom(t) ? "callback"
        : t.IsValueType ? "value type"
        : t.IsInterface ? "interface"
        : t.IsAbstract && t.IsSealed ? "static class"
        : t.IsAbstract ? "abstract class"
        : "class";
}
