namespace Kesh.Engine;

/// <summary>A TrueType font file as loaded from a bundle or built-in resource.</summary>
public sealed class FontAsset(string name, byte[] data) : EngineObject(name)
{
    public byte[] data { get; } = data;

    private protected override void DestroyNow() => IsDestroyed = true;
}
