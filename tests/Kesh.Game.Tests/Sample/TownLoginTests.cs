using Kesh.Shell.UI;

namespace Kesh.Game.Tests.Sample;

/// <summary>
/// The guest login through the network module's contract (Login.Start(onDone) answering
/// onDone(ok, heroOrReason), GameNet.On/Off for the hero the server sends), with stand-in modules
/// in place of the network ones so each answer can be given at will.
/// </summary>
public sealed class TownLoginTests : IDisposable
{
    private const string Hud = "Content/HUD/TownHud";

    private readonly TownGame game = new();

    /// <summary>
    /// Must run after the boot, when the Lua state exists, and before the guest button is tapped.
    /// On gives out the handle 7 and Off records what it is handed, so a test can see whether a
    /// handler was taken off.
    /// </summary>
    public TownLoginTests() => TownGame.Run("""
        handlers, offs = {}, {}
        package.loaded['game.net.Login'] = { Start = function(done) answer = done end }
        package.loaded['game.net.GameNet'] = {
          connected = true,
          Send = function() end,
          On = function(name, fn) handlers[name] = fn return 7 end,
          Off = function(handle) offs[#offs + 1] = handle end,
        }
        """);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The server's flat form of a hero; the town's context holds the same numbers nested under
    /// world and dungeon.
    /// </summary>
    private const string Hero = "{ id = 42, name = 'Lan', gold = 9000, level = 12, world_x = 3, world_y = 4, dungeon_floor = 2, dungeon_seed = 99, dungeon_x = 5, dungeon_y = 6 }";

    /// <summary>
    /// Returns with the login unanswered and the waiting screen up.
    /// </summary>
    private void Login()
    {
        game.Tap(TownGame.Ui("Content/LoginScreen/GuestLogin"));
        Assert.True(Dialog.waiting is { activeInHierarchy: true });
    }

    [Fact]
    public void The_server_hero_fills_the_town_and_the_heroes_it_sends_later_update_the_hud()
    {
        Login();
        game.RunSeconds(2f);
        // After two seconds without an answer the game must still be waiting at the title.
        Assert.Equal("login", TownGame.CurrentScreen);
        TownGame.Run($"answer(true, {Hero})");
        game.WaitForScreen("town");
        Assert.False(Dialog.waiting is { activeInHierarchy: true });
        Assert.Equal(("Lan", "9,000", "Level 12"), (TownGame.TextOf(Hud + "/HeroPanel/Name"), TownGame.TextOf(Hud + "/Purse/Gold"), TownGame.TextOf(Hud + "/HeroPanel/Level")));
        Assert.Null(TownGame.FindUi(Hud + "/Offline"));
        Assert.Equal("3,4,2,99,5,6,true", TownGame.Run("""
            local c = require('game.ui.Screens').context
            local h = c.hero
            return table.concat({ h.world.x, h.world.y, h.dungeon.floor, h.dungeon.seed, h.dungeon.x, h.dungeon.y, tostring(c.net == package.loaded['game.net.GameNet']) }, ',')
            """));

        // Calls the handler the town registered under the name Hero, with only the fields that
        // changed plus id and name.
        TownGame.Run("handlers.Hero({ id = 42, name = 'Lan', gold = 9100, level = 13 })");
        game.RunFrame();
        Assert.Equal(("9,100", "Level 13"), (TownGame.TextOf(Hud + "/Purse/Gold"), TownGame.TextOf(Hud + "/HeroPanel/Level")));

        // Leaving the town takes its handler off.
        game.Tap(TownGame.Ui("Guide/GuideHint/Skip"));
        game.Tap(TownGame.Ui(Hud + "/Settings"));
        game.WaitForScreen("settings");
        // A lone 7 means that Off was called exactly once, with the handle On gave out.
        Assert.Equal("7", TownGame.Run("return table.concat(offs, ',')"));
    }

    [Theory]
    [InlineData("refused", "Login failed: bad token\nThe server is not available: you play offline.")]
    [InlineData("silent", "Login failed: timeout\nThe server is not available: you play offline.")]
    public void A_refused_or_unanswered_login_enters_the_town_offline_and_says_why(string server, string alert)
    {
        Login();
        // The refusal is answered at once. In the silent case nobody calls answer, so 19.5 seconds
        // of game time pass first and the wait below covers the timeout itself.
        if (server == "refused") TownGame.Run("answer(false, 'bad token')");
        else game.RunSeconds(19.5f);
        Assert.True(game.RunUntil(() => TownScreenTests.AlertText() == alert), TownScreenTests.AlertText());
        game.WaitForScreen("town");
        // Aria is the offline hero; the server's would be Lan.
        Assert.Equal("Aria", TownGame.TextOf(Hud + "/HeroPanel/Name"));
        Assert.Equal("Offline", TownGame.TextOf(Hud + "/Offline"));

        // An answer that comes after all changes nothing.
        TownGame.Run($"answer(true, {Hero})");
        game.RunSeconds(1f);
        // The login was already given up, so the late success must change neither the screen nor
        // the hero.
        Assert.Equal(("town", "Aria"), (TownGame.CurrentScreen, TownGame.TextOf(Hud + "/HeroPanel/Name")));
    }
}
