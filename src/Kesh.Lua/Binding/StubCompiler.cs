/*
 * Turns a reflected method, constructor, property or field into a delegate that takes the state
 * pointer and returns how many results it left on the stack. Each entry point makes its own
 * pointer parameter and argument-count variable, builds an expression for the member's work from
 * typed stack reads, and hands all three to Finish, which adds the result handling and compiles.
 * Stack positions and defaults become constants while the tree is built; whether an optional
 * argument was passed is tested at run time.
 */
using System.Linq.Expressions;
using System.Reflection;
using Kesh.Lua.Marshalling;
using Kesh.Lua.Native;

namespace Kesh.Lua.Binding;

/// <summary>
/// Compiles the call stub of one member once: read the arguments from the stack with typed
/// readers, call the member directly, push the result. No reflection runs per call.
/// </summary>
internal static class StubCompiler
{
    private static readonly MethodInfo getTop = typeof(LuaApi).GetMethod(nameof(LuaApi.GetTop))!;

    public static Func<IntPtr, int> Method(MethodInfo m, Type selfType, int firstArg, bool instance)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        Expression? self = instance ? Self(selfType, L) : null;
        var args = Arguments(m.GetParameters(), L, top, firstArg);
        // The call node rejects a receiver whose static type is not assignable to the declaring
        // type, so such a receiver is cast first.
        if (self != null && !m.DeclaringType!.IsAssignableFrom(selfType)) self = Expression.Convert(self, m.DeclaringType!);
        Expression call = Expression.Call(self, m, args);
        return Finish(L, top, call, needsTop: m.GetParameters().Any(p => p.IsOptional));
    }

    public static Func<IntPtr, int> Constructor(ConstructorInfo? c, Type type, int firstArg)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        // With no constructor to call, as for a struct that declares none, the stub pushes the
        // type's default value.
        Expression make = c == null ? Expression.Default(type) : Expression.New(c, Arguments(c.GetParameters(), L, top, firstArg));
        return Finish(L, top, make, needsTop: c != null && c.GetParameters().Any(p => p.IsOptional));
    }

    public static Func<IntPtr, int> Getter(MemberInfo member, Type selfType, bool isStatic)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        Expression? self = isStatic ? null : Self(selfType, L);
        // A const field has no storage to load, so its value is embedded in the stub; that arm
        // must stay ahead of the general field arm.
        Expression read = member switch
        {
            PropertyInfo p => Expression.Property(self, p),
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue(), f.FieldType),
            FieldInfo f => Expression.Field(self, f),
            _ => throw new ArgumentException(member.Name),
        };
        return Finish(L, top, read);
    }

    public static Func<IntPtr, int> Setter(MemberInfo member, Type selfType, bool isStatic)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        Expression? self = isStatic ? null : Self(selfType, L);
        Type valueType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        Expression target = member is PropertyInfo pi ? Expression.Property(self, pi) : Expression.Field(self, (FieldInfo)member);
        // The stack holds (object or class, key, value), as the index function receives them.
        Expression assign = Expression.Assign(target, Marshaller.Read(valueType, L, Expression.Constant(3)));
        // An assignment expression has the type of its target, so without forceVoid the setter
        // would push the value and report one result.
        return Finish(L, top, assign, forceVoid: true);
    }

    private static Expression Self(Type selfType, Expression L)
    {
        MethodInfo read = selfType.IsValueType
            ? (StructBinding.IsTableValued(selfType)
                ? typeof(Marshaller).GetMethod(nameof(Marshaller.ReadStruct))!
                : typeof(Marshaller).GetMethod(nameof(Marshaller.ReadBoxed))!)
            : typeof(Marshaller).GetMethod(nameof(Marshaller.ReadSelf))!;
        return Expression.Call(read.MakeGenericMethod(selfType), L, Expression.Constant(1));
    }

    private static Expression[] Arguments(ParameterInfo[] ps, Expression L, ParameterExpression top, int firstArg)
    {
        var result = new Expression[ps.Length];
        for (int k = 0; k < ps.Length; k++)
        {
            ParameterInfo p = ps[k];
            Expression index = Expression.Constant(firstArg + k);
            Expression read = Marshaller.Read(p.ParameterType, L, index);
            // With firstArg 2, the second parameter has index 3: a count of 2 takes the default, a
            // count of 3 reads the stack. An explicit nil counts as passed, so it goes to the
            // reader.
            result[k] = p.IsOptional
                ? Expression.Condition(Expression.GreaterThanOrEqual(top, index), read, DefaultOf(p))
                : read;
        }
        return result;
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        Type t = p.ParameterType;
        // A null default also stands for a struct's zero value, and a null constant cannot have a
        // non-nullable struct type, so a default node is used.
        if (!p.HasDefaultValue || p.DefaultValue == null || p.DefaultValue is DBNull) return Expression.Default(t);
        object v = p.DefaultValue;
        if (t.IsEnum) v = Enum.ToObject(t, v);
        return Expression.Constant(v, t);
    }

    /// <summary>
    /// The count is assigned before the work because the optional-argument tests inside it read
    /// top; if needsTop were false there, top would stay 0 and every optional parameter would take
    /// its default.
    /// </summary>
    private static Func<IntPtr, int> Finish(ParameterExpression L, ParameterExpression top, Expression work, bool forceVoid = false, bool needsTop = false)
    {
        // The argument count matters only to optional parameters.
        var body = new List<Expression> { needsTop ? Expression.Assign(top, Expression.Call(getTop, L)) : Expression.Empty() };
        if (forceVoid || work.Type == typeof(void))
        {
            body.Add(work);
            body.Add(Expression.Constant(0));
        }
        else
        {
            body.Add(Marshaller.Push(L, work));
            body.Add(Expression.Constant(1));
        }
        return Expression.Lambda<Func<IntPtr, int>>(Expression.Block(typeof(int), [top], body), L).Compile();
    }
}
