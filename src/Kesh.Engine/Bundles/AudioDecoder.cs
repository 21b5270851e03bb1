/*
 * Picks a decoder by the first bytes of the data, checks the header and returns a clip that
 * carries a function for its samples. That function keeps the byte array and reads it when it
 * runs, so the array must stay unchanged until the samples are decoded. Samples come out as
 * interleaved floats, frames times channels in number.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Kesh.Engine;

/// <summary>
/// Makes audio clips from WAV (PCM 8/16/24/32-bit, 32-bit float) and OGG Vorbis bytes. The header
/// is read at once, so length and channels are known headless; samples are decoded on first use.
/// </summary>
public static class AudioDecoder
{
    /// <summary>The clip, or none (with a log line) when the bytes are neither WAV nor OGG Vorbis.</summary>
    public static AudioClip? Decode(byte[] data, string name)
    {
        try
        {
            if (IsWav(data)) return DecodeWav(data, name);
            if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') return DecodeOgg(data, name);
            throw new InvalidDataException("not a WAV or OGG file");
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            EngineLog.Error($"Audio clip '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    private static bool IsWav(byte[] d) =>
        d.Length >= 12 && d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F' && d[8] == 'W' && d[9] == 'A' && d[10] == 'V' && d[11] == 'E';

    private static AudioClip DecodeWav(byte[] data, string name)
    {
        // Chunks start after the 12-byte RIFF header; each has a 4-byte id, a 4-byte size and a
        // body. The format and data checks wait until the walk is over, so the order of chunks
        // does not matter.
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataStart = -1, dataLength = 0;
        while (pos + 8 <= data.Length)
        {
            uint id = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            // A size that runs past the end of the array is cut to the bytes left, so a truncated
            // file still yields the audio it has.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4)), (uint)(data.Length - pos - 8));
            int body = pos + 8;
            if (id == 0x666d7420) // "fmt "
            {
                if (size < 16) throw new InvalidDataException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
                // Extensible format: the real format code is the first two bytes of the sub-format.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24));
            }
            else if (id == 0x64617461) // "data"
            {
                dataStart = body;
                dataLength = size;
            }
            // Chunks are padded to even length: a 5-byte body moves on by 6.
            pos = body + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("WAV file has no valid format chunk");
        if (dataStart < 0) throw new InvalidDataException("WAV file has no data chunk");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported");
        int bytesPerSample = bits / 8;
        // Counts whole frames only: 10 data bytes of 16-bit stereo, at 4 bytes a frame, give 2
        // frames, and the last 2 bytes are dropped.
        int frames = dataLength / (bytesPerSample * channels);
        return new AudioClip(name, frames, channels, rate, () =>
        {
            var samples = new float[frames * channels];
            var src = data.AsSpan(dataStart, frames * channels * bytesPerSample);
            for (int i = 0; i < samples.Length; i++)
            {
                var s = src.Slice(i * bytesPerSample, bytesPerSample);
                // Integers are scaled to the range -1 to 1. 8-bit WAV is unsigned with silence at
                // 128, so 0 gives -1 and 255 gives about 0.992. For 24-bit the top byte is cast to
                // sbyte to carry the sign: FF FF FF becomes -1, not 16777215. Float samples pass
                // unchanged.
                samples[i] = (bits, ieee) switch
                {
                    (8, _) => (s[0] - 128) / 128f,
                    (16, _) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (24, _) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    (32, true) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            return samples;
        });
    }

    private static AudioClip DecodeOgg(byte[] data, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        int rate = reader.SampleRate;
        long frames = reader.TotalSamples;
        // Keeps frames times channels within an int for the sample array: stereo allows up to
        // 1073741823 frames.
        if (frames <= 0 || frames > int.MaxValue / Math.Max(1, channels)) throw new InvalidDataException("OGG file has no usable length");
        return new AudioClip(name, (int)frames, channels, rate, () =>
        {
            // The first reader is disposed when DecodeOgg returns, so decoding the samples needs
            // its own.
            using var r = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var samples = new float[(int)frames * channels];
            int filled = 0;
            while (filled < samples.Length)
            {
                int read = r.ReadSamples(samples, filled, samples.Length - filled);
                // A stream shorter than its stated length ends the loop; the rest of the array
                // stays zero, which is silence.
                if (read <= 0) break;
                filled += read;
            }
            return samples;
        });
    }
}
