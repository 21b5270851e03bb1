namespace Kesh.Engine;

/// <summary>Draws a sprite in the world, tinted by <see cref="color"/>, with the sprite's pivot at the node.</summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? defaultMaterial;

    static SpriteRenderer() => EngineLoop.Resetting += () => defaultMaterial = null;

    [Serialized]
    public Sprite? sprite { get; set; }

    [Serialized]
    public Color color { get; set; } = Color.white;

    [Serialized]
    public bool flipX { get; set; }

    [Serialized]
    public bool flipY { get; set; }

    /// <summary>The shared material of sprites: shader "Sprites/Default", white.</summary>
    public static Material DefaultMaterial => defaultMaterial ??= new Material(Shader.Find("Sprites/Default")!, "Sprites-Default");

    public override Bounds bounds => sprite is null ? new Bounds(transform.position, Vector3.zero) : TransformBounds(sprite.bounds);

    internal override bool HasSomethingToDraw => sprite is not null;

    protected internal override void Awake() => sharedMaterial ??= DefaultMaterial;
}
