/*
 * Covers the XXTEA class from the bare word cipher up to its byte, text and Base64 forms. The byte
 * form appends the plain length as an extra word before enciphering, and Decrypt uses it to cut
 * the padding and to notice damage. Failure to decipher is answered with null, while empty data
 * stays empty.
 */
using System.Text;
using Xxtea;

namespace Kesh.Shell.Tests.Crypto;

public class XxteaTests
{
    private const string Key = "pelvor";

    [Theory]
    [InlineData(1, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(8, 12)]
    [InlineData(9, 16)]
    [InlineData(1000, 1004)]
    public void Cipher_length_is_whole_words_plus_the_length_word(int plainLength, int cipherLength)
    {
        // For example, 5 bytes fill two words and the length takes a third, giving 12 bytes; 8
        // bytes give 12 as well.
        byte[] plain = Enumerable.Range(0, plainLength).Select(i => (byte)(i * 7 + 3)).ToArray();
        byte[] cipher = XXTEA.Encrypt(plain, Key);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, XXTEA.Decrypt(cipher, Key));
    }

    [Fact]
    public void Known_vector_matches_the_corrected_block_algorithm()
    {
        // The published vector: two zero words under the zero key.
        uint[] words = [0, 0];
        // The words are changed in place, so the decryption below works on the result of this
        // call.
        XXTEA.EncryptWords(words, new uint[4]);
        Assert.Equal([0x053704abu, 0x575d8c80u], words);
        XXTEA.DecryptWords(words, new uint[4]);
        Assert.Equal([0u, 0u], words);
    }

    [Fact]
    public void Keys_are_fitted_to_sixteen_bytes()
    {
        byte[] plain = Encoding.UTF8.GetBytes("archive body");
        byte[] twenty = Enumerable.Range(1, 20).Select(i => (byte)i).ToArray();
        byte[] three = [9, 8, 7];
        byte[] threePadded = [9, 8, 7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

        Assert.Equal(XXTEA.Encrypt(plain, twenty[..16]), XXTEA.Encrypt(plain, twenty));
        Assert.Equal(XXTEA.Encrypt(plain, threePadded), XXTEA.Encrypt(plain, three));
        // Fifteen bytes are padded with a zero where the longer key has 16, so the two keys differ
        // in their last byte.
        Assert.NotEqual(XXTEA.Encrypt(plain, twenty[..15]), XXTEA.Encrypt(plain, twenty));
    }

    [Fact]
    public void Damaged_length_word_or_wrong_key_gives_none()
    {
        byte[] cipher = XXTEA.Encrypt(Encoding.UTF8.GetBytes("hello world"), Key);
        byte[] damaged = (byte[])cipher.Clone();
        // The 11 bytes of text make 16 of cipher. Changing the last one upsets the words recovered
        // from it, and the length no longer fits.
        damaged[^1] ^= 0x5A;
        Assert.Null(XXTEA.Decrypt(damaged, Key));
        Assert.Null(XXTEA.Decrypt(cipher, "other"));
        Assert.Null(XXTEA.Decrypt([1, 2, 3], Key));
        // 13 bytes are left, which is no whole number of words.
        Assert.Null(XXTEA.Decrypt(cipher[..^3], Key));
    }

    [Fact]
    public void Empty_data_passes_through_every_operation()
    {
        // No length word is added here, although a single byte already grows to 8.
        Assert.Empty(XXTEA.Encrypt([], Key));
        Assert.Empty(XXTEA.Decrypt([], Key)!);
        Assert.Empty(XXTEA.EncryptToByte("", Key));
        Assert.Equal("", XXTEA.EncryptToBase64String("", Key));
        Assert.Equal("", XXTEA.DecryptToString([], Key));
        Assert.Equal("", XXTEA.DecryptBase64StringToString("", Key));
    }

    [Fact]
    public void Text_and_base64_forms_round_trip()
    {
        const string text = "Tiếng Việt 中文 text";
        Assert.Equal(text, XXTEA.DecryptToString(XXTEA.EncryptToByte(text, Key), Key));
        string b64 = XXTEA.EncryptToBase64String(text, Key);
        Assert.Equal(Convert.ToBase64String(XXTEA.EncryptToByte(text, Key)), b64);
        Assert.Equal(text, XXTEA.DecryptBase64StringToString(b64, Key));
        // Bad Base64 raises, unlike bad cipher bytes, which give null.
        Assert.Throws<FormatException>(() => XXTEA.DecryptBase64StringToString("not base64!", Key));
    }
}
