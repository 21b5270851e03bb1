/*
 * Encodes test packets through one shared PacketCodec, so a test picks id, index and body and the
 * codec lays out the header; Concat joins packets, in the given order, for a single write.
 */
using pbproc;

namespace Kesh.Net.Tests;

/// <summary>Builds wire packets for the framing and client tests.</summary>
internal static class Packets
{
    private static readonly PacketCodec codec = new();

    public static byte[] Make(ushort id, ushort index, byte[] body) => codec.Encode(body, id, index)!;

    public static byte[] Make(ushort id, ushort index, int bodyLength, byte fill = 7)
    {
        var body = new byte[bodyLength];
        Array.Fill(body, fill);
        return Make(id, index, body);
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
