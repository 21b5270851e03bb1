namespace Kesh.Shell.Net;

/// <summary>A connection to the game server that knows bytes, not packets.</summary>
public interface ISocketClient
{
    /// <summary>Raised on a socket thread; handlers must take the bytes before returning.</summary>
    event EventHandler<SocketMessageReceivedFromServer>? SocketMessageReceivedFromServer;

    event EventHandler<CreateConnectionAsyncArgs>? ConnectHandler;

    event EventHandler<SocketMessageArgs>? CloseHandler;

    void Dispose();

    void Close();

    void Update();

    void Connect(string serverAddress, int port);

    void SendMessageToServer(byte[]? data);
}
