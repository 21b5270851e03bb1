/*
 * Packs bytes into little-endian 32-bit words, mixes the whole array as one block under a
 * four-word key, and unpacks it again. Encrypt appends the byte length as a last word before
 * mixing; Decrypt reads it back to cut off the zero padding and to reject implausible results. The
 * text overloads only convert around the byte versions. EncryptWords and DecryptWords change their
 * array in place, and the callers here hand them at least two words.
 */
using System.Buffers.Binary;
using System.Text;

namespace Xxtea;

/// <summary>
/// The XXTEA block cipher over byte data with a length word appended, as used by protected
/// archives and scripts. Keys are fitted to 16 bytes; empty data passes through unchanged.
/// </summary>
public static class XXTEA
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        // The output is the data rounded up to whole words plus the length word: 5 bytes become 3
        // words, so 12 bytes.
        uint[] words = ToWords(data, data.Length, appendLength: true);
        EncryptWords(words, FitKey(key));
        return ToBytes(words, words.Length * 4);
    }

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Encoding.UTF8.GetBytes(key));

    public static byte[] EncryptToByte(string data, string key) => Encrypt(Encoding.UTF8.GetBytes(data), key);

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(EncryptToByte(data, key));

    /// <summary>The plain bytes, or null when the length word does not fit the data (wrong key or damage).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        uint[] words = ToWords(data, data.Length, appendLength: false);
        // Even one byte of plain data encrypts to two words, so a single word cannot be cipher
        // text.
        if (words.Length < 2) return null;
        DecryptWords(words, FitKey(key));
        int n = words.Length;
        uint m = words[n - 1];
        // Of n words, n - 1 hold data and the last of those is at least partly filled, so with n =
        // 3 the length must be 5 to 8. The test above for two words keeps the unsigned subtraction
        // from wrapping.
        if (m < 4u * (uint)n - 7u || m > 4u * (uint)n - 4u) return null;
        return ToBytes(words, (int)m);
    }

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, Encoding.UTF8.GetBytes(key));

    public static string? DecryptToString(byte[] data, string key)
    {
        byte[]? plain = Decrypt(data, key);
        return plain is null ? null : Encoding.UTF8.GetString(plain);
    }

    /// <summary>Invalid Base64 raises <see cref="FormatException"/>.</summary>
    public static string? DecryptBase64StringToString(string data, string key) =>
        DecryptToString(Convert.FromBase64String(data), key);

    private static uint[] FitKey(byte[] key)
    {
        Span<byte> fitted = stackalloc byte[16];
        // Key bytes after the sixteenth are ignored. A shorter key leaves the rest of the buffer
        // at zero, so the stack memory has to start out cleared.
        key.AsSpan(0, Math.Min(16, key.Length)).CopyTo(fitted);
        var k = new uint[4];
        for (int i = 0; i < 4; i++) k[i] = BinaryPrimitives.ReadUInt32LittleEndian(fitted[(i * 4)..]);
        return k;
    }

    private static uint[] ToWords(byte[] data, int length, bool appendLength)
    {
        int count = (length + 3) >> 2;
        var words = new uint[appendLength ? count + 1 : count];
        // Byte i goes to word i / 4, shifted by 8 * (i % 4): byte 5 lands in word 1, bits 8 to 15.
        for (int i = 0; i < length; i++) words[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (appendLength) words[count] = (uint)length;
        return words;
    }

    private static byte[] ToBytes(uint[] words, int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++) bytes[i] = (byte)(words[i >> 2] >> ((i & 3) << 3));
        return bytes;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    internal static void EncryptWords(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        uint z = v[n], y, sum = 0;
        // Short data gets more rounds: 2 words take 32, while 53 or more take 6. DecryptWords must
        // use the same formula.
        int q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum = unchecked(sum + Delta);
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                // z keeps the value just written, so each word depends on the one before it; the
                // last word, mixed after the loop with p equal to n, takes v[0] as its next
                // neighbour.
                z = unchecked(v[p] += Mx(sum, y, z, p, e, k));
            }
            y = v[0];
            z = unchecked(v[n] += Mx(sum, y, z, p, e, k));
        }
    }

    internal static void DecryptWords(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        uint z, y = v[0];
        int q = 6 + 52 / (n + 1);
        // Starts from the sum that encryption ended with and steps back to zero. Delta is odd, so
        // the wrapped sum cannot reach zero before q rounds are done.
        uint sum = unchecked((uint)q * Delta);
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            // Words are undone in the reverse of the encryption order, so each sees the neighbours
            // it was mixed with.
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = unchecked(v[p] -= Mx(sum, y, z, p, e, k));
            }
            z = v[n];
            y = unchecked(v[0] -= Mx(sum, y, z, p, e, k));
            sum = unchecked(sum - Delta);
        }
    }
}
