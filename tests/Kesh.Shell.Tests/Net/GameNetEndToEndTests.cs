/*
 * Drives the shipped login and network scripts against local account and game servers, from the
 * first login through chat, heartbeats and reconnects to refusals. A test usually logs in through
 * GameScripts, runs Lua that stores results in globals, and then runs frames until a condition on
 * them holds, because replies arrive while the host is running. The results are checked on both
 * sides: in the Lua state, and in the server's sessions and hero store. A raw client stands in
 * where a second player is needed.
 */
using Kesh.DevServer.Game;
using Kesh.DevServer.Game.Messages;
using Kesh.Engine;
using Kesh.Shell.Tests.Script;

namespace Kesh.Shell.Tests.Net;

/// <summary>The shipped login, GameNet and wire-format scripts against the real local servers, headless.</summary>
public sealed class GameNetEndToEndTests : IAsyncLifetime
{
    private readonly GameScripts g = new();

    public Task InitializeAsync() => g.InitializeAsync();

    public Task DisposeAsync() => g.DisposeAsync();

    private static object? Run(string code) => ScriptFixture.Run(code);

    /// <summary>
    /// Skips the scripts altogether: it registers, gets a five-minute token straight from the
    /// server object and logs in over its own connection. A refused login fails the test with the
    /// server's reason, and the caller disposes the client.
    /// </summary>
    private RawGameClient OtherPlayer(string name, out Hero hero)
    {
        var (id, token) = (Register(name), "");
        token = g.Accounts.Tokens.Issue(id, TimeSpan.FromMinutes(5), out _);
        var client = new RawGameClient(g.Game.Port);
        client.Send(GameMessageIds.Login, new LoginRequest { AccountId = (ulong)id, Token = token });
        var reply = LoginReply.Parser.ParseFrom(client.Next((ushort)ToClient.LoginReply));
        Assert.True(reply.Ok, reply.Reason);
        hero = reply.Hero;
        return client;
    }

    /// <summary>
    /// The name is used as given, so callers make it unique. An answer without an accountId makes
    /// the cast throw.
    /// </summary>
    private long Register(string name)
    {
        using var http = new HttpClient();
        var answer = http.PostAsync(g.Accounts.BaseUrl + "/account/register",
            new StringContent($$"""{"account":"{{name}}","password":"long enough password"}""", System.Text.Encoding.UTF8, "application/json")).Result;
        return (long)System.Text.Json.Nodes.JsonNode.Parse(answer.Content.ReadAsStringAsync().Result)!["accountId"]!;
    }

    [Fact]
    public void The_login_brings_the_servers_hero_into_the_context_and_changes_reach_the_server()
    {
        g.LogIn();
        long id = g.AccountId;
        Assert.Contains(g.Game.Sessions, s => s.AccountId == id);
        // The parts are id, world position, dungeon floor, gold, and whether the context holds the
        // same GameNet table, so the lone 1 is the starting floor.
        Assert.Equal($"{id} {GameWorld.StartWorldX},{GameWorld.StartWorldY} 1 {GameWorld.StartGold} true",
            Run("local c = login.result local h = c.hero return h.id .. ' ' .. h.world.x .. ',' .. h.world.y .. ' ' .. h.dungeon.floor .. ' ' .. h.gold .. ' ' .. tostring(c.net == GameNet)"));

        // GoldChange goes last, so the wait for the new gold, ten above the start, also gives the
        // two moves time to reach the store. World and dungeon positions are kept apart: the
        // second move must leave 10, 12 in place.
        Run("""
            GameNet.Send("MoveHero", { scene = "world", x = 10, y = 12 })
            GameNet.Send("MoveHero", { scene = "dungeon", x = 3, y = 4, floor = 2, seed = 77 })
            GameNet.Send("GoldChange", { reason = "box" })
            """);
        Assert.True(g.Until($"login.result.hero.gold == {GameWorld.StartGold + 10}"));
        var stored = g.World.Store.Load(id)!;
        Assert.Equal((10, 12, 3, 4, 2, 77, GameWorld.StartGold + 10), (stored.WorldX, stored.WorldY, stored.DungeonX, stored.DungeonY, stored.DungeonFloor, stored.DungeonSeed, stored.Gold));

        // A second start answers the login already made, without another platform login.
        Run("Login.Start(function(ok, result) again = result end)");
        // Lua compares tables by identity, so this proves the same result object came back. No
        // frame runs in between, so the callback has to be called before Start returns.
        Assert.True(Run("return again == login.result") is true);
    }

    [Fact]
    public void Chat_lines_go_both_ways_between_the_script_and_another_client()
    {
        g.LogIn();
        Run("""
            heard = {}
            GameNet.On("ChatLine", function(line) heard[#heard + 1] = line.from .. ": " .. line.text end)
            """);
        using var bob = OtherPlayer("bob-" + Guid.NewGuid().ToString("N")[..6], out var bobHero);
        bob.Send((ushort)ToServer.ChatSend, new ChatSend { Text = "chào bạn 你好" });
        Assert.True(g.Until("#heard == 1"));
        Assert.Equal($"{bobHero.Name}: chào bạn 你好", Run("return heard[1]"));

        Run("GameNet.Send('ChatSend', { text = 'hi bob' })");
        // Bob gets his own line back first and the script's line second. The wait for #heard above
        // makes sure the server had handled his line before the reply was sent, so the sequence
        // numbers must be neighbours.
        var own = ChatLine.Parser.ParseFrom(bob.Next((ushort)ToClient.ChatLine));
        var line = ChatLine.Parser.ParseFrom(bob.Next((ushort)ToClient.ChatLine));
        Assert.Equal(own.Seq + 1, line.Seq);
        Assert.Equal(("hi bob", (string)Run("return login.result.hero.name")!), (line.Text, line.From));
    }

    [Fact]
    public void A_dropped_connection_reconnects_and_logs_in_again_with_fresh_numbering()
    {
        g.LogIn();
        // The handlers are added after the first login, so the counters see the reconnect alone
        // and must both end at exactly one.
        Run("""
            logins, drops = 0, 0
            GameNet.On("LoginReply", function(reply) if reply.ok then logins = logins + 1 end end)
            GameNet.On("Disconnected", function() drops = drops + 1 end)
            """);
        g.Game.CloseAllSessions();
        Assert.True(g.Until("drops == 1 and logins == 1 and GameNet.connected"), string.Join("\n", g.Shell.Log.Entries.Select(e => e.Message)));
        Run("GameNet.Send('MoveHero', { scene = 'world', x = 5, y = 6 })");
        Assert.True(g.Shell.RunUntil(() => g.World.Store.Load(g.AccountId)!.WorldX == 5));
        // The move above shows the new session takes messages. Had the client gone on with the old
        // connection's numbers, the server would have counted index errors here.
        Assert.All(g.Game.Sessions, s => Assert.Equal(0, s.IndexErrors));
        Assert.DoesNotContain(g.Shell.Log.Messages(LogKind.Error), m => m.Contains("MessageIndex", StringComparison.Ordinal));
    }

    [Fact]
    public void A_logged_in_client_sends_numbered_heartbeats()
    {
        // Set before the login so that the connection starts with the short interval; require
        // returns the same module table the login script uses.
        Run("require('game.net.GameNet').heartbeatSeconds = 0.2");
        g.LogIn();
        var session = Assert.Single(g.Game.Sessions, s => s.AccountId == g.AccountId);
        // The test sends nothing itself, so the count climbs past the login through heartbeats,
        // and IndexErrors then shows that they were numbered correctly.
        Assert.True(g.Shell.RunUntil(() => session.MessagesReceived >= 4));
        Assert.Equal(0, session.IndexErrors);
        Assert.True(Run("return GameNet.connected") is true);
    }

    [Fact]
    public void A_request_the_server_refuses_ends_the_connection_with_its_reason_and_no_reconnect()
    {
        g.LogIn();
        // World cells run from 0 to 255, so x = 300 is refused. The server's reason must reach
        // GameNet.reason, which tells this ending apart from a dropped connection that is retried.
        Run("GameNet.Send('MoveHero', { scene = 'world', x = 300, y = 1 })");
        Assert.True(g.Until("GameNet.reason ~= nil"));
        Assert.Equal("world cell (300, 1) is outside 0..255", Run("return GameNet.reason"));
        Assert.True(Run("return GameNet.connected") is false);
        // Longer than the first reconnect delay: no new session comes.
        Assert.False(g.Shell.Host.RunRealtimeUntil(() => g.Game.Sessions.Any(s => s.AccountId is not null), TimeSpan.FromSeconds(3), 100));
        // Without a connection a well-formed message is not an error: Send returns false.
        Assert.True(Run("return GameNet.Send('ChatSend', { text = 'lost' })") is false);
    }

    [Fact]
    public void A_refused_login_and_an_unreachable_server_answer_false_with_the_reason()
    {
        Run("""
            GameNet = require("game.net.GameNet")
            GameNet.Connect("127.0.0.1", GameUtil.loginServerPort, 12, "1.2.forged", function(ok, r) refused = { ok, r } end)
            """);
        Assert.True(g.Until("refused ~= nil"));
        Assert.Equal("false malformed token", Run("return tostring(refused[1]) .. ' ' .. refused[2]"));

        // The socket is bound but does not listen, so connecting to its port is refused, and while
        // it is held no other program can take that port. Port 0 lets the system choose a free
        // one, which is read back below.
        using var closed = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        closed.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)closed.LocalEndPoint!).Port;
        Run($"GameNet.Connect('127.0.0.1', {port}, 12, 'x', function(ok, r) unreached = {{ ok, r }} end)");
        Assert.True(g.Until("unreached ~= nil"), string.Join("\n", g.Shell.Log.Entries.Select(e => e.Message)));
        Assert.Equal("false the game server cannot be reached", Run("return tostring(unreached[1]) .. ' ' .. unreached[2]"));
    }

    /// <summary>
    /// The rows are an unknown message, a message that goes from server to client, and a field of
    /// the wrong type. Nothing is connected here, so the fault must be reported without a
    /// connection, unlike a valid message, which would return false.
    /// </summary>
    [Theory]
    [InlineData("GameNet.Send('Teleport', {})", "'Teleport' is not a message the server takes")]
    [InlineData("GameNet.Send('LoginReply', {})", "'LoginReply' is not a message the server takes")]
    [InlineData("GameNet.Send('MoveHero', { scene = 'world', x = 'far' })", "MoveHero.x: integer expected, got far")]
    public void A_bad_send_is_a_script_error_naming_the_fault(string code, string message)
    {
        Run("GameNet = require('game.net.GameNet')");
        var e = Assert.Throws<Kesh.Lua.LuaScriptException>(() => Run(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Without_the_account_service_the_login_fails_with_its_reason()
    {
        // Must be set before Login.Start, which then finds no account service at this address.
        Kesh.Shell.Boot.GameConfig.localConfig.accountServer = "http://127.0.0.1:1";
        Run("""
            Login = require("game.net.Login")
            Login.Start(function(ok, result) login = { ok = ok, result = result } end)
            """);
        Assert.True(g.Until("login ~= nil"));
        // The first 37 characters are exactly "the account service cannot be reached"; details
        // that may follow are cut off, as they can differ between systems.
        Assert.Equal("false the account service cannot be reached", Run("return tostring(login.ok) .. ' ' .. string.sub(login.result, 1, 37)"));
        Assert.DoesNotContain(g.Game.Sessions, s => s.AccountId is not null);
    }
}
