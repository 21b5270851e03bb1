using System.Text;

namespace Kesh.Shell.Assets;

/// <summary>A stable 32-bit hash of a name (FNV-1a over its UTF-8 bytes); keys stay inside the process.</summary>
internal static class NameHash
{
    public static int Of(string text)
    {
        uint hash = 2166136261;
        int count = Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> bytes = count <= 256 ? stackalloc byte[count] : new byte[count];
        int n = Encoding.UTF8.GetBytes(text, bytes);
        for (int i = 0; i < n; i++) hash = unchecked((hash ^ bytes[i]) * 16777619);
        return unchecked((int)hash);
    }
}
