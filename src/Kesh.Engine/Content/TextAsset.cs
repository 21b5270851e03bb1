using System.Text;

namespace Kesh.Engine;

/// <summary>Raw bytes from a bundle or built-in resource, readable as UTF-8 text.</summary>
public sealed class TextAsset(string name, byte[] bytes) : EngineObject(name)
{
    private string? decoded;

    public byte[] bytes { get; } = bytes;

    public string text => decoded ??= Encoding.UTF8.GetString(bytes);

    private protected override void DestroyNow() => IsDestroyed = true;

    public override string ToString() => text;
}
