namespace Kesh.Shell.Net;

/// <summary>A connection to the game server that knows bytes, not packets; received bytes go to its sink.</summary>
public interface ISocketClient
{
    event EventHandler<CreateConnectionAsyncArgs>? ConnectHandler;

    event EventHandler<SocketMessageArgs>? CloseHandler;

    void Dispose();

    void Close();

    void Update();

    void Connect(string serverAddress, int port);

    void SendMessageToServer(byte[]? data);
}
