namespace Kesh.Lua.Marshalling;

/// <summary>How native types are named in error messages that scripts see, and in the API reference.</summary>
internal static class TypeNames
{
    /// <param name="enumsByName">Name enumerations (which scripts pass as integers) after their class.</param>
    public static string Of(Type t, bool enumsByName = false)
    {
        if (t == typeof(bool)) return "boolean";
        if (t.IsEnum && enumsByName) return t.Name;
        if (Marshaller.IsInteger(t) || t.IsEnum) return "integer";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(string) || t == typeof(byte[])) return "string";
        if (t == typeof(object)) return "any";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(Type)) return "class";
        if (t == typeof(ScriptFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(System.Collections.IEnumerator)) return "function";
        if (t.IsArray) return Of(t.GetElementType()!, enumsByName) + "[]";
        if (t.IsGenericType)
        {
            // A type nested in a generic one (a list's enumerator) is generic without a count in its name.
            int tick = t.Name.IndexOf('`');
            string name = tick < 0 ? t.Name : t.Name[..tick];
            return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(a => Of(a, enumsByName)))}>";
        }
        return t.Name;
    }
}
