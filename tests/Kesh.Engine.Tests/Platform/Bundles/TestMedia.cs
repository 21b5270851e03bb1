/*
 * Builds PNG and WAV files byte by byte for tests that need media to decode. Png compresses its
 * pixel rows and hands them to Chunk, which frames each part with a length and a checksum from
 * Crc; Wav fills one buffer with a 44-byte header and the samples. PNG stores numbers big-endian
 * and WAV little-endian, so the two must not share write calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kesh.Engine.Tests.Platform.Bundles;

/// <summary>Small PNG and WAV files made in the test, so fixtures need no binary files.</summary>
public static class TestMedia
{
    /// <summary>An RGBA PNG; <paramref name="pixel"/> gets x and y with y counted from the top row.</summary>
    public static byte[] Png(int width, int height, Func<int, int, Color32> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Every PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                raw.Write([c.r, c.g, c.b, c.a]);
            }
        }
        var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, because that writes the last
        // block and the zlib checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean four bytes per pixel, as written above. The last
        // three header bytes stay 0: standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, while the checksum covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form: it starts with all bits set, takes the low bit first
    /// and inverts the result, as PNG requires.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A 16-bit PCM WAV of a constant level.</summary>
    public static byte[] Wav(int channels, int rate, int frames, short level = 8192)
    {
        // Two bytes per sample: 4000 stereo frames take 4000 * 2 * 2 = 16000 bytes.
        int dataBytes = frames * channels * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, then bytes per frame below: stereo at 8000 Hz gives 32000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < frames * channels; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), level);
        return b;
    }
}
