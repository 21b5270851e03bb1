using System.Buffers.Binary;
using System.IO.Compression;

namespace Kesh.Net.Tests;

/// <summary>Compressed packets a hostile peer sends: the body is the plain length (4 bytes) and a zlib stream.</summary>
internal static class Bombs
{
    /// <summary>A packet whose header claims <paramref name="claimed"/> plain bytes but whose stream holds <paramref name="actual"/> zero bytes.</summary>
    public static byte[] Claiming(int claimed, int actual, ushort id = 1, ushort index = 1)
    {
        using var output = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, claimed);
        output.Write(length);
        using (var zlib = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[64 * 1024];
            for (int left = actual; left > 0; left -= zeros.Length) zlib.Write(zeros, 0, Math.Min(left, zeros.Length));
        }
        var payload = output.ToArray();
        var packet = new byte[8 + payload.Length];
        packet[0] = 28;
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(1), checked((ushort)payload.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(3), id);
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(5), index);
        packet[7] = 1;
        payload.CopyTo(packet, 8);
        return packet;
    }

    /// <summary>The same packet with another message index.</summary>
    public static byte[] Renumbered(byte[] packet, ushort index)
    {
        var copy = (byte[])packet.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(5), index);
        return copy;
    }
}
