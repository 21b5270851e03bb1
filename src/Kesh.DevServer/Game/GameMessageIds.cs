namespace Kesh.DevServer.Game;

/// <summary>Message ids the game server answers out of the box.</summary>
public static class GameMessageIds
{
    /// <summary>Sent back unchanged.</summary>
    public const ushort Echo = 1;

    /// <summary>Answered with the server's clock: Unix milliseconds, 8 bytes little-endian.</summary>
    public const ushort Heartbeat = 2;

    /// <summary>
    /// The client's login, a LoginRequest; answered under the same id with a LoginReply, a refusal
    /// carrying its reason and the connection closed after it.
    /// </summary>
    public const ushort Login = (ushort)Messages.ToServer.LoginRequest;
}
