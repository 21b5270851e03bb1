using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Google.Protobuf;
using Kesh.DevServer.Game.Messages;
using Microsoft.Extensions.Logging;
using pbproc;

namespace Kesh.DevServer.Game;

/// <summary>
/// One connected client: reads packets, checks their numbering, runs the handler of each message,
/// and writes answers in the order they were numbered. The server's sweep drops a session whose read
/// or write is overdue; a session that costs more decoding than its budget is read more slowly.
/// </summary>
public sealed class GameSession
{
    private const long NoDeadline = long.MaxValue;
    private const long NoAccount = -1;

    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly PacketCodec codec;
    private readonly GameMessageHandlers handlers;
    private readonly GameServerLimits limits;
    private readonly ILogger logger;
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object sendGate = new();
    private readonly CancellationTokenSource closing = new();
    private readonly CancellationTokenSource aborting = new();
    private readonly LogRateLimiter indexLog;
    private readonly LogRateLimiter damageLog;
    private readonly LoginCheck? loginCheck;
    private long accountId = NoAccount;
    private ushort sendIndex;
    private ushort receiveIndex;
    private int indexErrors;
    private long messagesReceived;
    private long queuedBytes;
    private long readDeadline = NoDeadline;
    private long writeDeadline = NoDeadline;
    private long lastActivity = Environment.TickCount64;
    private double decodeCredit;
    private long creditStamp = Stopwatch.GetTimestamp();

    internal GameSession(int id, Socket socket, PacketCodec codec, GameMessageHandlers handlers, GameServerLimits limits, ILogger logger, LoginCheck? loginCheck)
    {
        this.loginCheck = loginCheck;
        Id = id;
        this.socket = socket;
        this.codec = codec;
        this.handlers = handlers;
        this.limits = limits;
        this.logger = logger;
        indexLog = new LogRateLimiter(limits.LogBurst, TimeSpan.FromSeconds(1));
        damageLog = new LogRateLimiter(limits.LogBurst, TimeSpan.FromSeconds(1));
        decodeCredit = limits.DecodeBytesPerSecond;
        socket.NoDelay = true;
        stream = new NetworkStream(socket, ownsSocket: true);
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
    }

    public int Id { get; }

    /// <summary>The account logged in on this session, or null before a login was accepted.</summary>
    public long? AccountId => Volatile.Read(ref accountId) is var id and not NoAccount ? id : null;

    public IPEndPoint? RemoteEndPoint { get; }

    /// <summary>Packets whose index was not the one expected.</summary>
    public int IndexErrors => Volatile.Read(ref indexErrors);

    public long MessagesReceived => Interlocked.Read(ref messagesReceived);

    /// <summary>Answer bytes queued and not yet written to the client.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>When the session last connected or received a whole packet (<see cref="Environment.TickCount64"/>).</summary>
    internal long LastActivity => Volatile.Read(ref lastActivity);

    internal bool IsEnding => closing.IsCancellationRequested;

    /// <summary>Numbers and queues one message; false when the session is closing or the body is too large.</summary>
    public bool Send(ushort messageId, ReadOnlySpan<byte> body)
    {
        lock (sendGate)
        {
            if (closing.IsCancellationRequested) return false;
            // Stored in sendIndex only once the packet is accepted, so a refused message leaves no
            // gap in the numbering.
            ushort index = (ushort)(sendIndex + 1);
            var packet = codec.Encode(body, messageId, index);
            if (packet is null)
            {
                logger.LogWarning("Session {Id}: message {MessageId} of {Length} bytes does not fit a packet", Id, messageId, body.Length);
                return false;
            }
            // Counts bytes still being written too. With the default limit of 4,194,304, a
            // 500-byte packet on top of 4,194,000 waiting bytes ends the session.
            if (Interlocked.Read(ref queuedBytes) + packet.Length > limits.SendQueueLimit)
            {
                logger.LogWarning("Session {Id}: client is not reading its answers ({Queued} bytes waiting), dropping it", Id, Interlocked.Read(ref queuedBytes));
                AbortLocked();
                return false;
            }
            sendIndex = index;
            Interlocked.Add(ref queuedBytes, packet.Length);
            return outgoing.Writer.TryWrite(packet);
        }
    }

    /// <summary>Ends the session after the answers already queued; the client sees the connection close.</summary>
    public void Close()
    {
        lock (sendGate)
        {
            if (closing.IsCancellationRequested) return;
            closing.Cancel();
            // The writer still drains what is queued, then finds the channel finished and shuts
            // down the sending side.
            outgoing.Writer.TryComplete();
        }
    }

    /// <summary>Ends the session at once, dropping what is still queued for the client.</summary>
    public void Abort()
    {
        lock (sendGate) AbortLocked();
    }

    /// <summary>Called by the server's sweep: drops the session when a read or write has taken too long.</summary>
    internal void AbortIfOverdue(long now)
    {
        // Either deadline is enough to drop the session. A side with nothing pending holds
        // NoDeadline, which the clock does not reach.
        if (aborting.IsCancellationRequested || (now < Volatile.Read(ref readDeadline) && now < Volatile.Read(ref writeDeadline))) return;
        logger.LogDebug("Session {Id}: client too slow or idle, dropping it", Id);
        Abort();
    }

    internal async Task RunAsync(CancellationToken serverStopping)
    {
        // Stopping the server or closing the session ends the reading; neither token cancels a
        // write.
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
            // Close has to come before the wait below, because the writer only finishes once the
            // channel is completed.
            Close();
            // Reading is over, so an old read deadline must not let the sweep abort the answers
            // still going out. The write deadline goes on guarding them.
            Volatile.Write(ref readDeadline, NoDeadline);
            await writer.ConfigureAwait(false);
            socket.Close();
        }
    }

    private void AbortLocked()
    {
        // Comes before the check so that an abort after Close still cuts off a queue that is
        // draining.
        aborting.Cancel();
        if (closing.IsCancellationRequested) return;
        closing.Cancel();
        outgoing.Writer.TryComplete();
    }

    private async Task ReadLoopAsync(CancellationToken token)
    {
        var header = new byte[PacketCodec.HeaderSize];
        long idle = (long)limits.IdleTimeout.TotalMilliseconds;
        long slow = (long)limits.PacketTimeout.TotalMilliseconds;
        while (true)
        {
            Volatile.Write(ref readDeadline, Environment.TickCount64 + idle);
            // Returns as soon as one byte is there, so the idle time covers only the wait between
            // packets. Zero means that the client ended the stream between packets, which is a
            // normal end.
            int first = await stream.ReadAtLeastAsync(header, 1, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (first == 0) return;
            // From its first byte on, a packet has to arrive whole in time: trickling it in does not keep a session.
            Volatile.Write(ref readDeadline, Environment.TickCount64 + slow);
            // A stream that ends inside a packet throws an EndOfStreamException, which RunAsync
            // handles as an IOException.
            if (first < header.Length) await stream.ReadExactlyAsync(header.AsMemory(first), token).ConfigureAwait(false);
            if (header[0] != codec.ExpectedFlag)
            {
                logger.LogWarning("Session {Id}: packet without the flag byte, closing", Id);
                return;
            }
            // Low byte first: 0x34 then 0x12 gives 0x1234, or 4660 bytes after the header. Two
            // bytes cap the length at 65535, which also bounds the allocation below.
            int length = header[1] | (header[2] << 8);
            var packet = new byte[PacketCodec.HeaderSize + length];
            header.CopyTo(packet, 0);
            await stream.ReadExactlyAsync(packet.AsMemory(PacketCodec.HeaderSize), token).ConfigureAwait(false);
            // Handler time and the budget pause are not the client's delay, so no read deadline
            // runs during them.
            Volatile.Write(ref readDeadline, NoDeadline);
            Volatile.Write(ref lastActivity, Environment.TickCount64);
            // The handler runs inside this loop, so the next packet is not read until it returns.
            int cost = Dispatch(packet);
            await ChargeAsync(cost, token).ConfigureAwait(false);
        }
    }

    /// <summary>Takes <paramref name="cost"/> from the decode budget, waiting while it is overspent.</summary>
    private async Task ChargeAsync(int cost, CancellationToken token)
    {
        long now = Stopwatch.GetTimestamp();
        double rate = limits.DecodeBytesPerSecond;
        // Credit refills with time up to one second's worth, then pays the cost. At a rate of 1000
        // with 200 left, half a second gives 700; a cost of 900 leaves -200 and a pause of 0.2
        // seconds. The next call counts that pause as refill.
        decodeCredit = Math.Min(rate, decodeCredit + Stopwatch.GetElapsedTime(creditStamp, now).TotalSeconds * rate) - cost;
        creditStamp = now;
        if (decodeCredit >= 0) return;
        await Task.Delay(TimeSpan.FromSeconds(-decodeCredit / rate), token).ConfigureAwait(false);
    }

    /// <summary>Decodes and answers one packet; returns the bytes it cost to decode.</summary>
    private int Dispatch(byte[] packet)
    {
        var body = codec.Decode(packet, out ushort messageId, out ushort messageIndex, out int produced);
        Interlocked.Increment(ref messagesReceived);
        ushort expected = ++receiveIndex;
        if (messageIndex != expected)
        {
            Interlocked.Increment(ref indexErrors);
            if (indexLog.TryAcquire(logger, LogLevel.Error, "MessageIndex Error"))
                logger.LogError("MessageIndex Error. id:{MessageId}, receive:{Received}, expect:{Expected}", messageId, messageIndex, expected);
        }
        int cost = packet.Length + produced;
        // A server that checks logins serves the game, whose clients number and frame every packet
        // right: one that does not is broken or hostile, and is told so and dropped.
        if (loginCheck is not null && messageIndex != expected)
        {
            Refuse(MessageName(messageId), $"packet number {messageIndex} where {expected} was due");
            return cost;
        }
        if (body is null)
        {
            if (loginCheck is not null)
            {
                Refuse(MessageName(messageId), "undecodable packet");
                return cost;
            }
            if (damageLog.TryAcquire(logger, LogLevel.Warning, "Undecodable packets"))
                logger.LogWarning("Session {Id}: undecodable packet dropped", Id);
            return cost;
        }
        if (!Admits(messageId, body)) return cost;
        if (!handlers.TryGet(messageId, out var handler))
        {
            // A logged-in client speaks the game's language: a message outside it is a broken client.
            if (AccountId is not null) Refuse(MessageName(messageId), $"unknown message {messageId}");
            else logger.LogDebug("Session {Id}: no handler for message {MessageId}", Id, messageId);
            return cost;
        }
        try
        {
            handler(this, messageId, body);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Session {Id}: handler of message {MessageId} failed", Id, messageId);
        }
        return cost;
    }

    /// <summary>
    /// Whether the message goes on to its handler. The login is answered here; with a login check, a
    /// session that has not logged in may send nothing but the login and heartbeats.
    /// </summary>
    private bool Admits(ushort messageId, byte[] body)
    {
        if (messageId == GameMessageIds.Login)
        {
            LogIn(body);
            return false;
        }
        if (loginCheck is null || AccountId is not null || messageId == GameMessageIds.Heartbeat) return true;
        Refuse(MessageName(messageId), $"message {messageId} before login");
        return false;
    }

    private void LogIn(byte[] body)
    {
        const int MaxTokenBytes = 256;
        if (AccountId is not null)
        {
            Refuse(nameof(LoginRequest), "already logged in");
            return;
        }
        LoginRequest request;
        try
        {
            request = LoginRequest.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException)
        {
            Refuse(nameof(LoginRequest), "malformed login");
            return;
        }
        if (request.Token.Length == 0 || request.Token.Length > MaxTokenBytes || !Ascii.IsValid(request.Token) || request.AccountId > long.MaxValue)
        {
            Refuse(nameof(LoginRequest), "malformed login");
            return;
        }
        if (loginCheck is null)
        {
            Refuse(nameof(LoginRequest), "this server takes no logins: it runs without the account service");
            return;
        }
        long account = (long)request.AccountId;
        if (loginCheck(account, request.Token) is { } reason)
        {
            Refuse(nameof(LoginRequest), reason);
            return;
        }
        Volatile.Write(ref accountId, account);
        logger.LogInformation("Session {Id}: account {Account} logged in", Id, account);
        if (handlers.LoginAccepted is { } welcome) welcome(this);
        else Send(GameMessageIds.Login, new LoginReply { Ok = true });
    }

    /// <summary>Queues one game message under its packet id.</summary>
    public bool Send(ushort messageId, IMessage message) => Send(messageId, message.ToByteArray());

    /// <summary>
    /// Tells the client why, then closes the session after that answer: a login answer while the
    /// client waits for its login, a refusal after it.
    /// </summary>
    public void Refuse(string request, string reason)
    {
        logger.LogInformation("Session {Id}: {Request} refused ({Reason}), closing", Id, request, reason);
        if (AccountId is null) Send(GameMessageIds.Login, new LoginReply { Ok = false, Reason = reason });
        else Send((ushort)ToClient.Refusal, new Refusal { Request = request, Reason = reason, Closing = true });
        Close();
    }

    /// <summary>Tells the client a request was not carried out; the session goes on.</summary>
    public void Decline(string request, string reason)
    {
        logger.LogDebug("Session {Id}: {Request} declined ({Reason})", Id, request, reason);
        Send((ushort)ToClient.Refusal, new Refusal { Request = request, Reason = reason });
    }

    private static string MessageName(ushort messageId) =>
        Enum.IsDefined((ToServer)messageId) && messageId != 0 ? ((ToServer)messageId).ToString() : $"message {messageId}";

    private async Task WriteLoopAsync()
    {
        var reader = outgoing.Reader;
        var token = aborting.Token;
        long slow = (long)limits.PacketTimeout.TotalMilliseconds;
        // Answers queued together go out in one write.
        var batch = new byte[64 * 1024];
        try
        {
            while (await reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                int used = 0;
                while (reader.TryPeek(out var packet))
                {
                    // Peeking leaves a packet that no longer fits in the queue for the next round.
                    // With 40,000 bytes gathered, one of 30,000 would pass 65,536 and waits.
                    if (used > 0 && used + packet.Length > batch.Length) break;
                    reader.TryRead(out _);
                    // Reached only with an empty batch, since the check above breaks otherwise, so
                    // writing directly keeps the order.
                    if (packet.Length > batch.Length)
                    {
                        await WriteAsync(packet, slow, token).ConfigureAwait(false);
                        continue;
                    }
                    packet.CopyTo(batch, used);
                    used += packet.Length;
                }
                if (used > 0) await WriteAsync(batch.AsMemory(0, used), slow, token).ConfigureAwait(false);
            }
            // Reached once the channel is completed and empty, so the client sees the end of the
            // stream after the last answer.
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            logger.LogDebug("Session {Id}: write ended: {Reason}", Id, e.Message);
            // Also ends the reading and makes Send refuse, as no answer can get out any more.
            Abort();
        }
    }

    private async Task WriteAsync(ReadOnlyMemory<byte> bytes, long slow, CancellationToken token)
    {
        Volatile.Write(ref writeDeadline, Environment.TickCount64 + slow);
        await stream.WriteAsync(bytes, token).ConfigureAwait(false);
        Volatile.Write(ref writeDeadline, NoDeadline);
        // Lowered only after the write, so bytes in flight still count towards the queue limit.
        Interlocked.Add(ref queuedBytes, -bytes.Length);
    }
}
