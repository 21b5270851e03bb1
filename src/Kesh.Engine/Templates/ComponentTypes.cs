using System.Reflection;

namespace Kesh.Engine;

/// <summary>Finds component types by full or short name among the loaded assemblies.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);

    public static Type? Find(string name)
    {
        lock (byName)
        {
            if (byName.TryGetValue(name, out var known)) return known;
            Type? found = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                {
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                    if (t.FullName == name) { found = t; break; }
                    if (t.Name == name && found is null) found = t;
                }
                if (found is not null && found.FullName == name) break;
            }
            // Only a hit is remembered: assemblies loaded later may still bring the type.
            if (found is not null) byName[name] = found;
            return found;
        }
    }
}
