/*
 * Copies small structs to and from Lua tables with code compiled once per type. The non-generic
 * class decides which structs qualify and numbers them; StructBinding<T> builds its reader and
 * field pusher from reflection in its static constructor. Push creates a table, fills in the
 * fields and attaches the metatable that the state's registry keeps under Id, while Read accepts
 * any table and fetches each field by name without metamethods. Marshaller consults IsTableValued
 * before it chooses this path for a static type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Kesh.Lua.Native;

namespace Kesh.Lua.Marshalling;

/// <summary>
/// Small value types (vectors, colours, points, rectangles) travel as plain tables of their fields
/// with one shared metatable per type. Scripts read and write the fields without calling into
/// native code, build values with the type's constructor or a table literal, and get arithmetic
/// from the type's operators through the metatable.
/// </summary>
internal static class StructBinding
{
    /// <summary>
    /// Cached because the answer needs reflection and Score may ask for it while choosing
    /// overloads.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> tableValued = new();
    private static readonly ConcurrentDictionary<Type, int> ids = new();
    /// <summary>
    /// Threads racing in GetOrAdd may each draw a number while one is kept, so ids are unique but
    /// may have gaps.
    /// </summary>
    private static int nextId;

    /// <summary>A struct is table-valued when all of its state is public fields of plain numbers.</summary>
    public static bool IsTableValued(Type t) => tableValued.GetOrAdd(t, static t =>
    {
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || Nullable.GetUnderlyingType(t) != null) return false;
        // Non-public fields are fetched too, so that a private field or an auto-property's backing
        // field disqualifies the struct; copying only its public fields would lose state.
        FieldInfo[] all = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return all.Length > 0 && all.All(f => f.IsPublic && (Marshaller.IsInteger(f.FieldType) ||
            f.FieldType == typeof(float) || f.FieldType == typeof(double) || f.FieldType == typeof(bool)));
    });

    /// <summary>The process-wide number of a table-valued struct, known without compiling its readers.</summary>
    public static int IdOf(Type t) => ids.GetOrAdd(t, static _ => Interlocked.Increment(ref nextId));

    public static FieldInfo[] Fields(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public);
}

internal static unsafe class StructBinding<T> where T : struct
{
    public static readonly int Id = StructBinding.IdOf(typeof(T));
    public static readonly Func<IntPtr, int, T> Read;
    private static readonly Action<IntPtr, T> pushFields;
    private static readonly int fieldCount;

    static StructBinding()
    {
        FieldInfo[] fields = StructBinding.Fields(typeof(T));
        fieldCount = fields.Length;
        Read = CompileRead(fields);
        pushFields = CompilePush(fields);
    }

    public static void Push(IntPtr L, T value)
    {
        // fieldCount reserves the hash part up front, so that filling in the fields need not grow
        // the table.
        LuaApi.CreateTable(L, 0, fieldCount);
        pushFields(L, value);
        LuaState.Of(L).Structs.PushMetatable(L, Id);
        // SetMetatable pops the metatable, which leaves the finished table as the one pushed
        // value.
        LuaApi.SetMetatable(L, -2);
    }

    /// <summary>
    /// The compiled code checks for a table, makes the index absolute and then reads the fields.
    /// The absolute index is needed because ReadField pushes the name before it looks it up, which
    /// would shift a relative index.
    /// </summary>
    private static Func<IntPtr, int, T> CompileRead(FieldInfo[] fields)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var i = Expression.Parameter(typeof(int), "i");
        var v = Expression.Variable(typeof(T), "v");
        var body = new List<Expression>
        {
            Expression.Call(typeof(StructBinding<T>).GetMethod(nameof(CheckTable), BindingFlags.NonPublic | BindingFlags.Static)!, L, i),
            Expression.Assign(i, Expression.Call(typeof(LuaApi).GetMethod(nameof(LuaApi.AbsIndex))!, L, i)),
            Expression.Assign(v, Expression.Default(typeof(T))),
        };
        foreach (FieldInfo f in fields)
        {
            MethodInfo reader = typeof(StructBinding<T>).GetMethod(nameof(ReadField), BindingFlags.NonPublic | BindingFlags.Static)!;
            Expression raw = Expression.Call(reader, L, i, Expression.Constant(FieldName(f)));
            // Each field arrives as a double. A bool is true for any value but 0, and the
            // conversion to an integer type drops the fraction, so 2.7 becomes 2.
            Expression value = f.FieldType == typeof(bool)
                ? Expression.NotEqual(raw, Expression.Constant(0.0))
                : Expression.Convert(raw, f.FieldType);
            body.Add(Expression.Assign(Expression.Field(v, f), value));
        }
        body.Add(v);
        return Expression.Lambda<Func<IntPtr, int, T>>(Expression.Block([v], body), L, i).Compile();
    }

    private static Action<IntPtr, T> CompilePush(FieldInfo[] fields)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var v = Expression.Parameter(typeof(T), "v");
        var body = new List<Expression>();
        MethodInfo set = typeof(StructBinding<T>).GetMethod(nameof(SetField), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (FieldInfo f in fields)
        {
            body.Add(Marshaller.Push(L, Expression.Field(v, f)));
            body.Add(Expression.Call(set, L, Expression.Constant(FieldName(f))));
        }
        // Expression.Block refuses an empty list, so a struct without fields gets a body that does
        // nothing.
        if (body.Count == 0) body.Add(Expression.Empty());
        return Expression.Lambda<Action<IntPtr, T>>(Expression.Block(body), L, v).Compile();
    }

    /// <summary>
    /// Encoded while compiling and embedded as a constant, so calls do not encode the name again.
    /// </summary>
    private static byte[] FieldName(FieldInfo f) => System.Text.Encoding.UTF8.GetBytes(f.Name);

    private static void CheckTable(IntPtr L, int i)
    {
        // The metatable is not checked, which is what lets a plain table literal serve as a value.
        if (LuaApi.Type(L, i) != LuaApi.TTable) throw ScriptArgumentException.At(L, i, typeof(T).Name);
    }

    // A missing field reads as zero, so { x = 1, y = 2 } serves where a three-field value is wanted.
    private static double ReadField(IntPtr L, int table, byte[] name)
    {
        LuaApi.PushBytes(L, name);
        // RawGet replaces the name with the field's value, so a single pop restores the stack, and
        // it comes before the throw so that the error path is level too.
        int t = LuaApi.RawGet(L, table);
        double d = t == LuaApi.TNumber ? LuaApi.ToNumberX(L, -1, null) : t == LuaApi.TBoolean ? LuaApi.ToBoolean(L, -1) : 0;
        LuaApi.Pop(L, 1);
        // Numeric strings are refused here, unlike in ReadNumber: { x = "5" } raises an error.
        if (t != LuaApi.TNumber && t != LuaApi.TNil && t != LuaApi.TBoolean)
            throw new ScriptArgumentException(table, typeof(T).Name, "table", $"field '{System.Text.Encoding.UTF8.GetString(name)}' is not a number");
        return d;
    }

    private static void SetField(IntPtr L, byte[] name)
    {
        LuaApi.PushBytes(L, name);
        // The stack holds table, value, name; Insert turns this into table, name, value, the order
        // RawSet expects. RawSet then pops both and leaves the table on top for the next field.
        LuaApi.Insert(L, -2);
        LuaApi.RawSet(L, -3);
    }
}
