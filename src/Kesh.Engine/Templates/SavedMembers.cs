/*
 * Decides which members of a component are saved, and reads and writes them by reflection.
 * ObjectTemplate and TemplateJsonReader both rely on Of, so capturing and JSON agree on one set of
 * members.
 */
using System.Reflection;

namespace Kesh.Engine;

/// <summary>The members that make up a type's saved state, found once per type.</summary>
internal static class SavedMembers
{
    private static readonly Dictionary<Type, MemberInfo[]> cache = [];

    /// <summary>
    /// Returns the cached array itself, so callers must not change it.
    /// </summary>
    public static MemberInfo[] Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var members)) return members;
            var list = new List<MemberInfo>();
            // Walks from the derived type upwards and stops at Component, whose own members are
            // left out.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                {
                    // A '<' in the name marks the backing field of an auto-property; such state is
                    // saved through the property when that is marked.
                    if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) list.Add(f);
                }
                foreach (var p in t.GetProperties(flags))
                    if (p.IsDefined(typeof(SerializedAttribute)) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) list.Add(p);
            }
            members = list.ToArray();
            cache[type] = members;
            return members;
        }
    }

    /// <summary>
    /// Derived members come first, so they win over base members of the same name.
    /// </summary>
    public static MemberInfo? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (m.Name == name) return m;
        return null;
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}
