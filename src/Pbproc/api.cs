using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace pbproc;

// The entry point keeps the lower-case name its callers and scripts know it by.
#pragma warning disable CS8981

/// <summary>
/// The message codec's entry points. The <c>pbproc_*</c> functions hand out unmanaged copies that
/// stay valid until <see cref="pbproc_delete_array"/>; <see cref="encode"/> and <see cref="decode"/>
/// return managed arrays and leave nothing to release.
/// </summary>
public static class api
{
    /// <summary>The settings every call here uses.</summary>
    public static PacketCodec Codec { get; } = new();

    // Only pointers handed out here may be released, each once: a stray value from a script must not
    // free memory it does not own.
    private static readonly ConcurrentDictionary<nint, byte> liveArrays = new();

    public static IntPtr pbproc_encode(byte[]? src, int length, out int encodedLength, ushort messageid, ushort message_index)
    {
        encodedLength = 0;
        if (src is null || length < 0 || length > src.Length) return IntPtr.Zero;
        var packet = Codec.Encode(src.AsSpan(0, length), messageid, message_index);
        return packet is null ? IntPtr.Zero : Export(packet, out encodedLength);
    }

    public static IntPtr pbproc_decode(byte[]? packet, int length, out int decodedLength, out ushort messageid, out ushort message_index)
    {
        decodedLength = 0;
        messageid = 0;
        message_index = 0;
        if (packet is null || length < 0 || length > packet.Length) return IntPtr.Zero;
        var body = Codec.Decode(packet.AsSpan(0, length), out messageid, out message_index);
        return body is null ? IntPtr.Zero : Export(body, out decodedLength);
    }

    public static void pbproc_delete_array(IntPtr array)
    {
        if (liveArrays.TryRemove(array, out _)) unsafe { NativeMemory.Free((void*)array); }
    }

    public static void pbproc_set_magic_code(byte code) => Codec.MagicCode = code;

    public static void pbproc_set_expected_flag(byte flag) => Codec.ExpectedFlag = flag;

    public static void pbproc_set_encode_compress(bool compress) => Codec.Compress = compress;

    public static void pbproc_set_little_endian(bool littleEndian) => Codec.LittleEndian = littleEndian;

    /// <summary>The packet for <paramref name="src"/>, or null when the codec refuses it.</summary>
    public static byte[]? encode(byte[]? src, ushort messageid, ushort message_index) =>
        src is null ? null : Codec.Encode(src, messageid, message_index);

    /// <summary>The body of <paramref name="message"/> (empty when it has none), or null when it is damaged.</summary>
    public static byte[]? decode(byte[]? message, out ushort messageid, out ushort message_index)
    {
        messageid = 0;
        message_index = 0;
        return message is null ? null : Codec.Decode(message, out messageid, out message_index);
    }

    private static unsafe IntPtr Export(byte[] bytes, out int length)
    {
        length = bytes.Length;
        void* memory = NativeMemory.Alloc((nuint)Math.Max(bytes.Length, 1));
        bytes.CopyTo(new Span<byte>(memory, bytes.Length));
        var pointer = (IntPtr)memory;
        liveArrays[pointer] = 0;
        return pointer;
    }
}
