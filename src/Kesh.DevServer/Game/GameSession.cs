using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using pbproc;

namespace Kesh.DevServer.Game;

/// <summary>
/// One connected client: reads packets, checks their numbering, runs the handler of each message,
/// and writes answers in the order they were numbered.
/// </summary>
public sealed class GameSession
{
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly PacketCodec codec;
    private readonly GameMessageHandlers handlers;
    private readonly ILogger logger;
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object sendGate = new();
    private readonly CancellationTokenSource closing = new();
    private ushort sendIndex;
    private ushort receiveIndex;
    private int indexErrors;
    private long messagesReceived;

    internal GameSession(int id, Socket socket, PacketCodec codec, GameMessageHandlers handlers, ILogger logger)
    {
        Id = id;
        this.socket = socket;
        this.codec = codec;
        this.handlers = handlers;
        this.logger = logger;
        socket.NoDelay = true;
        stream = new NetworkStream(socket, ownsSocket: true);
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
    }

    public int Id { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    /// <summary>Packets whose index was not the one expected.</summary>
    public int IndexErrors => Volatile.Read(ref indexErrors);

    public long MessagesReceived => Interlocked.Read(ref messagesReceived);

    /// <summary>Numbers and queues one message; false when the session is closing or the body is too large.</summary>
    public bool Send(ushort messageId, ReadOnlySpan<byte> body)
    {
        lock (sendGate)
        {
            if (closing.IsCancellationRequested) return false;
            ushort index = (ushort)(sendIndex + 1);
            var packet = codec.Encode(body, messageId, index);
            if (packet is null)
            {
                logger.LogWarning("Session {Id}: message {MessageId} of {Length} bytes does not fit a packet", Id, messageId, body.Length);
                return false;
            }
            sendIndex = index;
            return outgoing.Writer.TryWrite(packet);
        }
    }

    /// <summary>Ends the session; the client sees the connection close.</summary>
    public void Close()
    {
        lock (sendGate)
        {
            if (closing.IsCancellationRequested) return;
            closing.Cancel();
            outgoing.Writer.TryComplete();
        }
    }

    internal async Task RunAsync(CancellationToken serverStopping)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, closing.Token);
        var writer = WriteLoopAsync();
        try
        {
            await ReadLoopAsync(link.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            logger.LogDebug("Session {Id} ended: {Reason}", Id, e.Message);
        }
        finally
        {
            Close();
            await writer.ConfigureAwait(false);
            socket.Close();
        }
    }

    private async Task ReadLoopAsync(CancellationToken token)
    {
        var header = new byte[PacketCodec.HeaderSize];
        while (true)
        {
            int first = await stream.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (first == 0) return;
            if (first < header.Length) throw new EndOfStreamException("The client closed inside a packet header.");
            if (header[0] != codec.ExpectedFlag)
            {
                logger.LogWarning("Session {Id}: packet without the flag byte, closing", Id);
                return;
            }
            int length = header[1] | (header[2] << 8);
            var packet = new byte[PacketCodec.HeaderSize + length];
            header.CopyTo(packet, 0);
            await stream.ReadExactlyAsync(packet.AsMemory(PacketCodec.HeaderSize), token).ConfigureAwait(false);
            Dispatch(packet);
        }
    }

    private void Dispatch(byte[] packet)
    {
        var body = codec.Decode(packet, out ushort messageId, out ushort messageIndex);
        Interlocked.Increment(ref messagesReceived);
        ushort expected = ++receiveIndex;
        if (messageIndex != expected)
        {
            Interlocked.Increment(ref indexErrors);
            logger.LogError("MessageIndex Error. id:{MessageId}, receive:{Received}, expect:{Expected}", messageId, messageIndex, expected);
        }
        if (body is null)
        {
            logger.LogWarning("Session {Id}: undecodable packet dropped", Id);
            return;
        }
        if (!handlers.TryGet(messageId, out var handler))
        {
            logger.LogDebug("Session {Id}: no handler for message {MessageId}", Id, messageId);
            return;
        }
        try
        {
            handler(this, messageId, body);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Session {Id}: handler of message {MessageId} failed", Id, messageId);
        }
    }

    private async Task WriteLoopAsync()
    {
        var reader = outgoing.Reader;
        // Answers queued together go out in one write.
        var batch = new byte[64 * 1024];
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                int used = 0;
                while (reader.TryPeek(out var packet))
                {
                    if (used > 0 && used + packet.Length > batch.Length) break;
                    reader.TryRead(out _);
                    if (packet.Length > batch.Length)
                    {
                        await stream.WriteAsync(packet).ConfigureAwait(false);
                        continue;
                    }
                    packet.CopyTo(batch, used);
                    used += packet.Length;
                }
                if (used > 0) await stream.WriteAsync(batch.AsMemory(0, used)).ConfigureAwait(false);
            }
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            logger.LogDebug("Session {Id}: write ended: {Reason}", Id, e.Message);
            closing.Cancel();
        }
    }
}
