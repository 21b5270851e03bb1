namespace Kesh.Engine;

/// <summary>
/// Marks a non-public field, or a property, as part of a component's saved state: templates set
/// it and copies carry it over. Public instance fields are saved without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute
{
}
