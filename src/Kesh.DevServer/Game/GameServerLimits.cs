namespace Kesh.DevServer.Game;

/// <summary>What one game server grants its clients before it drops or throttles them.</summary>
public sealed record GameServerLimits
{
    /// <summary>Sessions served at once; a newcomer beyond it takes the place of the longest idle one, or is turned away.</summary>
    public int MaxSessions { get; init; } = 256;

    /// <summary>Descriptors kept free for the process itself; fewer sessions are served when the open-file limit is tight.</summary>
    public int DescriptorReserve { get; init; } = 64;

    /// <summary>How long a full server waits before a quiet session may be replaced by a newcomer.</summary>
    public TimeSpan EvictableAfter { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>A client that starts no packet for this long is dropped; a live client sends heartbeats more often.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>A packet, once begun, must arrive whole within this; a send to the client must finish within it too.</summary>
    public TimeSpan PacketTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Answer bytes waiting for a client; a client that lets more pile up is not reading and is dropped.</summary>
    public int SendQueueLimit { get; init; } = 4 * 1024 * 1024;

    /// <summary>Packet and decoded bytes per second one session may cost; reading pauses while it is spent.</summary>
    public int DecodeBytesPerSecond { get; init; } = 64 * 1024 * 1024;

    /// <summary>Log lines of one kind a session writes at once before it falls back to one per second.</summary>
    public int LogBurst { get; init; } = 10;

    /// <summary>Longest pause between failed accepts; the pause doubles from a millisecond up to it.</summary>
    public TimeSpan MaxAcceptBackoff { get; init; } = TimeSpan.FromSeconds(1);
}
