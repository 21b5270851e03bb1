/*
 * Covers RSAHelper: the XML form of its keys, encryption with the public half and decryption with
 * the private half, and the answers when a key or input does not fit. Instance and static calls
 * are mixed on purpose, since both must understand each other's keys and cipher text.
 */
using System.Security.Cryptography;
using System.Xml.Linq;
using Kesh.Shell.Core;

namespace Kesh.Shell.Tests.Crypto;

public class RsaHelperTests
{
    [Fact]
    public void Key_pair_xml_has_the_key_value_form_and_round_trips()
    {
        var helper = RSAHelper.Create();
        var priv = XElement.Parse(helper.GetPrivateKey());
        var pub = XElement.Parse(helper.GetPublicKey());
        Assert.Equal("RSAKeyValue", priv.Name.LocalName);
        Assert.Equal(["Modulus", "Exponent", "P", "Q", "DP", "DQ", "InverseQ", "D"], priv.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(["Modulus", "Exponent"], pub.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(1024, Convert.FromBase64String(pub.Element("Modulus")!.Value).Length * 8);

        // The size given here does not last: importing the private key replaces the whole key
        // pair.
        var copy = new RSAHelper(2048);
        copy.SetPrivateKey(helper.GetPrivateKey());
        Assert.Equal(helper.GetPrivateKey(), copy.GetPrivateKey());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Public_key_encrypts_and_private_key_decrypts(bool oaep)
    {
        var pair = new RSAHelper();
        const string secret = "mật khẩu 密码";
        string cipher = RSAHelper.EncryptToBase64(pair.GetPublicKey(), secret, oaep);
        Assert.Equal(secret, pair.Decrypt(cipher, oaep));
        Assert.Equal(secret, RSAHelper.DecryptToBase64(pair.GetPrivateKey(), cipher, oaep));
        Assert.ThrowsAny<CryptographicException>(() => pair.Decrypt(cipher, !oaep));
    }

    [Fact]
    public void Public_only_decrypt_gives_the_empty_text_without_trying()
    {
        var pair = new RSAHelper();
        var publicOnly = new RSAHelper();
        publicOnly.SetPublicKey(pair.GetPublicKey());
        // The text is not Base64, yet nothing raises, so the check for a private key comes before
        // any decoding.
        Assert.Equal("", publicOnly.Decrypt("not even base64", true));
        Assert.Equal("", new RSAHelper(publicOnly.provider).Decrypt(pair.Encrypt("x", true), true));
    }

    [Fact]
    public void Bad_key_text_and_too_long_input_raise()
    {
        var helper = new RSAHelper();
        Assert.ThrowsAny<Exception>(() => helper.SetPublicKey("<RSAKeyValue><Modulus>@@</Modulus></RSAKeyValue>"));
        // Encrypt does not split long text, so text and padding must fit one block. A 1024-bit
        // key, for instance, has blocks of only 128 bytes.
        Assert.ThrowsAny<CryptographicException>(() => helper.Encrypt(new string('x', 200), true));
    }
}
