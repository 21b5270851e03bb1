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

    /// <summary>
    /// The quad to draw, as a renderer submits it: world corners lower left, upper left, upper right,
    /// lower right, and the texture coordinates of each (flips applied). False without a sprite.
    /// </summary>
    public bool GetWorldQuad(Span<Vector3> corners, Span<Vector2> uvs)
    {
        var s = sprite;
        if (s is null || corners.Length < 4 || uvs.Length < 4) return false;
        var b = s.bounds;
        var m = transform.localToWorldMatrix;
        var min = b.min;
        var max = b.max;
        corners[0] = m.MultiplyPoint3x4(new Vector3(min.x, min.y, 0f));
        corners[1] = m.MultiplyPoint3x4(new Vector3(min.x, max.y, 0f));
        corners[2] = m.MultiplyPoint3x4(new Vector3(max.x, max.y, 0f));
        corners[3] = m.MultiplyPoint3x4(new Vector3(max.x, min.y, 0f));
        var t = s.texture;
        var r = s.rect;
        float u0 = r.xMin / t.width, u1 = r.xMax / t.width, v0 = r.yMin / t.height, v1 = r.yMax / t.height;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        uvs[0] = new Vector2(u0, v0);
        uvs[1] = new Vector2(u0, v1);
        uvs[2] = new Vector2(u1, v1);
        uvs[3] = new Vector2(u1, v0);
        return true;
    }

    protected internal override void Awake() => sharedMaterial ??= DefaultMaterial;
}
