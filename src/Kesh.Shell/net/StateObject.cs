namespace Kesh.Shell.Net;

/// <summary>
/// The state of one pending receive, and the pool its buffers come from. The pool is shared by the
/// socket threads and the main thread, so every access is made under the receive lock.
/// </summary>
public sealed class StateObject
{
    public const int BufferSize = 5000;

    private static readonly Stack<byte[]> bufferPools = new();

    public StateObject(System.Net.Sockets.Socket workSocket)
    {
        this.workSocket = workSocket;
        buffer = SpawnBuffer();
    }

    public readonly System.Net.Sockets.Socket workSocket;
    public readonly byte[] buffer;

    public static byte[] SpawnBuffer()
    {
        lock (TcpClient.m_Locked)
            return bufferPools.Count > 0 ? bufferPools.Pop() : new byte[BufferSize];
    }

    /// <summary>Returns a receive buffer; arrays of another size never enter the pool.</summary>
    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer is null || buffer.Length != BufferSize) return;
        lock (TcpClient.m_Locked) bufferPools.Push(buffer);
    }

    internal static int PooledCount
    {
        get { lock (TcpClient.m_Locked) return bufferPools.Count; }
    }
}
