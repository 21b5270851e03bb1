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
            string engine = typeof(Component).Assembly.GetName().Name!;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                // A component derives from the engine's, so only the engine and assemblies built on it
                // can hold one; the framework's (and a web server's) thousands of types are never read.
                if (asm.IsDynamic || !BuiltOn(asm, engine)) continue;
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

    // Assembly name -> whether it is the engine or references, directly or through others, one that is.
    private static readonly Dictionary<string, bool> builtOn = new(StringComparer.Ordinal);

    private static bool BuiltOn(Assembly asm, string engine) => BuiltOn(asm.GetName(), engine, 0);

    private static bool BuiltOn(AssemblyName name, string engine, int depth)
    {
        var key = name.Name ?? "";
        if (key == engine) return true;
        if (builtOn.TryGetValue(key, out bool known)) return known;
        // Framework assemblies reference only each other; a short walk settles every case.
        bool result = false;
        if (depth < 8 && Load(name) is { } asm)
        {
            foreach (var r in asm.GetReferencedAssemblies())
            {
                if (!BuiltOn(r, engine, depth + 1)) continue;
                result = true;
                break;
            }
        }
        builtOn[key] = result;
        return result;
    }

    private static Assembly? Load(AssemblyName name)
    {
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies())
            if (AssemblyName.ReferenceMatchesDefinition(name, loaded.GetName())) return loaded;
        return null;
    }
}
