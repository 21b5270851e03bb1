using System.Text;

namespace Kesh.Engine;

/// <summary>
/// A stable 32-bit hash of a name (FNV-1a over its UTF-8 bytes): the same text gives the same
/// number in every run, so it can key lists and parameters inside the process.
/// </summary>
public static class NameHash
{
    public static int Of(string name)
    {
        uint hash = 2166136261u;
        Span<byte> buffer = stackalloc byte[256];
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        byte[]? rented = max > buffer.Length ? new byte[max] : null;
        var bytes = rented ?? buffer;
        int n = Encoding.UTF8.GetBytes(name, bytes);
        for (int i = 0; i < n; i++) hash = unchecked((hash ^ bytes[i]) * 16777619u);
        return unchecked((int)hash);
    }
}
