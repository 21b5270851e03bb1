/*
 * Links the struct types bound in one interpreter state to their metatables and to converters that
 * read or push them as boxed objects. Register files a type under its struct id; afterwards a
 * value on the Lua stack is recognised by the id its metatable holds under IdKey, and a managed
 * object by its runtime type. Registry references and lookups belong to one instance, while
 * entries with their compiled converters are shared process-wide.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using Kesh.Lua.Native;

namespace Kesh.Lua.Marshalling;

/// <summary>The metatables of the table-valued structs bound in one interpreter state.</summary>
internal sealed unsafe class StructTables
{
    public const string IdKey = "__struct";

    // Boxed converters are compiled when a boxed value first crosses, and shared by every state.
    private sealed class Entry(Type type)
    {
        private Func<IntPtr, int, object>? read;
        private Action<IntPtr, object>? push;

        public Type Type => type;

        public object ReadBoxed(IntPtr L, int i) => (read ??= CompileReadBoxed(type))(L, i);

        public void PushBoxed(IntPtr L, object value) => (push ??= CompilePushBoxed(type))(L, value);
    }

    private static readonly ConcurrentDictionary<Type, Entry> entries = new();

    private int[] metaRefs = new int[32];
    private readonly Dictionary<int, Entry> byId = [];
    private readonly Dictionary<Type, Entry> byType = [];

    public void Register(Type type, int structId, int metaRef)
    {
        // Ids index the array directly: with 32 slots, id 32 grows it to 64 and id 100 to 101.
        // Unfilled slots stay 0, which MetaRef's callers read as no metatable.
        if (structId >= metaRefs.Length) Array.Resize(ref metaRefs, Math.Max(structId + 1, metaRefs.Length * 2));
        metaRefs[structId] = metaRef;
        Entry entry = entries.GetOrAdd(type, static t => new Entry(t));
        byId[structId] = entry;
        byType[type] = entry;
    }

    public int MetaRef(int structId) => structId < metaRefs.Length ? metaRefs[structId] : 0;

    public void PushMetatable(IntPtr L, int structId)
    {
        int r = MetaRef(structId);
        if (r != 0) LuaApi.RawGetI(L, LuaApi.RegistryIndex, r);
        else LuaApi.PushNil(L);
    }

    public bool HasMetatable(IntPtr L, int i, Type type) =>
        byType.ContainsKey(type) && StructIdOf(L, i) is int id && byId[id].Type == type;

    public bool TryReadBoxed(IntPtr L, int i, out object? value)
    {
        value = null;
        if (StructIdOf(L, i) is not int id || !byId.TryGetValue(id, out Entry? e)) return false;
        value = e.ReadBoxed(L, i);
        return true;
    }

    public bool TryPushBoxed(IntPtr L, object value)
    {
        // Matches the exact runtime type only, so an unregistered type returns false with nothing
        // pushed.
        if (!byType.TryGetValue(value.GetType(), out Entry? e)) return false;
        e.PushBoxed(L, value);
        return true;
    }

    private static int? StructIdOf(IntPtr L, int i)
    {
        // GetMetatable pushes nothing when it returns 0, so this exit has nothing to pop.
        if (LuaApi.GetMetatable(L, i) == 0) return null;
        LuaApi.RawGetField(L, -1, IdKey);
        // The type is tested first because ToIntegerX would also accept a numeric string.
        int? id = LuaApi.Type(L, -1) == LuaApi.TNumber ? (int)LuaApi.ToIntegerX(L, -1, null) : null;
        // Drops the field value and the metatable, leaving the stack as it was found.
        LuaApi.Pop(L, 2);
        return id;
    }

    private static Func<IntPtr, int, object> CompileReadBoxed(Type t)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var i = Expression.Parameter(typeof(int), "i");
        return Expression.Lambda<Func<IntPtr, int, object>>(Expression.Convert(Marshaller.Read(t, L, i), typeof(object)), L, i).Compile();
    }

    private static Action<IntPtr, object> CompilePushBoxed(Type t)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var o = Expression.Parameter(typeof(object), "o");
        return Expression.Lambda<Action<IntPtr, object>>(Marshaller.Push(L, Expression.Convert(o, t)), L, o).Compile();
    }
}
