using Kesh.Shell.Net;

namespace Kesh.Net.Tests;

/// <summary>Keeps every byte a transport hands over; full once <see cref="Limit"/> bytes are held.</summary>
internal sealed class RecordingSink : IReceiveSink
{
    private readonly List<byte> bytes = [];

    public int Limit { get; set; } = int.MaxValue;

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
        lock (bytes)
        {
            foreach (byte b in received) bytes.Add(b);
            return bytes.Count < Limit;
        }
    }

    /// <summary>Lets the transport receive again, as a drained framing queue would.</summary>
    public void Take()
    {
        lock (bytes) bytes.Clear();
    }
}
