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

/// <summary>One receive: a pooled buffer and how many of its bytes are valid.</summary>
public sealed class SocketMessageReceivedFromServer(byte[] message, int bytesTransferred) : EventArgs
{
    public byte[] Message { get; } = message;

    public int BytesTransferred { get; } = bytesTransferred;
}
