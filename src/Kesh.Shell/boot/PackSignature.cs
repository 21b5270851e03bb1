using System.Security.Cryptography;
using System.Text;

namespace Kesh.Shell.Boot;

/// <summary>
/// Detached signatures of update packs: ECDSA P-256 over the SHA-256 of the pack's file name, a
/// zero byte and its bytes, so a pack served under another pack's name does not verify. The
/// signature of "res_3_20.zip" is the file "res_3_20.zip.sig" beside it (DER encoded).
/// </summary>
public static class PackSignature
{
    public const string Extension = ".sig";

    /// <summary>A signature file is never larger than this; anything bigger is not one.</summary>
    public const int MaxSignatureBytes = 256;

    public static byte[] Sign(string packPath, string fileName, ECDsa key) =>
        key.SignHash(Digest(packPath, fileName), DSASignatureFormat.Rfc3279DerSequence);

    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Whether <paramref name="signature"/> signs the pack at <paramref name="packPath"/> under <paramref name="fileName"/>; the reason when not.</summary>
    public static bool Verify(string packPath, string fileName, ReadOnlySpan<byte> signature, string publicKey, out string reason)
    {
        if (signature.Length == 0 || signature.Length > MaxSignatureBytes)
        {
            reason = $"the signature of '{fileName}' is {signature.Length} bytes long, which no signature is";
            return false;
        }
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            reason = "the configured pack key is not a valid public key: " + e.Message;
            return false;
        }
        byte[] digest;
        try
        {
            digest = Digest(packPath, fileName);
        }
        catch (IOException e)
        {
            reason = $"'{fileName}' cannot be read: {e.Message}";
            return false;
        }
        if (!key.VerifyHash(digest, signature, DSASignatureFormat.Rfc3279DerSequence))
        {
            reason = $"the signature of '{fileName}' does not match its bytes";
            return false;
        }
        reason = "";
        return true;
    }

    private static byte[] Digest(string packPath, string fileName)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(fileName));
        hash.AppendData([0]);
        using var file = new FileStream(packPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var buffer = new byte[1 << 16];
        int n;
        while ((n = file.Read(buffer, 0, buffer.Length)) > 0) hash.AppendData(buffer, 0, n);
        return hash.GetHashAndReset();
    }
}
