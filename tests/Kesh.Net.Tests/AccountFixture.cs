using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Kesh.DevServer.Accounts;
using Google.Protobuf;
using Kesh.DevServer.Game;
using Kesh.DevServer.Game.Messages;
using pbproc;

namespace Kesh.Net.Tests;

/// <summary>
/// The account service in a temporary folder with a hand-moved clock, and a game server that checks
/// logins against it, both on loopback; plus the requests the tests make of them.
/// </summary>
public sealed class AccountFixture : IAsyncLifetime
{
    public const string Password = "correct horse battery";

    private readonly string folder = Directory.CreateTempSubdirectory("kesh-accounts-").FullName;

    public ManualClock Clock { get; } = new();
    internal RecordingLogger AccountLog { get; } = new();
    internal RecordingLogger GameLog { get; } = new();
    public AccountServer Accounts { get; private set; } = null!;
    public GameServer Game { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public string Folder => folder;

    public async Task InitializeAsync()
    {
        Accounts = await AccountServer.StartAsync(folder, clock: Clock, logger: AccountLog);
        Game = new GameServer(0, GameLog, loginCheck: Accounts.Tokens.Check);
        Game.Start();
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Game.StopAsync();
        await Accounts.DisposeAsync();
        Directory.Delete(folder, true);
    }

    public async Task<HttpResponseMessage> Post(string path, string json) =>
        await Http.PostAsync(Accounts.BaseUrl + path, new StringContent(json, Encoding.UTF8, "application/json"));

    public Task<HttpResponseMessage> Post(string path, JsonObject body) => Post(path, body.ToJsonString());

    /// <summary>A new account's session: its id and token.</summary>
    public async Task<(long Id, string Token)> Register(string name)
    {
        var answer = await Post(AccountServer.RegisterPath, new JsonObject { ["account"] = name, ["password"] = Password });
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var session = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        return ((long)session["accountId"]!, (string)session["token"]!);
    }

    /// <summary>
    /// Sends <paramref name="firstMessage"/> (the login with this id and token, or another message) to
    /// the game server. Answers the login answer's code and reason, and whether the session is still
    /// served afterwards: an echo comes back, or the connection was closed.
    /// </summary>
    public (bool Ok, string Reason, bool Served) GameLogin(long id, string token, ushort firstMessage = GameMessageIds.Login)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        socket.Connect(IPAddress.Loopback, Game.Port);
        using var stream = new NetworkStream(socket);
        var codec = new PacketCodec();
        var body = new LoginRequest { AccountId = (ulong)id, Token = token }.ToByteArray();
        stream.Write(codec.Encode(firstMessage == GameMessageIds.Login ? body : [1, 2, 3], firstMessage, 1)!);
        var answer = LoginReply.Parser.ParseFrom(ReadPacket(stream, codec, out ushort answerId));
        Assert.Equal(GameMessageIds.Login, answerId);
        try
        {
            stream.Write(codec.Encode([42], GameMessageIds.Echo, 2)!);
            var echo = ReadPacket(stream, codec, out ushort echoId);
            return (answer.Ok, answer.Reason, echoId == GameMessageIds.Echo && echo is [42]);
        }
        catch (Exception e) when (e is IOException or EndOfStreamException)
        {
            return (answer.Ok, answer.Reason, false);
        }
    }

    private static byte[] ReadPacket(NetworkStream stream, PacketCodec codec, out ushort id)
    {
        var header = new byte[PacketCodec.HeaderSize];
        stream.ReadExactly(header);
        var packet = new byte[PacketCodec.HeaderSize + (header[1] | header[2] << 8)];
        header.CopyTo(packet, 0);
        stream.ReadExactly(packet.AsSpan(PacketCodec.HeaderSize));
        return codec.Decode(packet, out id, out _) ?? throw new InvalidDataException("Undecodable packet.");
    }
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);
    private long ticks;

    public override DateTimeOffset GetUtcNow() => now;

    public override long GetTimestamp() => ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by)
    {
        now += by;
        ticks += by.Ticks;
    }
}
