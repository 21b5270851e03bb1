/*
 * Exercises CryptographHelper as AES in CBC mode with PKCS7 padding: round trips, agreement with
 * the platform's own AES, and the errors for unusable input. The tests share one fixed vector and
 * build their own keys, so results repeat from run to run.
 */
using System.Security.Cryptography;
using System.Text;
using Kesh.Shell.Core;

namespace Kesh.Shell.Tests.Crypto;

public class CryptographHelperTests
{
    private static readonly byte[] Iv = Enumerable.Range(100, 16).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData(16, 0)]
    [InlineData(24, 1)]
    [InlineData(32, 1023)]
    [InlineData(16, 1024)]
    [InlineData(32, 5000)]
    public void Round_trip_for_every_key_size_and_piece_boundary(int keyLength, int dataLength)
    {
        byte[] key = Enumerable.Range(0, keyLength).Select(i => (byte)(i * 3)).ToArray();
        byte[] plain = Enumerable.Range(0, dataLength).Select(i => (byte)(i % 251)).ToArray();
        byte[] cipher = CryptographHelper.Encrypt(plain, key, Iv);
        // Padding adds 1 to 16 bytes, so full blocks grow by one more: 0 bytes give 16, 1023 give
        // 1024, 1024 give 1040.
        Assert.Equal((dataLength / 16 + 1) * 16, cipher.Length);
        Assert.Equal(plain, CryptographHelper.Decrypt(cipher, key, Iv));
    }

    [Fact]
    public void Cipher_text_is_standard_cbc_with_pkcs7()
    {
        byte[] key = new byte[16];
        byte[] plain = Encoding.UTF8.GetBytes("return {}");
        using var aes = Aes.Create();
        aes.Key = key;
        Assert.Equal(aes.EncryptCbc(plain, Iv, PaddingMode.PKCS7), CryptographHelper.Encrypt(plain, key, Iv));
    }

    [Fact]
    public void Wrong_key_or_damaged_data_raises()
    {
        byte[] key = Enumerable.Repeat((byte)7, 16).ToArray();
        byte[] cipher = CryptographHelper.Encrypt(Encoding.UTF8.GetBytes("print('main')"), key, Iv);
        byte[] wrong = Enumerable.Repeat((byte)8, 16).ToArray();
        // A wrong key is noticed only through padding that does not fit after deciphering. Some
        // other key could pass by chance, so keep these fixed values.
        Assert.ThrowsAny<CryptographicException>(() => CryptographHelper.Decrypt(cipher, wrong, Iv));
        // The 13 characters encrypt to one block of 16 bytes; 15 bytes are no whole block.
        Assert.ThrowsAny<CryptographicException>(() => CryptographHelper.Decrypt(cipher[..^1], key, Iv));
    }

    public static TheoryData<string, byte[]?, int, int, Type> BadInput => new()
    {
        { "short of a block", new byte[15], 16, 16, typeof(CryptographicException) },
        { "a block and a byte", new byte[17], 16, 16, typeof(CryptographicException) },
        { "key of 15 bytes", new byte[16], 15, 16, typeof(CryptographicException) },
        { "vector of 8 bytes", new byte[16], 16, 8, typeof(CryptographicException) },
        { "no input", null, 16, 16, typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_raises_the_same_kind_of_error(string what, byte[]? input, int keyLength, int ivLength, Type expected)
    {
        // Only the lengths of key and vector matter here, so both stay zero-filled.
        var e = Record.Exception(() => CryptographHelper.Decrypt(input!, new byte[keyLength], new byte[ivLength]));
        Assert.True(e is not null && expected.IsInstanceOfType(e), $"{what}: {e?.GetType().Name ?? "no error"}");
    }

    /// <summary>
    /// Encrypt gives 16 bytes even for no data, so empty input is a case of its own, answered
    /// without an error.
    /// </summary>
    [Fact]
    public void No_bytes_decipher_to_no_bytes() => Assert.Empty(CryptographHelper.Decrypt([], new byte[16], Iv));
}
