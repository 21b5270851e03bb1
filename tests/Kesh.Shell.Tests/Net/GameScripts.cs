/*
 * Runs the shipped network scripts against real servers inside one process. GameScripts starts the
 * account service, the game server and the game world, then the script shell, and finally writes
 * the servers' addresses into the static settings the scripts connect by. A test calls LogIn after
 * InitializeAsync has completed, then drives the shell with Until, which runs frames while a Lua
 * condition is not yet true. RawGameClient bypasses the shell: it speaks the packet format over
 * its own socket, so a test can have a second peer on the same game server.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Kesh.ContentBuilder;
using Kesh.ContentBuilder.Proto;
using Kesh.DevServer.Accounts;
using Kesh.DevServer.Game;
using Kesh.Shell.Boot;
using Kesh.Shell.Platform;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Platform;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.Tests.UI.Events;

namespace Kesh.Shell.Tests.Net;

/// <summary>
/// The shipped login and game-server scripts (with the schema the content builder writes) in a
/// headless shell, against the real account service, game server and game world on loopback.
/// </summary>
public sealed class GameScripts(TimeSpan? tokenLifetime = null) : IAsyncLifetime
{
    private readonly string data = Directory.CreateTempSubdirectory("kesh-gamenet-").FullName;

    public ScriptFixture Shell { get; } = new();
    public AccountServer Accounts { get; private set; } = null!;
    public GameServer Game { get; private set; } = null!;
    public GameWorld World { get; private set; } = null!;

    /// <summary>The modules of content/lua/game/net/, the shipped SDK manager and the generated schema, by module key.</summary>
    public static Dictionary<string, string> NetModules()
    {
        string lua = Path.Combine(ListenerScene.ShippedContent(), "lua");
        var modules = new Dictionary<string, string>
        {
            ["game_LuaSDKManager"] = File.ReadAllText(Path.Combine(lua, "game", "LuaSDKManager.lua")),
        };
        // The key is made from the dotted name that a script passes to require, so Login.lua is
        // filed under the key of "game.net.Login".
        foreach (var file in Directory.GetFiles(Path.Combine(lua, "game", "net"), "*.lua"))
            modules[KeshLuaManager.ModuleKey("game.net." + Path.GetFileNameWithoutExtension(file))] = File.ReadAllText(file);
        var errors = new List<ContentError>();
        // A null result means the schema could not be built, and the collected errors become the
        // exception text, so the setup stops here and not later in a script.
        var schema = ProtoSchemaWriter.Build(ListenerScene.ShippedContent(), errors) ?? throw new InvalidOperationException(string.Join("\n", errors));
        modules[KeshLuaManager.ModuleKey(ProtoSchemaWriter.ModuleName)] = System.Text.Encoding.UTF8.GetString(schema);
        return modules;
    }

    public async Task InitializeAsync()
    {
        // Without a token lifetime the limits stay null and StartAsync gets no override; a test of
        // expiry passes a short lifetime to the constructor.
        var limits = tokenLifetime is { } lifetime ? new AccountServerLimits { TokenLifetime = lifetime } : null;
        Accounts = await AccountServer.StartAsync(Path.Combine(data, "accounts"), limits: limits);
        // Port 0 lets the system pick a free port, which is read back from Game.Port below. The
        // login check belongs to the account service, so that service has to be running first.
        Game = new GameServer(0, loginCheck: Accounts.Tokens.Check);
        Game.Start();
        World = new GameWorld(Game, Path.Combine(data, "game"), Accounts.AccountName);
        var scripts = PlatformScripts.All();
        // Assigning by key replaces entries, so the shipped game_LuaSDKManager takes the place of
        // the recording one from PlatformScripts.
        foreach (var (key, text) in NetModules()) scripts[key] = text;
        // This replaces the main script of PlatformScripts and adds an "events" table beside
        // "calls" for tests to fill.
        scripts["main"] = "calls = {} events = {}";
        Shell.Start(scripts);
        GameConfig.localConfig.accountServer = Accounts.BaseUrl;
        GameConfig.localConfig.loginServer = "127.0.0.1";
        GameUtil.loginServerPort = Game.Port;
    }

    public async Task DisposeAsync()
    {
        // The shell goes first so that no script is still talking to a server being stopped. The
        // folder goes last, because the world and the account service were given paths inside it.
        Shell.Dispose();
        await Game.StopAsync();
        World.Dispose();
        await Accounts.DisposeAsync();
        Directory.Delete(data, true);
    }

    /// <summary>Runs frames until the script expression is true.</summary>
    public bool Until(string luaCondition) => Shell.RunUntil(() => ScriptFixture.Run("return " + luaCondition) is true);

    /// <summary>Starts the login and runs frames until it answered; the global "login" holds { ok, result }.</summary>
    public void LogIn()
    {
        // Login and GameNet are assigned without "local", so later script chunks of a test can use
        // them. The callback sets "login", which stays nil until the answer arrives.
        ScriptFixture.Run("""
            Login = require("game.net.Login")
            GameNet = require("game.net.GameNet")
            Login.Start(function(ok, result) login = { ok = ok, result = result } end)
            """);
        // Two checks keep the failures apart: no answer at all prints the shell's log, while a
        // refused login prints the result the script was given.
        Assert.True(Until("login ~= nil"), string.Join("\n", Shell.Log.Entries.Select(e => e.Message)));
        Assert.True(ScriptFixture.Run("return login.ok") is true, ScriptFixture.Run("return tostring(login.result)") as string);
    }

    /// <summary>
    /// Usable after a login: without a client or an account id this throws.
    /// </summary>
    public long AccountId => LocalAccountClient.Instance!.AccountId!.Value;
}

/// <summary>A second game client on a raw socket, logged in with a token of its own account.</summary>
public sealed class RawGameClient : IDisposable
{
    /// <summary>
    /// The ten-second timeout makes a missing packet fail the test with a socket exception, where a
    /// blocking receive would hang it.
    /// </summary>
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
    private readonly pbproc.PacketCodec codec = new();
    /// <summary>
    /// Raised before use, so the first packet sent carries index 1.
    /// </summary>
    private ushort index;

    public RawGameClient(int port) => socket.Connect(IPAddress.Loopback, port);

    public void Send(ushort id, IMessage message) => socket.Send(codec.Encode(message.ToByteArray(), id, ++index)!);

    /// <summary>The next packet of <paramref name="id"/>, skipping others.</summary>
    public byte[] Next(ushort id)
    {
        while (true)
        {
            // Bytes 1 and 2 of the header hold the body length, low byte first: 0x2C and 0x01 give
            // 0x012C, so 300 more bytes are read after the header.
            var header = new byte[pbproc.PacketCodec.HeaderSize];
            ReadExactly(header);
            var packet = new byte[header.Length + (header[1] | header[2] << 8)];
            header.CopyTo(packet, 0);
            ReadExactly(packet.AsSpan(header.Length));
            // The id comes out of Decode, so a packet has to be read whole and decoded before it
            // can be skipped.
            var body = codec.Decode(packet, out ushort got, out _)!;
            if (got == id) return body;
        }
    }

    private void ReadExactly(Span<byte> into)
    {
        // A stream socket may hand over fewer bytes than asked for, so the span shrinks until it
        // is full. An empty span returns at once, which covers a packet without a body; 0 bytes
        // received means the peer closed.
        while (into.Length > 0)
        {
            int n = socket.Receive(into);
            if (n == 0) throw new EndOfStreamException();
            into = into[n..];
        }
    }

    public void Dispose() => socket.Dispose();
}
