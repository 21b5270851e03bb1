/*
 * Turns pixels into a complete PNG held in memory. The colour overload rounds channels to bytes
 * and hands them to the byte overload, which adds a filter byte to each row, compresses the rows
 * and writes the signature and three chunks in order. Chunk frames each one with its length and a
 * CRC from the shared table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace ArtKit;

/// <summary>Writes 8-bit RGBA PNG files: one IDAT chunk, no row filters, smallest zlib output.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes straight-alpha colours in 0..1, rows from the top.</summary>
    public static byte[] Encode(int width, int height, Vector4[] pixels)
    {
        CheckSize(width, height, pixels.Length, 1);
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            rgba[4 * i] = Byte(c.X);
            rgba[4 * i + 1] = Byte(c.Y);
            rgba[4 * i + 2] = Byte(c.Z);
            rgba[4 * i + 3] = Byte(c.W);
        }
        return Encode(width, height, rgba);
    }

    /// <summary>Encodes four bytes per pixel, rows from the top.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        CheckSize(width, height, rgba.Length, 4);
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // PNG rows each begin with a filter type; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, since that writes the last compressed
        // data and the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 is RGBA; the three bytes left at zero select standard
        // compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void CheckSize(int width, int height, int length, int perPixel)
    {
        // A mismatched buffer would write a file that decoders reject or read skewed.
        if (width <= 0 || height <= 0) throw new ArgumentException($"a PNG needs a positive size, not {width} x {height}");
        // The long product avoids wrapping: 65536 x 65536 would be 0 as an int and match an empty
        // buffer.
        if ((long)width * height * perPixel != length)
            throw new ArgumentException($"{length} values do not fill a {width} x {height} image");
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The CRC covers type and data but not the length, hence the slice from 4; the final XOR
        // inverts it.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(Crc(0xFFFFFFFF, head.AsSpan(4)), data) ^ 0xFFFFFFFF);
        s.Write(crc);
    }

    /// <summary>
    /// Leaves the starting value and final inversion to the caller, so calls can be chained across
    /// buffers.
    /// </summary>
    private static uint Crc(uint c, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Entry 128 shifts down to 1 in seven steps, and the eighth makes it 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
