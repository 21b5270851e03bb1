namespace Kesh.ContentBuilder.Proto;

/// <summary>One field of a message; <see cref="TypeName"/> is the resolved message or enum for those kinds.</summary>
public sealed record ProtoField(int Number, string Name, string Type, bool Repeated, bool Packed, string? TypeName, int Line);

/// <summary>A message by its name below the package ("Outer.Inner" when nested).</summary>
public sealed record ProtoMessage(string Name, List<ProtoField> Fields, string File, int Line);

/// <summary>An enum by its name below the package, its values in the order written.</summary>
public sealed record ProtoEnum(string Name, List<(string Name, int Value, int Line)> Values, string File, int Line);

/// <summary>What the .proto files of the content define, merged.</summary>
public sealed class ProtoSet
{
    /// <summary>Scalar types and how the wire carries each.</summary>
    public static readonly IReadOnlySet<string> Scalars = new HashSet<string>(StringComparer.Ordinal)
    {
        "double", "float", "int32", "int64", "uint32", "uint64", "sint32", "sint64",
        "fixed32", "fixed64", "sfixed32", "sfixed64", "bool", "string", "bytes",
    };

    public string? Package { get; set; }

    public SortedDictionary<string, ProtoMessage> Messages { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, ProtoEnum> Enums { get; } = new(StringComparer.Ordinal);
}
