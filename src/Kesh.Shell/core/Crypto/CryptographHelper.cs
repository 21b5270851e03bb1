using System.Security.Cryptography;

namespace Kesh.Shell.Core;

/// <summary>AES-CBC with PKCS#7 padding; the script bundle is enciphered this way.</summary>
public static class CryptographHelper
{
    /// <summary>A wrong key or damaged data raises <see cref="CryptographicException"/>; no bytes give no bytes.</summary>
    public static byte[] Decrypt(byte[] encryptedBytes, byte[] Key, byte[] IV)
    {
        ArgumentNullException.ThrowIfNull(encryptedBytes);
        using var aes = Create(Key, IV);
        return encryptedBytes.Length == 0 ? [] : aes.DecryptCbc(encryptedBytes, IV, PaddingMode.PKCS7);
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
