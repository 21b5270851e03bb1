/*
 * Drives the whole game through one long test, with the account server, the game server and the
 * client in the same test process. xUnit calls InitializeAsync before the test and DisposeAsync
 * after it; in between, the test taps UI nodes or screen points and runs frames until a condition
 * holds. Results are read from three sides: the UI nodes, the Lua state of the scripts and the
 * hero in the server's store. Each Play method starts from the town and ends there, and what the
 * dungeon, world and settings steps return is compared again after the restart.
 */
using Kesh.DevServer.Accounts;
using Kesh.DevServer.Game;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.DevServer.Game.Messages;
using Kesh.Shell.Boot;
using Kesh.Shell.Platform;
using Kesh.Shell.Script;
using Kesh.Shell.Sound;
using Kesh.Shell.Tests.Net;
using Kesh.Shell.Tests.Startup;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.Sample;

/// <summary>
/// The sample game played from a fresh install to a second start: the shipped content with its
/// update packs on a real update server, the guest login at the real account service, the real
/// game server keeping the heroes in its store, every screen reached from the town through taps
/// of the engine's input, and a second player in the chat on a raw client of its own.
/// </summary>
public sealed class PlayThroughTests : IAsyncLifetime
{
    private const string Hud = "Content/HUD/TownHud";

    /// <summary>
    /// One temporary folder holds the account data and the game data, so the second start finds the
    /// same heroes. It lives until DisposeAsync deletes it.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("kesh-play-").FullName;
    private BootScene scene = null!;
    private AccountServer accounts = null!;
    private GameServer game = null!;
    private GameWorld world = null!;

    /// <summary>
    /// The order follows the dependencies: the game server checks logins with the account server's
    /// tokens, the world needs the running game server and the account server's names and receipts,
    /// and the client's config needs the account server's address.
    /// </summary>
    public async Task InitializeAsync()
    {
        accounts = await AccountServer.StartAsync(Path.Combine(data, "accounts"));
        game = new GameServer(0, loginCheck: accounts.Tokens.Check);
        game.Start();
        world = new GameWorld(game, Path.Combine(data, "game"), accounts.AccountName, receipts: accounts.Receipts.Verify);
        scene = new BootScene(config =>
        {
            config.m_accountServer = accounts.BaseUrl;
            config.m_loginServer = "127.0.0.1";
        });
        // The game server was created with port 0, so the port to use is read from it once it has
        // started. It goes into a static member of GameUtil, not into the config.
        GameUtil.loginServerPort = game.Port;
    }

    /// <summary>
    /// Takes things down in the reverse direction: the client first, then the game server before
    /// the world built on it, then the accounts. The folder goes last, because the servers keep
    /// their data in it.
    /// </summary>
    public async Task DisposeAsync()
    {
        scene.Dispose();
        await game.StopAsync();
        world.Dispose();
        await accounts.DisposeAsync();
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Joins the client's log for failure messages. C# evaluates arguments from left to right, so
    /// in an assertion the log is read after the wait has ended and includes what was logged during
    /// it.
    /// </summary>
    private string Diagnostics() => string.Join("\n", scene.Log.Entries.Select(e => e.Kind + " " + e.Message));

    /// <summary>
    /// Runs a chunk on the script manager's main state and gives its first return value, or null
    /// when it returns nothing. Globals set by one call stay in that state, which is how later
    /// calls can use names such as D, W or target.
    /// </summary>
    private static object? Run(string code) => KeshLuaManager.MainState!.DoString(code) is [var first, ..] ? first : null;

    /// <summary>
    /// The expression must not contain its own return. A nil result reads as 0, because
    /// Convert.ToInt64 turns null into 0.
    /// </summary>
    private static long Int(string expression) => Convert.ToInt64(Run("return " + expression));

    /// <summary>
    /// Can be polled from the first frame of a boot: it is null while there is no main state, and
    /// pcall turns a failing require into nil until the module can be loaded.
    /// </summary>
    private static string? CurrentScreen => KeshLuaManager.MainState is null ? null
        : Run("local ok, s = pcall(require, 'game.ui.Screens') return ok and s.currentName or nil") as string;

    /// <summary>
    /// Has no guard of its own. WaitForScreen asks for it only after CurrentScreen has matched,
    /// when the Screens module is known to load.
    /// </summary>
    private static bool Fading => Run("return require('game.ui.Screens').IsFading()") is true;

    /// <summary>
    /// Runs frames while it waits, so the client keeps working, and returns whether the condition
    /// came true. Callers assert that result with a message of their own.
    /// </summary>
    private bool Until(Func<bool> condition, double seconds = 30) => scene.RunUntil(condition, seconds);

    private void Frames(int n) => scene.Host.RunFrames(n);

    /// <summary>
    /// The name alone is not enough, since a screen can be current while its fade still runs. Both
    /// must hold in the same check.
    /// </summary>
    private void WaitForScreen(string name)
    {
        Assert.True(Until(() => CurrentScreen == name && !Fading), $"the screen '{name}' did not open (now '{CurrentScreen}'):\n{Diagnostics()}");
        // Windows fading in take no taps yet.
        Frames(10);
    }

    /// <summary>
    /// Fails the test with the path in the message when the node is missing or is no RectNode. Use
    /// FindUi where absence is an expected answer, as in waiting for a window to open or close.
    /// </summary>
    private static RectNode Ui(string path) =>
        UIManager.Instance!.canvasRoot!.Find(path) as RectNode ?? throw new Xunit.Sdk.XunitException($"no UI node '{path}'");

    private static RectNode? FindUi(string path) => UIManager.Instance!.canvasRoot!.Find(path) as RectNode;

    private static string TextOf(string path) => Ui(path).gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Pointer input takes screen positions, so the node's rectangle is projected through the event
    /// camera of the canvas above it, or with no camera when there is no such canvas.
    /// </summary>
    private static Vector2 Centre(RectNode node) => UIGeometry.ScreenRect(node, node.gameObject.GetComponentInParent<Canvas>()?.EventCamera).center;

    /// <summary>
    /// Press and release are reported with a frame between them, so they fall into different
    /// frames, and two more frames run before the caller looks at the outcome.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Frames(1);
        Input.ReportPointerDown(0, at);
        Frames(1);
        Input.ReportPointerUp(0, at);
        Frames(2);
    }

    private void Tap(RectNode node) => Tap(Centre(node));

    /// <summary>A screen point of a Lua expression giving a Vector2 or two numbers.</summary>
    private static Vector2 ScreenPoint(string luaPair)
    {
        // For two numbers the first assignment is enough. For a Vector2, px holds the vector and
        // py is nil; Lua then evaluates px.x and px.y before it assigns either, so overwriting px
        // does no harm.
        Run($"px, py = {luaPair} if type(px) ~= 'number' then px, py = px.x, px.y end");
        // Run hands back only the first value of a chunk, so the pair is kept in globals and read
        // with two calls.
        return new Vector2(Convert.ToSingle(Run("return px")), Convert.ToSingle(Run("return py")));
    }

    private void Boot()
    {
        // The game's first scene: the scripts play the game only there.
        Scenes.Register("start", _ => scene.Start());
        Scenes.Load("start");
        WaitForScreen("login");
    }

    private void EnterTown()
    {
        Tap(Ui("Content/LoginScreen/GuestLogin"));
        WaitForScreen("town");
    }

    /// <summary>
    /// Works only while the town is showing, because the button is looked up under the town's HUD.
    /// </summary>
    private void OpenFromTown(string button, string screen)
    {
        Tap(Ui($"{Hud}/{button}"));
        WaitForScreen(screen);
    }

    /// <summary>
    /// Valid only after the guest login; before that there is no account id and Value throws.
    /// </summary>
    private long AccountId => LocalAccountClient.Instance!.AccountId!.Value;

    /// <summary>
    /// Loads the hero from the store on each call, so a condition that calls it sees changes the
    /// server has saved since the last frame.
    /// </summary>
    private Hero ServerHero() => world.Store.Load(AccountId)!;

    /// <summary>
    /// The steps depend on their order: each one works with the gold, place or settings the earlier
    /// ones left behind, and the second start checks the sum of them.
    /// </summary>
    [Fact]
    public void A_player_updates_logs_in_plays_every_screen_and_finds_the_game_as_left_after_a_restart()
    {
        // A fresh install: both packs of the update come down and the updated scripts run.
        scene.ServeShippedPacks();
        Boot();
        Assert.Contains("scripts: data pack 1", scene.Log.Messages(LogKind.Info));
        Assert.True(File.Exists(Path.Combine(PathUtil.PackInstallPath, "lua.u3d")));

        // The guest login brings the server's hero into the town.
        EnterTown();
        // Keeps the hero as it was before the shop. The expected amounts below are counted from
        // this gold, while each check loads the hero again.
        var hero = ServerHero();
        Assert.Contains(game.Sessions, s => s.AccountId == AccountId);
        Assert.Equal(hero.Name, TextOf(Hud + "/HeroPanel/Name"));
        Assert.Null(FindUi(Hud + "/Offline"));
        Assert.Equal(hero.Name, Run("return require('game.ui.Screens').context.hero.name"));
        Tap(Ui("Guide/GuideHint/Skip"));

        // A purchase in the shop takes the gold on the server, which answers the HUD with the hero.
        Tap(Ui(Hud + "/Shop"));
        Assert.True(Until(() => FindUi("Dialog/ShopWindow/Item_potion/Buy") is not null), Diagnostics());
        Frames(10);
        Tap(Ui("Dialog/ShopWindow/Item_potion/Buy"));
        Assert.True(Until(() => ServerHero().Gold == hero.Gold - 50), "the server took no gold");
        // The HUD groups thousands with commas whatever the system's culture, so 1250 gold must
        // read 1,250.
        Assert.True(Until(() => TextOf(Hud + "/Purse/Gold") == (hero.Gold - 50).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)), TextOf(Hud + "/Purse/Gold"));
        // The paid item: ordered and paid at the payment service, its receipt credited by the game server.
        Tap(Ui("Dialog/ShopWindow/Item_fortune_gem/Pay"));
        // Counts from the gold before both purchases: with 1000 at the start and a credit of 500,
        // it is 1000 - 50 + 500 = 1450.
        int paid = hero.Gold - 50 + GameWorld.PaidGold["fortune_gem"];
        Assert.True(Until(() => ServerHero().Gold == paid), "the server credited no paid gold:\n" + Diagnostics());
        Assert.True(Until(() => TextOf(Hud + "/Purse/Gold") == paid.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)), TextOf(Hud + "/Purse/Gold"));
        Assert.True(Run("return require('game.net.GameNet').connected") is true);
        Tap(Ui("Dialog/ShopWindow/Close"));
        // Waits for the modal layer as well as the window, since the next step taps a button of
        // the HUD beneath.
        Assert.True(Until(() => FindUi("Dialog/ShopWindow") is null && !UIManager.Instance!.Modal!.activeSelf), Diagnostics());

        PlayChat();
        int floor = PlayDungeon();
        var (wx, wy) = PlayWorld();
        var (language, music) = PlaySettings();
        // Checked before the restart too, so an error of the first run is reported as such.
        Assert.Empty(scene.Log.Messages(LogKind.Error));

        // A new start on the same data folder and servers: nothing to fetch, the choices and the place kept.
        scene.RestartProcess();
        // Set again between the restart and the boot, so that the new client reaches the same
        // running server.
        GameUtil.loginServerPort = game.Port;
        Boot();
        Assert.Contains("scripts: data pack 1", scene.Log.Messages(LogKind.Info));
        Assert.DoesNotContain(scene.Log.Messages(LogKind.Info), m => m.StartsWith("download:", StringComparison.Ordinal));
        Assert.Equal(language, AbLanguageManager.LocalLanguage);
        // The label is checked before any screen but the login was opened, so the language must
        // have come from the saved choice.
        Assert.Equal("Đăng nhập khách", TextOf("Content/LoginScreen/GuestLogin/Label"));
        EnterTown();
        Assert.Equal(music, SoundManager.GetMusicVolume(), 2);
        OpenFromTown("Settings", "settings");
        Assert.Equal(music, Ui("Content/SettingsScreen/Panel/MusicVolume").gameObject.GetComponent<Slider>()!.value, 2);
        Tap(Ui("Content/SettingsScreen/Panel/Back"));
        WaitForScreen("town");
        Assert.Equal((wx, wy), (ServerHero().WorldX, ServerHero().WorldY));
        // The place is compared in the server's store, then in the hero the scripts received, and
        // below in the cell where the world screen puts the hero.
        Assert.Equal((wx, wy), (Int("require('game.ui.Screens').context.hero.world.x"), Int("require('game.ui.Screens').context.hero.world.y")));
        OpenFromTown("WorldMap", "world");
        Run("W = require('game.world.WorldScreen')");
        Assert.Equal((wx, wy), (Int("W.state.cell.x"), Int("W.state.cell.y")));
        Input.ReportKeyTap(KeyCode.Escape);
        WaitForScreen("town");
        OpenFromTown("Dungeon", "dungeon");
        Assert.Equal(floor, Int("require('game.dungeon.DungeonScreen').state.floor"));
        Assert.Empty(scene.Log.Messages(LogKind.Error));
    }

    private void PlayChat()
    {
        OpenFromTown("Chat", "chat");
        // The using keeps the second player connected until the end of this method. It joins after
        // the chat screen is open, so its line arrives while the screen shows.
        using var other = OtherPlayer("mira", out var otherHero);
        other.Send((ushort)ToServer.ChatSend, new ChatSend { Text = "xin chào" });
        // Lua's require returns the module already loaded, so this global is the very table the
        // running screen uses.
        Run("Chat = require('game.chat.ChatScreen')");
        Assert.True(Until(() => Run("for _, l in ipairs(Chat.Lines()) do if l.text == 'xin chào' then return true end end return false") is true), Diagnostics());
        Assert.Equal(otherHero.Name, Run("for _, l in ipairs(Chat.Lines()) do if l.text == 'xin chào' then return l.from end end"));

        // The root node may or may not carry the suffix of an instantiated template, so both paths
        // are tried.
        var window = FindUi("Content/ChatScreen(Clone)/Window") ?? FindUi("Content/ChatScreen/Window") ?? throw new Xunit.Sdk.XunitException("no chat window");
        // The window's labels speak the player's language, not the template's.
        Assert.Equal(("World", "Send"), (window.Find("TitleBar/Title")?.gameObject.GetComponent<Text>()?.text, window.Find("Send/Label")?.gameObject.GetComponent<Text>()?.text));
        // The input bar is tapped first, so that the reported text has a focused field to go to.
        Tap((RectNode)window.Find("InputBar")!);
        Input.ReportText("hello mira");
        Frames(2);
        Tap((RectNode)window.Find("Send")!);
        ChatLine line;
        // Lines with other texts may come first on this connection and are skipped until the
        // player's own line arrives.
        do line = ChatLine.Parser.ParseFrom(other.Next((ushort)ToClient.ChatLine));
        while (line.Text != "hello mira");
        Assert.Equal(ServerHero().Name, line.From);
        Assert.True(Until(() => Run("for _, l in ipairs(Chat.Lines()) do if l.text == 'hello mira' then return true end end return false") is true), Diagnostics());

        Tap((RectNode)window.Find("TitleBar/Back")!);
        WaitForScreen("town");
    }

    /// <summary>A second player in the chat, on its own account and raw connection.</summary>
    private RawGameClient OtherPlayer(string name, out Hero hero)
    {
        using var http = new HttpClient();
        var answer = http.PostAsync(accounts.BaseUrl + "/account/register",
            new StringContent($$"""{"account":"{{name}}","password":"long enough password"}""", System.Text.Encoding.UTF8, "application/json")).Result;
        long id = (long)System.Text.Json.Nodes.JsonNode.Parse(answer.Content.ReadAsStringAsync().Result)!["accountId"]!;
        // Skips the login call: the account comes from the HTTP registration, but the token is
        // issued directly by the account server object that the game server checks against.
        string token = accounts.Tokens.Issue(id, TimeSpan.FromMinutes(5), out _);
        var client = new RawGameClient(game.Port);
        client.Send(GameMessageIds.Login, new LoginRequest { AccountId = (ulong)id, Token = token });
        var reply = LoginReply.Parser.ParseFrom(client.Next((ushort)ToClient.LoginReply));
        Assert.True(reply.Ok, reply.Reason);
        hero = reply.Hero;
        return client;
    }

    /// <returns>The floor the stairs led to.</returns>
    private int PlayDungeon()
    {
        OpenFromTown("Dungeon", "dungeon");
        Run("D = require('game.dungeon.DungeonScreen')");
        // Read before the hero moves, because the stairs must raise both by one: floor 1 with seed
        // 40 becomes floor 2 with seed 41.
        int floor = (int)Int("D.state.floor"), seed = (int)Int("D.state.seed");

        // An open cell two or more steps away along the A* path, free of slimes, chests and the stairs.
        Run("""
            local s = D.state
            target = nil
            for x = 0, 34 do for y = 0, 18 do
              local t = s.grid:GetItem(x, y)
              if target == nil and (t == 2 or t == 3) and math.abs(x - s.cell.x) + math.abs(y - s.cell.y) >= 2 then
                local p = AStar.FindPath(s.astar:GetNodeFromPosition(s.cell.x, s.cell.y), s.astar:GetNodeFromPosition(x, y), s.astar)
                local clear = p ~= nil and p.Count >= 2
                if clear then
                  for i = 0, p.Count - 1 do
                    local n = p:get_Item(i)
                    local k = n.y * 1000 + n.x
                    if s.monsters[k] or s.boxes[k] or (n.x == s.stairs.x and n.y == s.stairs.y) then clear = false end
                  end
                end
                if clear then target = { x = x, y = y } end
              end
            end end
            """);
        // The search keeps the first cell that fits, going up the columns. Monsters and boxes are
        // keyed by y * 1000 + x, so cell (12, 5) is 5012. Without a match the test stops here;
        // later, Int would read a missing global's fields as an error.
        Assert.NotNull(Run("return target"));
        Tap(ScreenPoint("D.ScreenOf(target.x, target.y)"));
        // The hero has arrived when neither a path nor a step is left.
        Assert.True(Until(() => Run("return D.state.path == nil and D.state.walk == nil") is true), Diagnostics());
        Assert.Equal((Int("target.x"), Int("target.y")), (Int("D.state.cell.x"), Int("D.state.cell.y")));
        Assert.True(Until(() => ServerHero() is { DungeonX: var x, DungeonY: var y } && x == Int("target.x") && y == Int("target.y")), "the server did not hear of the walk");

        // The stairs put beside the hero, so the way down is one step on any floor.
        Run("""
            local s = D.state
            local c = s.astar:GetNearbyWalkableNode4(s.cell.x, s.cell.y):get_Item(0)
            s.grid:SetItem(s.stairs.x, s.stairs.y, 3)
            s.grid:SetItem(c.x, c.y, 7)
            s.stairs = { x = c.x, y = c.y }
            s.monsters[c.y * 1000 + c.x] = nil
            s.boxes[c.y * 1000 + c.x] = nil
            """);
        // The script above changed the grid tile, the stairs record and the monster and box tables
        // together, so the neighbouring cell counts as stairs in all of them and nothing stands in
        // the way.
        Tap(ScreenPoint("D.ScreenOf(D.state.stairs.x, D.state.stairs.y)"));
        Assert.True(Until(() => Int("D.state.floor") == floor + 1), Diagnostics());
        Assert.Equal(seed + 1, Int("D.state.seed"));
        Assert.True(Until(() => ServerHero() is { DungeonFloor: var f, DungeonSeed: var s } && f == floor + 1 && s == seed + 1), "the server did not hear of the stairs");

        // The back button is reached through the screen's own state, so its world position is
        // projected to a screen point instead of looking up a UI path.
        Tap(ScreenPoint("GameUtil.WorldToScreenPoint(D.state.hud.back.obj.rectTransform.position, UIManager.Instance.uiCamera)"));
        WaitForScreen("town");
        return floor + 1;
    }

    private (long X, long Y) PlayWorld()
    {
        OpenFromTown("WorldMap", "world");
        Run("W = require('game.world.WorldScreen')");
        // The nearest town on another island than the hero's.
        Run("""
            local map = W.state.map
            local here = map.polygons:PolygonIdOf(W.state.cell.x, W.state.cell.y)
            local best = math.huge
            to = nil
            for _, t in ipairs(W.state.towns) do
              local p = map:GetPointByWorldPosition(t.transform.position)
              local c = { x = math.floor(p.x), y = math.floor(p.y) }
              local d = math.abs(c.x - W.state.cell.x) + math.abs(c.y - W.state.cell.y)
              if map.polygons:PolygonIdOf(c.x, c.y) ~= here and d < best then best, to = d, c end
            end
            W.LookAt(to.x, to.y)
            """);
        // Lets the camera follow LookAt before the town's screen point is computed from it. The
        // town chosen has the smallest sum of column and row distance: from (10, 10) to (14, 7) it
        // is 4 + 3 = 7.
        Frames(2);
        Tap(ScreenPoint("W.state.camera:WorldToScreenPoint(W.state.map:GetWorldPositionByPoint(to.x, to.y))"));
        Assert.NotNull(Run("return W.state.path"));
        // The voyage gets 120 seconds in place of the usual 30, as the hero crosses to another
        // island.
        Assert.True(Until(() => Run("return W.state.path == nil") is true, 120), Diagnostics());
        // The target lies in a different polygon than the hero's, so the way there has to include
        // the boat.
        Assert.True(Run("return W.state.lastUsedBoat") is true);
        long x = Int("to.x"), y = Int("to.y");
        Assert.Equal((x, y), (Int("W.state.cell.x"), Int("W.state.cell.y")));
        Assert.True(Until(() => ServerHero() is { WorldX: var wx, WorldY: var wy } && wx == x && wy == y), "the server did not hear of the voyage");
        Input.ReportKeyTap(KeyCode.Escape);
        WaitForScreen("town");
        return (x, y);
    }

    private (int Language, float Music) PlaySettings()
    {
        const string Panel = "Content/SettingsScreen/Panel";
        OpenFromTown("Settings", "settings");
        Tap(Ui(Panel + "/Language39"));
        Assert.Equal("Cài đặt", TextOf(Panel + "/Title/Text"));
        var track = UIGeometry.ScreenRect(Ui(Panel + "/MusicVolume"), UIManager.Instance!.uiCamera);
        // A tap on the track sets the value by position: with a left edge at 100 and a width of
        // 200, the tap lands at 160 and gives 0.3.
        Tap(new Vector2(track.xMin + track.width * 0.3f, track.center.y));
        Assert.Equal(0.3f, SoundManager.GetMusicVolume(), 2);
        Tap(Ui(Panel + "/Back"));
        WaitForScreen("town");
        Assert.Equal("Cảng Đèn Lồng", TextOf(Hud + "/TownName/Title"));
        // Returns what the client now holds, not the constants used above, so the second start is
        // compared with the actual values.
        return (AbLanguageManager.LocalLanguage, SoundManager.GetMusicVolume());
    }
}
