using Xxtea;

namespace Kesh.ContentBuilder;

/// <summary>
/// Writes protected archives: the whole file enciphered with XXTEA under the asset key text, as
/// the archive reader of zip builds expects.
/// </summary>
public static class ProtectedArchiveWriter
{
    public static byte[] Protect(byte[] plain, string assetKey)
    {
        if (string.IsNullOrEmpty(assetKey)) throw new ArgumentException("the asset key text is empty", nameof(assetKey));
        return XXTEA.Encrypt(plain, assetKey);
    }

    public static void Write(string plainFile, string protectedFile, string assetKey)
    {
        byte[] cipher = Protect(File.ReadAllBytes(plainFile), assetKey);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(protectedFile))!);
        File.WriteAllBytes(protectedFile, cipher);
    }
}
