namespace Kesh.Shell.Net;

/// <summary>Whether a connection was made.</summary>
public sealed class CreateConnectionAsyncArgs(bool connectionOk) : EventArgs
{
    public bool ConnectionOk { get; } = connectionOk;
}

/// <summary>Why a connection closed.</summary>
public sealed class SocketMessageArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
