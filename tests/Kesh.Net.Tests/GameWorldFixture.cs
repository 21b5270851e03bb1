using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Kesh.DevServer.Accounts;
using Kesh.DevServer.Game;
using Kesh.DevServer.Game.Messages;
using pbproc;

namespace Kesh.Net.Tests;

/// <summary>The account service, a game server checking its tokens and the game's world on it, all in a temporary folder on loopback.</summary>
public sealed class GameWorldFixture : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("kesh-world-").FullName;

    public ManualClock Clock { get; } = new();
    internal RecordingLogger GameLog { get; } = new();
    public AccountServer Accounts { get; private set; } = null!;
    public GameServer Game { get; private set; } = null!;
    public GameWorld World { get; private set; } = null!;
    public string DataFolder => Path.Combine(folder, "game");

    public async Task InitializeAsync()
    {
        Accounts = await AccountServer.StartAsync(Path.Combine(folder, "accounts"));
        Game = new GameServer(0, GameLog, loginCheck: Accounts.Tokens.Check);
        Game.Start();
        World = new GameWorld(Game, DataFolder, Accounts.AccountName, Clock, GameLog, Accounts.Receipts.Verify);
    }

    public async Task DisposeAsync()
    {
        await Game.StopAsync();
        World.Dispose();
        await Accounts.DisposeAsync();
        Directory.Delete(folder, true);
    }

    /// <summary>A new account's id and a token the game server takes for it.</summary>
    public (long Id, string Token) NewAccount(string name)
    {
        using var http = new HttpClient();
        var answer = http.PostAsync(Accounts.BaseUrl + AccountServer.RegisterPath,
            new StringContent($$"""{"account":"{{name}}","password":"{{AccountFixture.Password}}"}""", System.Text.Encoding.UTF8, "application/json")).Result;
        var session = System.Text.Json.Nodes.JsonNode.Parse(answer.Content.ReadAsStringAsync().Result)!;
        return ((long)session["accountId"]!, (string)session["token"]!);
    }

    /// <summary>A client logged in as a new account, its login answer read (the chat history is left to read).</summary>
    public GameTestClient LoggedIn(string name, out LoginReply reply)
    {
        var (id, token) = NewAccount(name + "-" + Guid.NewGuid().ToString("N")[..8]);
        var client = new GameTestClient(Game.Port);
        client.Send((ushort)ToServer.LoginRequest, new LoginRequest { AccountId = (ulong)id, Token = token });
        reply = LoginReply.Parser.ParseFrom(client.Expect(ToClient.LoginReply));
        return client;
    }
}

/// <summary>A game client on a raw socket: numbered packets out, whole packets in.</summary>
public sealed class GameTestClient : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
    private readonly PacketCodec codec = new();
    private ushort index;

    public GameTestClient(int port) => socket.Connect(IPAddress.Loopback, port);

    public void Send(ushort id, IMessage message) => Send(id, message.ToByteArray());

    public void Send(ushort id, byte[] body) => socket.Send(codec.Encode(body, id, ++index)!);

    /// <summary>Sends bytes as they are; the numbering goes on as if they were a packet.</summary>
    public void SendRaw(byte[] packet)
    {
        index++;
        socket.Send(packet);
    }

    public ushort NextIndex => (ushort)(index + 1);

    /// <summary>The next packet, or null when the server closed the connection.</summary>
    public (ushort Id, byte[] Body)? Read()
    {
        var header = new byte[PacketCodec.HeaderSize];
        if (!ReadExactly(header)) return null;
        var packet = new byte[PacketCodec.HeaderSize + (header[1] | header[2] << 8)];
        header.CopyTo(packet, 0);
        if (!ReadExactly(packet.AsSpan(PacketCodec.HeaderSize))) return null;
        return (BitConverter.ToUInt16(packet, 3), codec.Decode(packet, out _, out _) ?? throw new InvalidDataException("Undecodable packet."));
    }

    /// <summary>The body of the next packet, which must carry <paramref name="id"/>.</summary>
    public byte[] Expect(ToClient id)
    {
        var packet = Read() ?? throw new EndOfStreamException($"closed while waiting for {id}");
        if (packet.Id != (ushort)id)
        {
            string detail = packet.Id == (ushort)ToClient.Refusal ? Refusal.Parser.ParseFrom(packet.Body).ToString() : "";
            throw new InvalidDataException($"expected {id}, got message {packet.Id} {detail}");
        }
        return packet.Body;
    }

    /// <summary>The closing refusal the server sends before it ends the connection, and that it does end it.</summary>
    public Refusal ExpectClosed()
    {
        var refusal = Refusal.Parser.ParseFrom(Expect(ToClient.Refusal));
        Assert.True(refusal.Closing, refusal.ToString());
        Assert.Null(Read());
        return refusal;
    }

    private bool ReadExactly(Span<byte> into)
    {
        try
        {
            while (into.Length > 0)
            {
                int n = socket.Receive(into);
                if (n == 0) return false;
                into = into[n..];
            }
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return false;
        }
    }

    public void Dispose() => socket.Dispose();
}
