using Kesh.Shell.Net;

namespace Kesh.Net.Tests;

/// <summary>Keeps every byte a transport hands over; full once <see cref="Limit"/> bytes are held.</summary>
internal sealed class RecordingSink : IReceiveSink
{
    private readonly List<byte> bytes = [];

    public int Limit { get; set; } = int.MaxValue;

    /// <summary>A pause before the bytes are taken, as a busy receive lock would cause.</summary>
    public TimeSpan Delay { get; set; }

    public int Count
    {
        get { lock (bytes) return bytes.Count; }
    }

    public byte[] Bytes
    {
        get { lock (bytes) return bytes.ToArray(); }
    }

    public bool HasRoom => Count < Limit;

    public bool Receive(ReadOnlySpan<byte> received)
    {
        if (Delay > TimeSpan.Zero) Thread.Sleep(Delay);
        lock (bytes)
        {
            foreach (byte b in received) bytes.Add(b);
            return bytes.Count < Limit;
        }
    }

    /// <summary>Hands over what is held and lets the transport receive again, as a drained framing queue would.</summary>
    public byte[] Take()
    {
        lock (bytes)
        {
            var held = bytes.ToArray();
            bytes.Clear();
            return held;
        }
    }
}
