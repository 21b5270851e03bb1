namespace Kesh.Engine;

/// <summary>A rectangle of <see cref="size"/> centred on the node (plus offset).</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Serialized]
    public Vector2 size { get; set; } = Vector2.one;

    protected override bool ContainsLocal(Vector2 p) =>
        MathF.Abs(p.x) <= size.x * 0.5f && MathF.Abs(p.y) <= size.y * 0.5f;
}
