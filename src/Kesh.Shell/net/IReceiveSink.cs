namespace Kesh.Shell.Net;

/// <summary>Where a transport puts the bytes it receives. Called on socket threads.</summary>
public interface IReceiveSink
{
    /// <summary>Takes a copy of <paramref name="bytes"/>; false once it holds as much as it will queue.</summary>
    bool Receive(ReadOnlySpan<byte> bytes);

    /// <summary>Whether another receive may be started: the queue has been drained below its limit.</summary>
    bool HasRoom { get; }
}
