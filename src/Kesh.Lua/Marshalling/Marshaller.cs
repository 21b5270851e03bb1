/*
 * Converts values both ways between the Lua stack and native types. Read and Push choose a method
 * by static type and return an expression that calls it; ValueReader and ValueWriter compile such
 * expressions once per type, and the delegate thunks embed them. ReadAny and PushObject choose by
 * run-time type instead, for places where only object is known. A value that does not fit raises
 * ScriptArgumentException. Callers count on a pusher adding exactly one value, because argument
 * counts and table writes depend on it. Score ranks a value against a type without converting it.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Kesh.Engine;
using Kesh.Lua.Native;
using Kesh.Lua.Routines;

namespace Kesh.Lua.Marshalling;

/// <summary>
/// Moves values between the interpreter stack and native code. The readers and pushers are static
/// methods that compiled call stubs call directly, so a call converts its arguments without boxing.
/// </summary>
internal static unsafe class Marshaller
{
    // ---- readers -------------------------------------------------------------------------

    public static bool ReadBool(IntPtr L, int i)
    {
        int t = LuaApi.Type(L, i);
        if (t == LuaApi.TBoolean) return LuaApi.ToBoolean(L, i) != 0;
        // TNil is 0 and a missing argument has type -1, so this test covers both; the other
        // readers use it the same way. Numbers and strings are refused here, although Lua would
        // treat them as true.
        if (t <= LuaApi.TNil) return false;
        throw ScriptArgumentException.At(L, i, "boolean");
    }

    public static long ReadInteger(IntPtr L, int i)
    {
        int ok;
        long v = LuaApi.ToIntegerX(L, i, &ok);
        // Lua converts whole floats and numeric strings, so 3.0 and "10" pass. 3.5 is a number
        // without an integer form and gets the longer message; nil is an error, not zero.
        if (ok == 0)
        {
            throw LuaApi.Type(L, i) == LuaApi.TNumber
                ? ScriptArgumentException.At(L, i, "integer", "number has no integer representation")
                : ScriptArgumentException.At(L, i, "integer");
        }
        return v;
    }

    public static int ReadInt32(IntPtr L, int i)
    {
        long v = ReadInteger(L, i);
        // The range check keeps the cast from wrapping: 2147483648 raises an error instead of
        // becoming a negative number.
        if (v is < int.MinValue or > int.MaxValue) throw ScriptArgumentException.At(L, i, "integer", "number is out of range");
        return (int)v;
    }

    public static double ReadNumber(IntPtr L, int i)
    {
        int ok;
        double v = LuaApi.ToNumberX(L, i, &ok);
        // Numeric strings pass as well, since Lua converts them; nil fails.
        if (ok == 0) throw ScriptArgumentException.At(L, i, "number");
        return v;
    }

    /// <summary>
    /// The cast rounds to float precision, and a value beyond the float range, such as 1e300,
    /// becomes infinity.
    /// </summary>
    public static float ReadSingle(IntPtr L, int i) => (float)ReadNumber(L, i);

    public static string? ReadString(IntPtr L, int i)
    {
        int t = LuaApi.Type(L, i);
        // Numbers are accepted in their text form, as Lua itself does when it joins strings.
        if (t == LuaApi.TString || t == LuaApi.TNumber) return LuaApi.ToStringValue(L, i);
        if (t <= LuaApi.TNil) return null;
        throw ScriptArgumentException.At(L, i, "string");
    }

    public static byte[]? ReadBytes(IntPtr L, int i)
    {
        int t = LuaApi.Type(L, i);
        // Only real strings count here; a number is refused, unlike in ReadString.
        if (t == LuaApi.TString) return LuaApi.ToBytes(L, i);
        if (t <= LuaApi.TNil) return null;
        throw ScriptArgumentException.At(L, i, "string");
    }

    public static object? ReadUserdataObject(IntPtr L, int i)
    {
        // A light userdata has no length, so the size check also rules it out.
        var p = (ObjectUserdata*)LuaApi.ToUserdata(L, i);
        // The size is compared before Magic is read, so a smaller userdata made by other code is
        // not read past its end. A value that is no userdata gives a null pointer, and a released
        // handle gives null from Get; callers decide whether null is an error.
        if (p == null || LuaApi.RawLen(L, i) != (ulong)sizeof(ObjectUserdata) || p->Magic != ObjectUserdata.MagicValue) return null;
        return LuaState.Of(L).Handles.Get(p->Id);
    }

    public static T? ReadObject<T>(IntPtr L, int i) where T : class
    {
        int t = LuaApi.Type(L, i);
        if (t <= LuaApi.TNil) return null;
        // A userdata whose handle was released yields null here and so falls through to the error,
        // while nil has already returned null.
        if (t == LuaApi.TUserdata && ReadUserdataObject(L, i) is T o) return o;
        throw ScriptArgumentException.At(L, i, TypeNames.Of(typeof(T)));
    }

    public static T ReadSelf<T>(IntPtr L, int i) where T : class
    {
        // Meant for the object a member is called on, so nil is refused, unlike in ReadObject, and
        // a destroyed engine object gets its own message.
        if (ReadUserdataObject(L, i) is T o)
        {
            if (o is EngineObject eo && eo.IsDestroyed)
                throw new ScriptArgumentException(i, TypeNames.Of(typeof(T)), "a destroyed object");
            return o;
        }
        throw ScriptArgumentException.At(L, i, TypeNames.Of(typeof(T)));
    }

    public static T ReadBoxed<T>(IntPtr L, int i)
    {
        // The match is on the exact boxed type: an integer leaves ReadAny as int or long and does
        // not match decimal, for example. A null from ReadAny matches no T.
        if (ReadAny(L, i) is T v) return v;
        throw ScriptArgumentException.At(L, i, TypeNames.Of(typeof(T)));
    }

    public static T ReadStruct<T>(IntPtr L, int i) where T : struct => StructBinding<T>.Read(L, i);

    public static T? ReadDelegate<T>(IntPtr L, int i) where T : Delegate
    {
        int t = LuaApi.Type(L, i);
        if (t <= LuaApi.TNil) return null;
        // Goes through the state's factory so that the same function yields the same delegate
        // while that lives, which event removal depends on.
        if (t == LuaApi.TFunction) return (T)LuaState.Of(L).Delegates.FromStack(L, i, typeof(T));
        if (t == LuaApi.TUserdata && ReadUserdataObject(L, i) is T d) return d;
        throw ScriptArgumentException.At(L, i, "function");
    }

    public static ScriptFunction? ReadFunction(IntPtr L, int i)
    {
        int t = LuaApi.Type(L, i);
        if (t <= LuaApi.TNil) return null;
        if (t == LuaApi.TFunction) return new ScriptFunction(LuaState.Of(L), L, i);
        throw ScriptArgumentException.At(L, i, "function");
    }

    public static LuaTable? ReadTable(IntPtr L, int i)
    {
        int t = LuaApi.Type(L, i);
        if (t <= LuaApi.TNil) return null;
        if (t == LuaApi.TTable) return new LuaTable(LuaState.Of(L), L, i);
        throw ScriptArgumentException.At(L, i, "table");
    }

    public static Type? ReadType(IntPtr L, int i)
    {
        int t = LuaApi.Type(L, i);
        if (t <= LuaApi.TNil) return null;
        if (t == LuaApi.TTable)
        {
            // A class table holds a userdata for its native type under TypeKey. The raw read
            // avoids metamethods, and the pop comes before the test so that both outcomes leave
            // the stack level.
            LuaApi.RawGetField(L, i, ClassRegistry.TypeKey);
            object? o = ReadUserdataObject(L, -1);
            LuaApi.Pop(L, 1);
            if (o is Type type) return type;
        }
        else if (t == LuaApi.TUserdata && ReadUserdataObject(L, i) is Type type) return type;
        throw ScriptArgumentException.At(L, i, "class");
    }

    public static IEnumerator? ReadEnumerator(IntPtr L, int i)
    {
        int t = LuaApi.Type(L, i);
        if (t <= LuaApi.TNil) return null;
        // A plain function is wrapped in a new routine at each read, while an enumerator that
        // already exists natively is passed through as itself.
        if (t == LuaApi.TFunction) return new LuaRoutine(LuaState.Of(L), L, i, 0);
        if (t == LuaApi.TUserdata && ReadUserdataObject(L, i) is IEnumerator e) return e;
        throw ScriptArgumentException.At(L, i, "function");
    }

    public static T[]? ReadArray<T>(IntPtr L, int i)
    {
        int t = LuaApi.Type(L, i);
        if (t <= LuaApi.TNil) return null;
        // A native array comes back as the same instance, so writes to it are seen by both sides;
        // a table is copied element by element below.
        if (t == LuaApi.TUserdata && ReadUserdataObject(L, i) is T[] a) return a;
        if (t != LuaApi.TTable) throw ScriptArgumentException.At(L, i, TypeNames.Of(typeof(T[])));
        // RawGetI pushes an element, which would shift a relative index by one, so the index is
        // made absolute first.
        i = LuaApi.AbsIndex(L, i);
        // Without metamethods. If the table has holes, Lua may report any border as its length,
        // and a nil inside that range goes to the element reader: null for a string, an error for
        // an int.
        int n = (int)LuaApi.RawLen(L, i);
        var result = new T[n];
        for (int k = 0; k < n; k++)
        {
            LuaApi.RawGetI(L, i, k + 1);
            try
            {
                result[k] = ValueReader<T>.Read(L, LuaApi.GetTop(L));
            }
            catch (ScriptArgumentException e)
            {
                // The inner error refers to the element's temporary slot, so it is raised again
                // with the table's index. Reading { 1, "x" } as int[] gives the detail "element 2:
                // integer expected, got string".
                throw new ScriptArgumentException(i, TypeNames.Of(typeof(T[])), "table", $"element {k + 1}: {e.Message}");
            }
            finally
            {
                // Runs on failure too, so a bad element does not stay on the stack.
                LuaApi.Pop(L, 1);
            }
        }
        return result;
    }

    public static List<T>? ReadList<T>(IntPtr L, int i)
    {
        // Only a native List<T> keeps its identity. A table, or a native array accepted by
        // ReadArray, is copied into a new list.
        if (LuaApi.Type(L, i) == LuaApi.TUserdata && ReadUserdataObject(L, i) is List<T> list) return list;
        T[]? items = ReadArray<T>(L, i);
        return items == null ? null : [.. items];
    }

    /// <summary>Reads a value for a parameter of type object: the natural native form of each script value.</summary>
    public static object? ReadAny(IntPtr L, int i)
    {
        switch (LuaApi.Type(L, i))
        {
            case LuaApi.TBoolean: return LuaApi.ToBoolean(L, i) != 0;
            case LuaApi.TNumber:
                if (LuaApi.IsInteger(L, i) != 0)
                {
                    long v = LuaApi.ToIntegerX(L, i, null);
                    // The boxed type depends on size: 5 becomes an int and 3000000000 a long, so
                    // native code that unboxes must expect both. A float such as 3.0 is not of
                    // Lua's integer subtype and becomes a double.
                    return v is >= int.MinValue and <= int.MaxValue ? (object)(int)v : v;
                }
                return LuaApi.ToNumberX(L, i, null);
            case LuaApi.TString: return LuaApi.ToStringValue(L, i);
            // A userdata that does not stand for a native object gives null, not an error.
            case LuaApi.TUserdata: return ReadUserdataObject(L, i);
            // Makes a new handle on every read; LuaTable.CallMethod, for instance, disposes the
            // one it gets from GetFunction.
            case LuaApi.TFunction: return new ScriptFunction(LuaState.Of(L), L, i);
            case LuaApi.TTable:
                // The struct registry is asked first, so a table it recognises arrives as a boxed
                // struct, and other tables arrive as a LuaTable handle.
                return LuaState.Of(L).Structs.TryReadBoxed(L, i, out object? boxed) ? boxed : new LuaTable(LuaState.Of(L), L, i);
            // Nil, a missing value, coroutines and light userdata end here.
            default: return null;
        }
    }

    // ---- pushers -------------------------------------------------------------------------

    public static void PushBool(IntPtr L, bool v) => LuaApi.PushBoolean(L, v ? 1 : 0);

    public static void PushInteger(IntPtr L, long v) => LuaApi.PushInteger(L, v);

    public static void PushNumber(IntPtr L, double v) => LuaApi.PushNumber(L, v);

    public static void PushString(IntPtr L, string? v)
    {
        if (v == null) LuaApi.PushNil(L);
        else LuaApi.PushString(L, v);
    }

    public static void PushBytes(IntPtr L, byte[]? v)
    {
        if (v == null) LuaApi.PushNil(L);
        else LuaApi.PushBytes(L, v);
    }

    public static void PushStruct<T>(IntPtr L, T v) where T : struct => StructBinding<T>.Push(L, v);

    public static void PushArray<T>(IntPtr L, T[]? v)
    {
        if (v == null)
        {
            LuaApi.PushNil(L);
            return;
        }
        // The script gets a copy, so its changes do not reach the native array.
        LuaApi.CreateTable(L, v.Length, 0);
        for (int k = 0; k < v.Length; k++)
        {
            ValueWriter<T>.Push(L, v[k]);
            // The table lies at -2 beneath the new element, and RawSetI pops that element. Indexes
            // shift from zero-based to one-based, and a null element leaves a hole.
            LuaApi.RawSetI(L, -2, k + 1);
        }
    }

    public static void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: LuaApi.PushNil(L); return;
            case bool b: PushBool(L, b); return;
            case int n: LuaApi.PushInteger(L, n); return;
            case long n: LuaApi.PushInteger(L, n); return;
            case short n: LuaApi.PushInteger(L, n); return;
            case byte n: LuaApi.PushInteger(L, n); return;
            case uint n: LuaApi.PushInteger(L, n); return;
            case ushort n: LuaApi.PushInteger(L, n); return;
            case sbyte n: LuaApi.PushInteger(L, n); return;
            case double d: LuaApi.PushNumber(L, d); return;
            case float f: LuaApi.PushNumber(L, f); return;
            case string s: LuaApi.PushString(L, s); return;
            // Bytes become a Lua string, not a table of numbers; Push makes the same choice for a
            // static byte[].
            case byte[] bytes: LuaApi.PushBytes(L, bytes); return;
            case Enum e: LuaApi.PushInteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ScriptFunction f: CheckSameState(L, f.State); f.Push(L); return;
            case LuaTable t: CheckSameState(L, t.State); t.Push(L); return;
        }
        LuaState state = LuaState.Of(L);
        // Structs are tried as field tables first; what the registry does not take becomes a
        // userdata handle, which for a value type refers to a boxed copy.
        if (o is ValueType && state.Structs.TryPushBoxed(L, o)) return;
        state.PushUserdata(L, o);
    }

    private static void CheckSameState(IntPtr L, LuaState owner)
    {
        // A script reference has meaning only in the interpreter state that created it; pushed
        // into another, it could name an unrelated value.
        if (LuaState.Of(L) != owner) throw new InvalidOperationException("a script value of another interpreter state cannot be passed here");
    }

    // ---- expression building -------------------------------------------------------------

    private static readonly Dictionary<string, MethodInfo> methods =
        typeof(Marshaller).GetMethods(BindingFlags.Public | BindingFlags.Static).ToDictionary(m => m.Name);

    /// <summary>
    /// The table is keyed by name alone and holds public static methods only. A second public
    /// method with an existing name would make ToDictionary throw while the class initialises, and
    /// a method made private could no longer be found here.
    /// </summary>
    private static MethodInfo M(string name) => methods[name];

    /// <summary>An expression that reads stack slot <paramref name="index"/> as <paramref name="type"/>.</summary>
    public static Expression Read(Type type, Expression L, Expression index)
    {
        if (type == typeof(bool)) return Expression.Call(M(nameof(ReadBool)), L, index);
        if (type == typeof(double)) return Expression.Call(M(nameof(ReadNumber)), L, index);
        if (type == typeof(float)) return Expression.Call(M(nameof(ReadSingle)), L, index);
        if (type == typeof(long)) return Expression.Call(M(nameof(ReadInteger)), L, index);
        if (type == typeof(int)) return Expression.Call(M(nameof(ReadInt32)), L, index);
        if (IsInteger(type)) return Expression.Convert(Expression.Call(M(nameof(ReadInteger)), L, index), type);
        if (type.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(M(nameof(ReadInteger)), L, index), Enum.GetUnderlyingType(type)), type);
        if (type == typeof(string)) return Expression.Call(M(nameof(ReadString)), L, index);
        // Must come before the general array test, which would expect a table of numbers instead
        // of a string.
        if (type == typeof(byte[])) return Expression.Call(M(nameof(ReadBytes)), L, index);
        if (type == typeof(object)) return Expression.Call(M(nameof(ReadAny)), L, index);
        if (type == typeof(ScriptFunction)) return Expression.Call(M(nameof(ReadFunction)), L, index);
        if (type == typeof(LuaTable)) return Expression.Call(M(nameof(ReadTable)), L, index);
        if (type == typeof(Type)) return Expression.Call(M(nameof(ReadType)), L, index);
        if (type == typeof(IEnumerator)) return Expression.Call(M(nameof(ReadEnumerator)), L, index);
        // Delegate and MulticastDelegate are left out because they have no signature to compile a
        // thunk for; they fall through to ReadObject and accept only a native delegate.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            return Expression.Call(M(nameof(ReadDelegate)).MakeGenericMethod(type), L, index);
        // Arrays of higher rank fall through to ReadObject, so they pass only as native objects
        // and not as tables.
        if (type.IsArray && type.GetArrayRank() == 1)
            return Expression.Call(M(nameof(ReadArray)).MakeGenericMethod(type.GetElementType()!), L, index);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(M(nameof(ReadList)).MakeGenericMethod(type.GetGenericArguments()), L, index);
        if (type.IsValueType)
        {
            return StructBinding.IsTableValued(type)
                ? Expression.Call(M(nameof(ReadStruct)).MakeGenericMethod(type), L, index)
                : Expression.Call(M(nameof(ReadBoxed)).MakeGenericMethod(type), L, index);
        }
        // Value types have all returned by now, which satisfies the class constraint on
        // ReadObject; MakeGenericMethod would throw otherwise.
        return Expression.Call(M(nameof(ReadObject)).MakeGenericMethod(type), L, index);
    }

    /// <summary>An expression that pushes <paramref name="value"/> onto the stack.</summary>
    public static Expression Push(Expression L, Expression value)
    {
        // The choice rests on the expression's static type, so a value declared as object goes to
        // PushObject even when it holds an int.
        Type type = value.Type;
        if (type == typeof(bool)) return Expression.Call(M(nameof(PushBool)), L, value);
        if (type == typeof(double)) return Expression.Call(M(nameof(PushNumber)), L, value);
        // Expression.Call does not widen arguments by itself, so the conversion to the pusher's
        // parameter type has to be spelled out here and below.
        if (type == typeof(float)) return Expression.Call(M(nameof(PushNumber)), L, Expression.Convert(value, typeof(double)));
        if (IsInteger(type)) return Expression.Call(M(nameof(PushInteger)), L, Expression.Convert(value, typeof(long)));
        if (type.IsEnum)
            return Expression.Call(M(nameof(PushInteger)), L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
        if (type == typeof(string)) return Expression.Call(M(nameof(PushString)), L, value);
        if (type == typeof(byte[])) return Expression.Call(M(nameof(PushBytes)), L, value);
        if (type.IsArray && type.GetArrayRank() == 1)
            return Expression.Call(M(nameof(PushArray)).MakeGenericMethod(type.GetElementType()!), L, value);
        if (type.IsValueType && StructBinding.IsTableValued(type))
            return Expression.Call(M(nameof(PushStruct)).MakeGenericMethod(type), L, value);
        return Expression.Call(M(nameof(PushObject)), L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// char is included and travels as its code, so 'A' is pushed as 65. StructBinding uses this
    /// list too, so a type added here also becomes a valid struct field.
    /// </summary>
    public static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(char);

    /// <summary>
    /// How well the script value at <paramref name="i"/> fits <paramref name="type"/>: 0 not at all,
    /// higher is better. Used only to choose between overloads.
    /// </summary>
    public static int Score(IntPtr L, int i, Type type)
    {
        int t = LuaApi.Type(L, i);
        // Fits everything, but at the lowest mark, so a more specific overload usually wins.
        if (type == typeof(object)) return 1;
        if (t <= LuaApi.TNil)
            return type == typeof(bool) ? 1 : !type.IsValueType ? 2 : 0;
        if (type == typeof(bool)) return t == LuaApi.TBoolean ? 4 : 0;
        if (IsInteger(type) || type.IsEnum)
            return t == LuaApi.TNumber ? (LuaApi.IsInteger(L, i) != 0 ? 4 : 0) : 0;
        if (type == typeof(double) || type == typeof(float))
            return t == LuaApi.TNumber ? (LuaApi.IsInteger(L, i) != 0 ? 3 : 4) : 0;
        // A string prefers a string parameter, at 4, over byte[], at 3. A number scores just 1, so
        // a numeric overload beats its conversion to text.
        if (type == typeof(string)) return t == LuaApi.TString ? 4 : t == LuaApi.TNumber ? 1 : 0;
        if (type == typeof(byte[])) return t == LuaApi.TString ? 3 : 0;
        if (t == LuaApi.TFunction)
            return typeof(Delegate).IsAssignableFrom(type) || type == typeof(ScriptFunction) ? 4 : type == typeof(IEnumerator) ? 3 : 0;
        if (t == LuaApi.TTable)
        {
            if (type == typeof(LuaTable)) return 3;
            if (type == typeof(Type)) return ReadTypeOrNull(L, i) != null ? 4 : 0;
            if (type.IsValueType && StructBinding.IsTableValued(type))
                return LuaState.Of(L).Structs.HasMetatable(L, i, type) ? 4 : 1;
            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) return 2;
            return 0;
        }
        if (t == LuaApi.TUserdata)
        {
            object? o = ReadUserdataObject(L, i);
            if (o == null) return 0;
            // The exact class beats a base class or interface, so the overload for the derived
            // type is preferred.
            if (o.GetType() == type) return 4;
            return type.IsInstanceOfType(o) ? 3 : 0;
        }
        return 0;
    }

    /// <summary>
    /// The same lookup as in ReadType, but a mismatch gives null, since Score must be able to
    /// reject a candidate without throwing. The value at i must be a table.
    /// </summary>
    private static Type? ReadTypeOrNull(IntPtr L, int i)
    {
        LuaApi.RawGetField(L, i, ClassRegistry.TypeKey);
        object? o = ReadUserdataObject(L, -1);
        LuaApi.Pop(L, 1);
        return o as Type;
    }
}

/// <summary>A compiled reader of one native type, for elements of arrays and lists.</summary>
internal static class ValueReader<T>
{
    /// <summary>
    /// Compiled once per T, on first use. Nested types resolve step by step: the reader for int[][]
    /// calls ReadArray&lt;int[]&gt;, which in turn uses the reader for int[].
    /// </summary>
    public static readonly Func<IntPtr, int, T> Read = Compile();

    private static Func<IntPtr, int, T> Compile()
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var i = Expression.Parameter(typeof(int), "i");
        return Expression.Lambda<Func<IntPtr, int, T>>(Marshaller.Read(typeof(T), L, i), L, i).Compile();
    }
}

/// <summary>A compiled pusher of one native type.</summary>
internal static class ValueWriter<T>
{
    /// <summary>
    /// Lets PushArray write its elements through the pusher chosen for T, without boxing numbers.
    /// </summary>
    public static readonly Action<IntPtr, T> Push = Compile();

    private static Action<IntPtr, T> Compile()
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var v = Expression.Parameter(typeof(T), "v");
        return Expression.Lambda<Action<IntPtr, T>>(Marshaller.Push(L, v), L, v).Compile();
    }
}
