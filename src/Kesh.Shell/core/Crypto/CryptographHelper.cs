using System.Security.Cryptography;

namespace Kesh.Shell.Core;

/// <summary>AES-CBC with PKCS#7 padding; the script bundle is enciphered this way.</summary>
public static class CryptographHelper
{
    private const int PieceSize = 1024;

    /// <summary>A wrong key or damaged data raises <see cref="CryptographicException"/>.</summary>
    public static byte[] Decrypt(byte[] encryptedBytes, byte[] Key, byte[] IV)
    {
        using var aes = Create(Key, IV);
        using var decryptor = aes.CreateDecryptor();
        using var source = new MemoryStream(encryptedBytes, writable: false);
        using var crypto = new CryptoStream(source, decryptor, CryptoStreamMode.Read);
        using var result = new MemoryStream(encryptedBytes.Length);
        var piece = new byte[PieceSize];
        int read;
        while ((read = crypto.Read(piece, 0, piece.Length)) > 0) result.Write(piece, 0, read);
        return result.ToArray();
    }

    public static byte[] Encrypt(byte[] plainBytes, byte[] Key, byte[] IV)
    {
        using var aes = Create(Key, IV);
        return aes.EncryptCbc(plainBytes, IV, PaddingMode.PKCS7);
    }

    private static Aes Create(byte[] key, byte[] iv)
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }
}
