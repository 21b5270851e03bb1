namespace Kesh.DevServer.Game;

/// <summary>Message ids the game server answers out of the box.</summary>
public static class GameMessageIds
{
    /// <summary>Sent back unchanged.</summary>
    public const ushort Echo = 1;

    /// <summary>Answered with the server's clock: Unix milliseconds, 8 bytes little-endian.</summary>
    public const ushort Heartbeat = 2;

    /// <summary>
    /// The client's login: the account id (8 bytes little-endian) and its session token (ASCII).
    /// Answered with one byte, 0 accepted or 1 refused, a refusal followed by its reason (UTF-8)
    /// and the connection closed.
    /// </summary>
    public const ushort Login = 3;
}
