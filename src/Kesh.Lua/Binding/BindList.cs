namespace Kesh.Lua;

/// <summary>
/// An ordered list of class registrations. Lists run in the order of <see cref="Order"/>; each entry
/// binds one class.
/// </summary>
public sealed class BindList(string name, int order, IReadOnlyList<Action<ClassRegistry>> entries)
{
    public string Name { get; } = name;
    public int Order { get; } = order;
    public IReadOnlyList<Action<ClassRegistry>> Entries { get; } = entries;
}
