/*
 * Wraps an RSA object and trades in text: keys as XML, cipher text as Base64, plain text as UTF-8.
 * The flag hasPrivateKey must follow the key held by provider, since Decrypt consults it before
 * trying, so keys are changed through SetPrivateKey and SetPublicKey. The static text methods
 * build a short-lived helper, import the given key and run one operation.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kesh.Shell.Core;

/// <summary>RSA for scripts, with keys in the XML key-value text form.</summary>
public sealed class RSAHelper
{
    private const int DefaultKeySize = 1024;

    public RSA provider;
    private bool hasPrivateKey;

    public RSAHelper() : this(DefaultKeySize) { }

    public RSAHelper(int keysize)
    {
        provider = RSA.Create(keysize);
        hasPrivateKey = true;
    }

    public RSAHelper(RSA provider) : this(provider, HoldsPrivateKey(provider)) { }

    /// <summary>
    /// Takes the flag as given, without probing. The static methods pass false because the import
    /// that follows sets it, and a probe would make the blank RSA object generate a key pair for
    /// nothing.
    /// </summary>
    private RSAHelper(RSA provider, bool hasPrivateKey)
    {
        this.provider = provider;
        this.hasPrivateKey = hasPrivateKey;
    }

    public static RSAHelper Create() => new();

    public static RSAHelper Create(int keysize) => new(keysize);

    public string GetPrivateKey() => provider.ToXmlString(true);

    public string GetPublicKey() => provider.ToXmlString(false);

    public void SetPrivateKey(string private_key_xml)
    {
        provider.FromXmlString(private_key_xml);
        // The XML may carry only the public half, so the flag is probed here, not assumed.
        hasPrivateKey = HoldsPrivateKey(provider);
    }

    public void SetPublicKey(string public_key_xml)
    {
        provider.FromXmlString(public_key_xml);
        hasPrivateKey = false;
    }

    /// <summary>Base64 of the cipher text of the UTF-8 bytes of <paramref name="raw"/>.</summary>
    public string Encrypt(string raw, bool fOAEP)
    {
        // The text must fit one RSA block, counted in UTF-8 bytes: with a 1024-bit key that is 117
        // bytes for PKCS#1 and 86 for OAEP. Longer text raises CryptographicException.
        byte[] cipher = provider.Encrypt(Encoding.UTF8.GetBytes(raw), Padding(fOAEP));
        return cipher.Length == 0 ? "" : Convert.ToBase64String(cipher);
    }

    /// <summary>The empty text when only a public key is held; otherwise the UTF-8 plain text.</summary>
    public string Decrypt(string raw, bool fOAEP)
    {
        if (!hasPrivateKey) return "";
        byte[] plain = provider.Decrypt(Convert.FromBase64String(raw), Padding(fOAEP));
        return plain.Length == 0 ? "" : Encoding.UTF8.GetString(plain);
    }

    public static string EncryptToBase64(string public_key_xml, string raw, bool fOAEP)
    {
        var helper = new RSAHelper(RSA.Create(), false);
        helper.SetPublicKey(public_key_xml);
        return helper.Encrypt(raw, fOAEP);
    }

    /// <summary>
    /// Takes Base64 cipher text and returns plain text, despite the name; an XML key without its
    /// private half gives "".
    /// </summary>
    public static string DecryptToBase64(string private_key_xml, string raw, bool fOAEP)
    {
        var helper = new RSAHelper(RSA.Create(), false);
        helper.SetPrivateKey(private_key_xml);
        return helper.Decrypt(raw, fOAEP);
    }

    private static RSAEncryptionPadding Padding(bool oaep) => oaep ? RSAEncryptionPadding.OaepSHA1 : RSAEncryptionPadding.Pkcs1;

    // A key holder without private parameters refuses to export them.
    private static bool HoldsPrivateKey(RSA rsa)
    {
        try
        {
            return rsa.ExportParameters(true).D is { Length: > 0 };
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
