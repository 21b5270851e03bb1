using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Kesh.DevServer.Game;

/// <summary>Handles one decoded message from a client; answers go through <see cref="GameSession.Send"/>.</summary>
public delegate void GameMessageHandler(GameSession session, ushort messageId, byte[] body);

/// <summary>The server's answers by message id. Games add their own; the table may change while serving.</summary>
public sealed class GameMessageHandlers
{
    private readonly ConcurrentDictionary<ushort, GameMessageHandler> handlers = new();

    /// <summary>A table that answers echo and heartbeat.</summary>
    public static GameMessageHandlers CreateDefault()
    {
        var table = new GameMessageHandlers();
        table.Register(GameMessageIds.Echo, static (session, id, body) => session.Send(id, body));
        table.Register(GameMessageIds.Heartbeat, static (session, id, _) =>
        {
            var now = new byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(now, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            session.Send(id, now);
        });
        return table;
    }

    /// <summary>
    /// Answers an accepted login (the session's account is set by then); without one the login is
    /// answered with a bare LoginReply.
    /// </summary>
    public Action<GameSession>? LoginAccepted { get; set; }

    public void Register(ushort messageId, GameMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[messageId] = handler;
    }

    public bool Remove(ushort messageId) => handlers.TryRemove(messageId, out _);

    public bool TryGet(ushort messageId, out GameMessageHandler handler) => handlers.TryGetValue(messageId, out handler!);
}
