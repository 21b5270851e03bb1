using System.Collections.Concurrent;
using System.Reflection;

namespace Kesh.Lua.Binding;

/// <summary>
/// The call stub of one member, compiled on the member's first call rather than when its class is
/// bound: a script touches a small part of what it is given. A member that several bound classes
/// inherit has one stub for all of them, reading its object as the class that declares it.
/// </summary>
internal sealed class LazyStub
{
    private enum Kind { Method, Constructor, Getter, Setter }

    private readonly record struct Key(Type Declaring, int Token, Type? TypeArgument, Kind Kind, Type Self, int FirstArg);

    private static readonly ConcurrentDictionary<Key, LazyStub> shared = new();

    private readonly Func<Func<IntPtr, int>> compile;
    private Func<IntPtr, int>? compiled;

    private LazyStub(Func<Func<IntPtr, int>> compile) => this.compile = compile;

    // Two threads may both compile a stub that neither has seen yet; either result serves.
    public Func<IntPtr, int> Stub => compiled ?? (compiled = compile());

    public static LazyStub Method(MethodInfo m, Type boundType, int firstArg)
    {
        Type self = SelfType(boundType, m);
        Type? typeArgument = m.IsGenericMethod ? m.GetGenericArguments()[0] : null;
        return shared.GetOrAdd(new Key(m.DeclaringType!, m.MetadataToken, typeArgument, Kind.Method, self, firstArg),
            _ => new LazyStub(() => StubCompiler.Method(m, self, firstArg, instance: !m.IsStatic)));
    }

    /// <summary>A constructor, or with no constructor the default value of a struct.</summary>
    public static LazyStub Constructor(ConstructorInfo? c, Type type, int firstArg) =>
        shared.GetOrAdd(new Key(type, c?.MetadataToken ?? 0, null, Kind.Constructor, type, firstArg),
            _ => new LazyStub(() => StubCompiler.Constructor(c, type, firstArg)));

    public static LazyStub Getter(MemberInfo member, Type boundType, bool isStatic)
    {
        Type self = SelfType(boundType, member);
        return shared.GetOrAdd(new Key(member.DeclaringType!, member.MetadataToken, null, Kind.Getter, self, 0),
            _ => new LazyStub(() => StubCompiler.Getter(member, self, isStatic)));
    }

    public static LazyStub Setter(MemberInfo member, Type boundType, bool isStatic)
    {
        Type self = SelfType(boundType, member);
        return shared.GetOrAdd(new Key(member.DeclaringType!, member.MetadataToken, null, Kind.Setter, self, 0),
            _ => new LazyStub(() => StubCompiler.Setter(member, self, isStatic)));
    }

    // Value types are read as themselves: their inherited members come from the boxed base classes.
    private static Type SelfType(Type boundType, MemberInfo member) =>
        boundType.IsValueType || member.DeclaringType is not { } declaring || declaring.IsInterface && !boundType.IsInterface
            ? boundType
            : declaring;
}
