/*
 * These tests pin down the packet format, through PacketCodec directly and through the static api
 * functions, which share one codec. A packet is an 8-byte header, holding flag, body length, id,
 * index and a flags byte, followed by the body. A compressed body starts with its inflated length
 * as a 32-bit number. Damaged or oversized input must give null, or a zero pointer and zero length
 * from the pointer functions, and no exception. Tests that change the shared codec's settings have
 * to put them back, because other tests decode through it.
 */
using System.Runtime.InteropServices;
using pbproc;

namespace Kesh.Net.Tests;

public class CodecTests
{
    /// <summary>
    /// The columns are body length, compression, magic code and little-endian. 65535 is the largest
    /// body the 16-bit length field can state, so the 200,000-byte case works only because
    /// compression shrinks it.
    /// </summary>
    public static TheoryData<int, bool, byte, bool> RoundTrips => new()
    {
        { 0, false, 0, true },
        { 1, false, 0, true },
        { 1000, false, 0, true },
        { 65535, false, 0, true },
        { 5000, true, 0, true },
        { 5000, false, 0x5A, true },
        { 5000, true, 0x5A, true },
        { 300, false, 0, false },
        { 200_000, true, 0, true },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Encoded_messages_decode_to_the_same_body_id_and_index(int length, bool compress, byte magic, bool littleEndian)
    {
        var codec = new PacketCodec { Compress = compress, MagicCode = magic, LittleEndian = littleEndian };
        var body = new byte[length];
        // The repeating pattern 0 to 12 compresses well, yet a shifted or reordered body would
        // still be noticed.
        for (int i = 0; i < length; i++) body[i] = (byte)(i % 13);

        var packet = codec.Encode(body, 0x1234, 0xBEEF)!;

        Assert.Equal(28, packet[0]);
        // The length field counts the body as sent, after any compression. A plain body of 300 is
        // 0x012C, written 2C 01 in little-endian order and 01 2C otherwise.
        int declared = littleEndian ? packet[1] | packet[2] << 8 : packet[1] << 8 | packet[2];
        Assert.Equal(packet.Length - 8, declared);
        Assert.Equal(compress ? 1 : 0, packet[7]);
        var decoded = codec.Decode(packet, out ushort id, out ushort index);
        Assert.Equal(body, decoded);
        Assert.Equal(0x1234, id);
        Assert.Equal(0xBEEF, index);
    }

    [Fact]
    public void Header_layout_is_flag_length_id_index_flags_little_endian()
    {
        var packet = new PacketCodec().Encode([9, 8, 7], 0x0102, 0x0304)!;
        // Id 0x0102 is written 02 01 and index 0x0304 is written 04 03; the bytes differ so that a
        // swap of fields or of byte order shows up.
        Assert.Equal(new byte[] { 28, 3, 0, 0x02, 0x01, 0x04, 0x03, 0, 9, 8, 7 }, packet);
    }

    [Fact]
    public void Magic_code_scrambles_the_body_and_expected_flag_changes_the_flag_byte()
    {
        var plain = new PacketCodec().Encode([1, 2, 3], 1, 1)!;
        var scrambled = new PacketCodec { MagicCode = 0xFF }.Encode([1, 2, 3], 1, 1)!;
        // The body is XORed with the magic code, so 1 becomes 0xFE. The header stays readable,
        // which framing depends on.
        Assert.Equal(new byte[] { 0xFE, 0xFD, 0xFC }, scrambled[8..]);
        Assert.Equal(plain[..8], scrambled[..8]);

        var other = new PacketCodec { ExpectedFlag = 99 };
        var packet = other.Encode([1], 1, 1)!;
        Assert.Equal(99, packet[0]);
        Assert.NotNull(other.Decode(packet, out _, out _));
        // A default codec expects flag 28 and so refuses a packet that starts with 99.
        Assert.Null(new PacketCodec().Decode(packet, out _, out _));
    }

    public static TheoryData<string, byte[]> Damaged
    {
        get
        {
            // Twelve bytes with a length field of 4, so the values 5 and 3 written at offset 1
            // below both disagree with the real size.
            var good = Packets.Make(5, 1, [1, 2, 3, 4]);
            var compressed = new PacketCodec { Compress = true }.Encode(new byte[100], 5, 1)!;
            byte[] With(byte[] p, int at, byte value) { var c = (byte[])p.Clone(); c[at] = value; return c; }
            var badDeflate = (byte[])compressed.Clone();
            // Starting at offset 8 overwrites the declared inflated length too, which then reads
            // as -1.
            for (int i = 8; i < badDeflate.Length; i++) badDeflate[i] = 0xFF;
            return new TheoryData<string, byte[]>
            {
                { "empty", [] },
                { "shorter than a header", good[..7] },
                { "bad flag", With(good, 0, 27) },
                { "length larger than the packet", With(good, 1, 5) },
                { "length smaller than the packet", With(good, 1, 3) },
                { "truncated body", good[..^1] },
                { "trailing bytes", [.. good, 0] },
                { "unknown flag bits", With(good, 7, 0x80) },
                { "compressed bit on a plain body", With(good, 7, 1) },
                { "damaged compressed body", badDeflate },
                { "compressed body cut short", CutShort(compressed) },
            };
        }
    }

    /// <summary>
    /// Halves the compressed body and rewrites the length field to match, so the header checks pass
    /// and the fault can be found only by inflating. The length is written low byte first, as the
    /// default codec expects.
    /// </summary>
    private static byte[] CutShort(byte[] packet)
    {
        var cut = packet[..(8 + (packet.Length - 8) / 2)];
        cut[1] = (byte)(cut.Length - 8);
        cut[2] = (byte)((cut.Length - 8) >> 8);
        return cut;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_packets_decode_to_null(string what, byte[] packet)
    {
        Assert.Null(new PacketCodec().Decode(packet, out _, out _));
        Assert.Null(api.decode(packet, out _, out _));
        // The label is there to name the case in the test results.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Compressed_bodies_must_inflate_to_exactly_their_declared_length()
    {
        var codec = new PacketCodec { Compress = true };
        var packet = codec.Encode(new byte[1000], 1, 1)!;
        Assert.NotNull(codec.Decode(packet, out _, out _));

        // Changes the inflated length stored at offset 8 and leaves the compressed data alone, so
        // it still inflates to 1000 bytes whatever is declared.
        byte[] Declaring(int length)
        {
            var copy = (byte[])packet.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(8), length);
            return copy;
        }
        Assert.Null(codec.Decode(Declaring(999), out _, out _));
        Assert.Null(codec.Decode(Declaring(1001), out _, out _));
        Assert.Null(codec.Decode(Declaring(PacketCodec.MaxInflatedLength + 1), out _, out _));
        Assert.Null(codec.Decode(Declaring(-1), out _, out _));
        // Encoding holds to the same cap as decoding, even though a body of zeros would compress
        // enough to fit a packet.
        Assert.Null(codec.Encode(new byte[PacketCodec.MaxInflatedLength + 1], 1, 1));
    }

    [Fact]
    public void A_short_packet_claiming_a_huge_body_costs_what_it_inflates_to_not_what_it_claims()
    {
        var codec = new PacketCodec();
        var liar = Bombs.Claiming(PacketCodec.MaxInflatedLength, 1);
        // The header takes 8 bytes and the declared length 4, which leaves 8 to 12 for the
        // compressed single byte.
        Assert.InRange(liar.Length, 20, 24);
        // Decoded once before measuring, so that one-time allocations are not charged to the loop.
        codec.Decode(liar, out _, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Assert.Null(codec.Decode(liar, out _, out _, out int produced));
        // The allowance is about 42 KB per decode; allocating the claimed sixteen megabytes even
        // once would exceed it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * 1024 * 1024);
    }

    [Fact]
    public void A_body_inflating_past_the_cap_is_damaged_and_one_inflating_to_the_cap_is_whole()
    {
        var codec = new PacketCodec();
        var atCap = codec.Decode(Bombs.Claiming(PacketCodec.MaxInflatedLength, PacketCodec.MaxInflatedLength), out _, out _, out int produced);
        Assert.Equal(PacketCodec.MaxInflatedLength, atCap?.Length);
        Assert.Equal(PacketCodec.MaxInflatedLength, produced);

        Assert.Null(codec.Decode(Bombs.Claiming(PacketCodec.MaxInflatedLength, PacketCodec.MaxInflatedLength + 1), out _, out _, out produced));
        // Inflating stops one byte past the cap, which is enough to know the body is too large,
        // and produced reports the work done even though the result is null.
        Assert.Equal(PacketCodec.MaxInflatedLength + 1, produced);
        Assert.Null(codec.Decode(Bombs.Claiming(1000, 5000), out _, out _));
        Assert.Null(codec.Decode(Bombs.Claiming(5000, 1000), out _, out _));
    }

    [Fact]
    public void A_body_too_large_for_the_length_field_is_refused()
    {
        // One byte more than the 16-bit length field can state, with compression off.
        Assert.Null(new PacketCodec().Encode(new byte[65536], 1, 1));
        Assert.Null(api.encode(null, 1, 1));
        Assert.Null(api.decode(null, out _, out _));
    }

    [Fact]
    public void Decode_gives_an_empty_body_for_a_header_only_packet()
    {
        var body = api.decode(Packets.Make(3, 4, []), out ushort id, out ushort index);
        // Empty and null mean different things here: null is a damaged packet, empty is a valid
        // one without a body.
        Assert.NotNull(body);
        Assert.Empty(body);
        Assert.Equal(3, id);
        Assert.Equal(4, index);
    }

    [Fact]
    public void Pointer_functions_hand_out_copies_until_deleted()
    {
        byte[] message = [10, 20, 30, 40, 50];
        // The count of 3 takes a prefix of the five-byte message, so the packet is 8 + 3 = 11
        // bytes and only 10, 20, 30 come back.
        var encoded = api.pbproc_encode(message, 3, out int encodedLength, 7, 9);
        Assert.NotEqual(IntPtr.Zero, encoded);
        Assert.Equal(11, encodedLength);
        var packet = new byte[encodedLength];
        Marshal.Copy(encoded, packet, 0, encodedLength);
        // The bytes must be copied out before this call, since the pointer is no longer valid
        // after it.
        api.pbproc_delete_array(encoded);

        var decoded = api.pbproc_decode(packet, packet.Length, out int decodedLength, out ushort id, out ushort index);
        Assert.NotEqual(IntPtr.Zero, decoded);
        var body = new byte[decodedLength];
        Marshal.Copy(decoded, body, 0, decodedLength);
        api.pbproc_delete_array(decoded);
        Assert.Equal(new byte[] { 10, 20, 30 }, body);
        Assert.Equal(7, id);
        Assert.Equal(9, index);

        // Released twice, or never handed out: ignored rather than freeing foreign memory.
        api.pbproc_delete_array(decoded);
        api.pbproc_delete_array(new IntPtr(0x1234));
        api.pbproc_delete_array(IntPtr.Zero);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void Pointer_functions_refuse_counts_outside_the_array(int count)
    {
        byte[] bytes = [28, 0, 0, 1, 0, 1, 0, 0];
        Assert.Equal(IntPtr.Zero, api.pbproc_encode(bytes[..5], count, out int encoded, 1, 1));
        Assert.Equal(0, encoded);
        Assert.Equal(IntPtr.Zero, api.pbproc_decode(bytes[..5], count, out int decoded, out _, out _));
        Assert.Equal(0, decoded);
        Assert.Equal(IntPtr.Zero, api.pbproc_decode(null, 0, out _, out _, out _));
    }

    [Fact]
    public void Setters_change_what_the_shared_codec_writes()
    {
        try
        {
            api.pbproc_set_encode_compress(true);
            api.pbproc_set_magic_code(0x11);
            api.pbproc_set_little_endian(false);
            api.pbproc_set_expected_flag(30);
            var packet = api.encode(new byte[300], 0x0102, 0x0304)!;
            Assert.Equal(30, packet[0]);
            // Big-endian order puts id 0x0102 as 01 02 and index 0x0304 as 03 04; the final 1 is
            // the compressed bit.
            Assert.Equal(new byte[] { 0x01, 0x02, 0x03, 0x04, 1 }, packet[3..8]);
            Assert.Equal(new byte[300], api.decode(packet, out _, out _));
        }
        finally
        {
            // In a finally block so that a failed assert cannot leave the shared codec changed for
            // later tests. These are the values a new PacketCodec starts with.
            api.pbproc_set_encode_compress(false);
            api.pbproc_set_magic_code(0);
            api.pbproc_set_little_endian(true);
            api.pbproc_set_expected_flag(28);
        }
    }
}
