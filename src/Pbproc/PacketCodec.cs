using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace pbproc;

/// <summary>
/// Wraps message bodies into packets and back. Header (8 bytes): flag, body length (2 bytes),
/// message id (2), message index (2), flags (bit 0: body deflated). Length, id and index follow
/// <see cref="LittleEndian"/>; the framing on the wire only works with little-endian packets.
/// A body is scrambled with <see cref="MagicCode"/> (XOR, 0 leaves it as it is) after compression.
/// Damaged input never throws: it decodes to null.
/// </summary>
public sealed class PacketCodec
{
    public const int HeaderSize = 8;
    public const byte DefaultFlag = 28;
    public const int MaxBodyLength = ushort.MaxValue;
    public const byte CompressedBit = 0x01;

    /// <summary>Largest body a compressed packet may inflate to; more is treated as damage.</summary>
    public const int MaxInflatedLength = 16 * 1024 * 1024;

    private volatile byte magicCode;
    private volatile byte expectedFlag = DefaultFlag;
    private volatile bool compress;
    private volatile bool littleEndian = true;

    public byte MagicCode { get => magicCode; set => magicCode = value; }

    /// <summary>The flag byte written at the front of every packet and required when decoding.</summary>
    public byte ExpectedFlag { get => expectedFlag; set => expectedFlag = value; }

    public bool Compress { get => compress; set => compress = value; }

    public bool LittleEndian { get => littleEndian; set => littleEndian = value; }

    /// <summary>The packet for one message, or null when the body does not fit a packet.</summary>
    public byte[]? Encode(ReadOnlySpan<byte> body, ushort messageId, ushort messageIndex)
    {
        byte magic = magicCode;
        bool deflate = compress;
        ReadOnlySpan<byte> payload = body;
        if (deflate)
        {
            if (body.Length > MaxInflatedLength) return null;
            payload = Deflate(body);
        }
        if (payload.Length > MaxBodyLength) return null;

        var packet = GC.AllocateUninitializedArray<byte>(HeaderSize + payload.Length);
        WriteHeader(packet, payload.Length, messageId, messageIndex, deflate ? CompressedBit : (byte)0);
        var target = packet.AsSpan(HeaderSize);
        payload.CopyTo(target);
        if (magic != 0) Scramble(target, magic);
        return packet;
    }

    /// <summary>The body of one whole packet, or null when the packet is damaged.</summary>
    public byte[]? Decode(ReadOnlySpan<byte> packet, out ushort messageId, out ushort messageIndex) =>
        Decode(packet, out messageId, out messageIndex, out _);

    /// <summary>
    /// As <see cref="Decode(ReadOnlySpan{byte}, out ushort, out ushort)"/>, also giving how many body
    /// bytes the decode produced, kept or not, so callers can charge a damaged compressed body for
    /// the work it caused.
    /// </summary>
    public byte[]? Decode(ReadOnlySpan<byte> packet, out ushort messageId, out ushort messageIndex, out int produced)
    {
        produced = 0;
        messageId = 0;
        messageIndex = 0;
        if (packet.Length < HeaderSize || packet[0] != expectedFlag) return null;
        bool little = littleEndian;
        // Id and index are given even for a damaged body, so callers can still check the numbering.
        messageId = little ? BinaryPrimitives.ReadUInt16LittleEndian(packet[3..]) : BinaryPrimitives.ReadUInt16BigEndian(packet[3..]);
        messageIndex = little ? BinaryPrimitives.ReadUInt16LittleEndian(packet[5..]) : BinaryPrimitives.ReadUInt16BigEndian(packet[5..]);
        int length = little ? BinaryPrimitives.ReadUInt16LittleEndian(packet[1..]) : BinaryPrimitives.ReadUInt16BigEndian(packet[1..]);
        if (length + HeaderSize != packet.Length) return null;
        byte flags = packet[7];
        if ((flags & ~CompressedBit) != 0) return null;

        var payload = packet[HeaderSize..];
        byte magic = magicCode;
        if ((flags & CompressedBit) == 0)
        {
            var body = payload.ToArray();
            if (magic != 0) Scramble(body, magic);
            produced = body.Length;
            return body;
        }
        if (magic == 0) return Inflate(payload, out produced);
        var plain = payload.ToArray();
        Scramble(plain, magic);
        return Inflate(plain, out produced);
    }

    private void WriteHeader(Span<byte> packet, int length, ushort messageId, ushort messageIndex, byte flags)
    {
        packet[0] = expectedFlag;
        if (littleEndian)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(packet[1..], (ushort)length);
            BinaryPrimitives.WriteUInt16LittleEndian(packet[3..], messageId);
            BinaryPrimitives.WriteUInt16LittleEndian(packet[5..], messageIndex);
        }
        else
        {
            BinaryPrimitives.WriteUInt16BigEndian(packet[1..], (ushort)length);
            BinaryPrimitives.WriteUInt16BigEndian(packet[3..], messageId);
            BinaryPrimitives.WriteUInt16BigEndian(packet[5..], messageIndex);
        }
        packet[7] = flags;
    }

    private static void Scramble(Span<byte> bytes, byte magic)
    {
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= magic;
    }

    // A compressed body is the plain length (4 bytes, little endian) and the zlib stream, whose
    // checksum and the length together catch damaged and cut-short bodies.
    private static byte[] Deflate(ReadOnlySpan<byte> body)
    {
        using var output = new MemoryStream(body.Length / 2 + 16);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, body.Length);
        output.Write(length);
        using (var zlib = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true)) zlib.Write(body);
        return output.ToArray();
    }

    // The declared length is the sender's word only: the body grows with what the stream really
    // yields, so a short packet claiming a huge body costs no more than it inflates to. Growth goes
    // through pooled arrays until the next step reaches the declared length, which is then the body.
    private static byte[]? Inflate(ReadOnlySpan<byte> payload, out int produced)
    {
        produced = 0;
        if (payload.Length < 4) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(payload);
        if (length < 0 || length > MaxInflatedLength) return null;
        int first = Math.Max(payload.Length * 4, 256);
        bool exact = first >= length;
        byte[] growing = exact ? GC.AllocateUninitializedArray<byte>(length) : ArrayPool<byte>.Shared.Rent(first);
        try
        {
            using var input = new MemoryStream(payload[4..].ToArray(), writable: false);
            using var zlib = new ZLibStream(input, CompressionMode.Decompress);
            while (produced < length)
            {
                int room = Math.Min(growing.Length, length) - produced;
                if (room == 0)
                {
                    int next = (int)Math.Min(growing.Length * 2L, length);
                    var larger = next == length ? GC.AllocateUninitializedArray<byte>(length) : ArrayPool<byte>.Shared.Rent(next);
                    Buffer.BlockCopy(growing, 0, larger, 0, produced);
                    ArrayPool<byte>.Shared.Return(growing);
                    growing = larger;
                    exact = next == length;
                    continue;
                }
                int read = zlib.Read(growing, produced, room);
                if (read == 0) return null;
                produced += read;
            }
            // Reading on to the end checks the stream's checksum and that it holds no more than declared.
            Span<byte> extra = stackalloc byte[1];
            if (zlib.Read(extra) != 0)
            {
                produced++;
                return null;
            }
            return exact ? growing : growing.AsSpan(0, length).ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
        finally
        {
            if (!exact) ArrayPool<byte>.Shared.Return(growing);
        }
    }
}
