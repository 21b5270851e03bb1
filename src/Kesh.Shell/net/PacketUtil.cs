using Kesh.Engine;

namespace Kesh.Shell.Net;

/// <summary>Message description files for the scripts' serialiser.</summary>
public static class PacketUtil
{
    /// <summary>The bytes of the built-in text resource at <paramref name="path"/>, or none when there is none.</summary>
    public static byte[]? GetProtoBytes(string path) => BuiltinResources.Load<TextAsset>(path)?.bytes;
}
