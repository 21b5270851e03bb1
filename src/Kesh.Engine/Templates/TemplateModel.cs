using System.Reflection;

namespace Kesh.Engine;

/// <summary>One object of a template tree: what it is called, where it sits, what it carries.</summary>
internal sealed class TemplateObject
{
    public string Name = "Object";
    public int Layer;
    public bool Active = true;
    public Type NodeType = typeof(Node);
    public readonly List<(MemberInfo Member, TemplateValue Value)> NodeValues = [];
    public readonly List<TemplateComponent> Components = [];
    public readonly List<TemplateObject> Children = [];
}

internal sealed class TemplateComponent
{
    public required Type Type;
    public bool Enabled = true;
    public readonly List<(MemberInfo Member, TemplateValue Value)> Fields = [];
}

/// <summary>A saved value: plain data, a reference inside the tree, an outside object, or a list of values.</summary>
internal abstract class TemplateValue
{
    public sealed class Literal(object? value) : TemplateValue { public object? Value { get; } = value; }
    public sealed class ObjectRef(TemplateObject target) : TemplateValue { public TemplateObject Target { get; } = target; }
    public sealed class ComponentRef(TemplateComponent target) : TemplateValue { public TemplateComponent Target { get; } = target; }
    public sealed class External(EngineObject? target) : TemplateValue { public EngineObject? Target { get; } = target; }
    public sealed class ListValue(Type listType, TemplateValue[] items) : TemplateValue
    {
        public Type ListType { get; } = listType;
        public TemplateValue[] Items { get; } = items;
    }
}
