/*
 * Covers the title screen, the town HUD, the tutorial, screen switching, the failure notice, the
 * back key and sharing, all against the real scripts. Each test boots its own TownGame, which
 * stands at the title screen, and usually calls EnterTown and then SkipTutorial before it taps
 * anything in the town. Actions go in as pointer or key reports, and results are read from UI
 * nodes, the static Dialog state and the Lua screen switcher. Switches and dialogs take several
 * frames, so tests wait on a condition before they check or tap further.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Platform;
using Kesh.Shell.Sound;
using Kesh.Shell.UI;

namespace Kesh.Game.Tests.Sample;

/// <summary>The title screen, the town and the screen switcher, played through the engine's input with the real scripts.</summary>
public sealed class TownScreenTests : IDisposable
{
    private readonly TownGame game = new();

    public void Dispose() => game.Dispose();

    private const string Hud = "Content/HUD/TownHud";

    /// <summary>
    /// True only for a dialog whose text begins with the failure notice's wording, so other dialogs
    /// do not count; a missing Text node gives false.
    /// </summary>
    private static bool NoticeShowing => Dialog.isShow && Dialog.current!.transform.Find("Text")?.gameObject.GetComponent<Text>()?.text.StartsWith("This screen ran into a problem", StringComparison.Ordinal) == true;

    /// <summary>
    /// Null when there is no alert. Inactive children are searched too, so the text can be read
    /// even while its object is switched off.
    /// </summary>
    public static string? AlertText() => Dialog.currentAlert?.gameObject.GetComponentInChildren<Text>(true)?.text;

    /// <summary>
    /// Call it only on a first start, with the town open: Ui throws if the hint is not there. Until
    /// the mask is gone it takes the taps meant for most town buttons.
    /// </summary>
    private void SkipTutorial()
    {
        game.Tap(TownGame.Ui("Guide/GuideHint/Skip"));
        Assert.Null(TownGame.FindUi("Guide/GuideMask"));
    }

    /// <summary>Waits for the dialog on screen to have appeared and presses its OK button.</summary>
    private void PressOk()
    {
        // A dialog can be current while it is still appearing, so the tap waits until its
        // visibleType is back at NONE.
        Assert.True(game.RunUntil(() => Dialog.current is { visibleType: VisibleType.NONE }), "no dialog came up");
        game.Tap((RectNode)Dialog.current!.transform.Find("btn/ButtonOK")!);
    }

    [Fact]
    public void The_boot_screen_gives_way_and_the_guest_login_enters_the_town_with_the_hero_on_the_hud()
    {
        // Booting has already waited for the login screen, so no waiting screen may be left over
        // at this point.
        Assert.False(Dialog.waiting is { activeInHierarchy: true });
        game.Tap(TownGame.Ui("Content/LoginScreen/GuestLogin"));
        // Without the network module the waiting screen shows briefly, then the town comes up offline.
        Assert.True(Dialog.waiting is { activeInHierarchy: true }, "no waiting screen while logging in");
        game.WaitForScreen("town");
        Assert.False(Dialog.waiting is { activeInHierarchy: true });
        Assert.Null(TownGame.FindUi("Content/LoginScreen"));

        Assert.Equal("Aria", TownGame.TextOf(Hud + "/HeroPanel/Name"));
        Assert.Equal("Level 7", TownGame.TextOf(Hud + "/HeroPanel/Level"));
        Assert.Equal("1,250", TownGame.TextOf(Hud + "/Purse/Gold"));
        Assert.Equal("Lantern Harbour", TownGame.TextOf(Hud + "/TownName/Title"));
        Assert.Equal("coin", TownGame.Ui(Hud + "/Purse/Coin").gameObject.GetComponent<Image>()!.sprite!.name);
        // Every button needs a UIButton and a sibling node named after it with Caption added:
        // WorldMap is labelled by WorldMapCaption, which reads "World map".
        foreach (var (button, caption) in new[] { ("Chat", "Chat"), ("Dungeon", "Dungeon"), ("WorldMap", "World map"), ("Shop", "Shop"), ("Share", "Share"), ("Settings", "Settings") })
        {
            Assert.NotNull(TownGame.Ui($"{Hud}/{button}").gameObject.GetComponent<UIButton>());
            Assert.Equal(caption, TownGame.TextOf($"{Hud}/{button}Caption"));
        }
        // The view is the first thing drawn under the HUD; the HUD is on its own layer.
        Assert.Equal("TownView", TownGame.Manager.ContentRoot.GetChild(0).name);
        Assert.Equal("town", SoundManager.Instance!.CurrentMusicName);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_press_shades_the_button_and_the_click_plays_the_click_effect_and_sound()
    {
        game.EnterTown();
        SkipTutorial();
        var settings = TownGame.Ui(Hud + "/Settings");
        game.Press(settings);
        var material = settings.gameObject.GetComponent<Image>()!.material;
        // Checked between Press and Release, while the finger is down; the same material is read
        // again after the release to see the shading go.
        Assert.Equal((int)UIEffectType.Dark, material.GetInt(UIButton.TypeProperty));
        Assert.True(settings.localScale.x < 1f, "the click effect shrinks a pressed button");
        game.Release(settings);
        Assert.Equal((int)UIEffectType.None, material.GetInt(UIButton.TypeProperty));
        Assert.Contains(SoundManager.Instance!.Sounds, s => s.Name == "click");
        game.WaitForScreen("settings");
    }

    [Fact]
    public void The_tutorial_points_at_the_dungeon_blocks_other_buttons_and_shows_only_once()
    {
        game.EnterTown();
        var mask = TownGame.Ui("Guide/GuideMask").gameObject.GetComponent<GuideHighlightMask>()!;
        // The hole must follow the HUD's own Dungeon node, so the very same object is expected and
        // not one that merely looks alike.
        Assert.Same(TownGame.Ui(Hud + "/Dungeon"), mask.targetRectTransform);
        Assert.Equal("Tap here to enter the dungeon and start your first adventure!", TownGame.TextOf("Guide/GuideHint/Bubble/Text"));

        // Outside the hole the mask takes the tap: the town stays.
        game.Tap(TownGame.Ui(Hud + "/Settings"));
        game.RunSeconds(0.5f);
        Assert.Equal("town", TownGame.CurrentScreen);

        game.Tap(TownGame.Ui(Hud + "/Dungeon"));
        // Tapping the highlighted button ends the tutorial just as Skip does, and the restart
        // shows that this was stored.
        Assert.Null(TownGame.FindUi("Guide/GuideMask"));
        game.Restart();
        game.EnterTown();
        Assert.Null(TownGame.FindUi("Guide/GuideMask"));
    }

    [Fact]
    public void The_dungeon_button_opens_the_dungeon_or_without_that_screen_the_notice_that_leads_back_to_the_town()
    {
        game.EnterTown();
        SkipTutorial();
        // The extra parentheses keep only pcall's first result, the success flag, and drop the
        // module or error message behind it.
        bool shipped = TownGame.Run("return (pcall(require, 'game.dungeon.DungeonScreen'))") is true;
        game.Tap(TownGame.Ui(Hud + "/Dungeon"));
        // Both outcomes are valid and depend on whether the module loads: with it the dungeon
        // opens, without it the notice must appear.
        if (shipped)
        {
            game.WaitForScreen("dungeon");
            return;
        }
        Assert.True(game.RunUntil(() => NoticeShowing), game.LogText());
        // While the notice is up no screen is open, so the switcher has no current name.
        Assert.Null(TownGame.CurrentScreen);
        Assert.Null(TownGame.FindUi("HUD/TownHud"));
        PressOk();
        game.WaitForScreen("town");
    }

    /// <summary>
    /// Pairs of Lua module source and a piece of the error it must cause, one for each stage at
    /// which a screen can fail: opening, a guarded callback, Update and loading. Where there is a
    /// Close it sets the global closed, and in the first case it also destroys the half-built
    /// object.
    /// </summary>
    public static TheoryData<string, string> BrokenScreens => new()
    {
        // Open raises halfway through building.
        { "local s = { name = 'broken' } function s.Open() built = SceneObject('BrokenPart') error('the floor is lava') end function s.Close() GameUtil.Destroy(built) closed = true end return s", "the floor is lava" },
        // A guarded button callback raises after the screen opened.
        { "local s = { name = 'broken' } function s.Open() s.click = require('game.ui.Screens').Guard(function() error('bad tap') end) end function s.Update() if not s.done then s.done = true s.click() end end function s.Close() closed = true end return s", "bad tap" },
        // Its Update raises.
        { "local s = { name = 'broken' } function s.Open() end function s.Update() local t = nil return t.x end function s.Close() closed = true end return s", "attempt to index" },
        // The module does not load at all.
        { "error('syntax of a broken build')", "syntax of a broken build" },
    };

    [Theory]
    [MemberData(nameof(BrokenScreens))]
    public void A_screen_that_raises_is_closed_and_the_notice_offers_the_town(string module, string fault)
    {
        game.EnterTown();
        SkipTutorial();
        // Handed over as a global and not pasted into the Lua text, so quotes in the module source
        // need no escaping.
        TownGame.Lua.SetGlobal("brokenSource", module);
        // The preload entry makes require run the source as the module, so a source that raises
        // does so inside require. Setting closed to false first means that only the screen's own
        // Close can make it true.
        TownGame.Run("""
            package.preload['test.BrokenScreen'] = function() return load(brokenSource)() end
            require('game.ui.Screens').Modules.broken = 'test.BrokenScreen'
            closed = false
            require('game.ui.Screens').Show('broken')
            """);
        Assert.True(game.RunUntil(() => NoticeShowing), game.LogText());
        // One log entry must carry the screen's name, the original fault and a stack trace, so
        // that a failure can be traced to its place.
        Assert.Contains(game.Errors(), e => e.Contains("Screens: the screen 'broken' failed") && e.Contains(fault) && e.Contains("stack traceback"));
        // The source that begins with error( never returns a screen table, so there is no Close
        // that could have run.
        if (!module.StartsWith("error(", StringComparison.Ordinal)) Assert.Equal(true, TownGame.Lua.GetGlobal("closed"));
        game.RunFrame();
        // Matters for the screen that fails halfway through Open: its Close must have removed the
        // part already built.
        Assert.Null(SceneObject.Find("BrokenPart"));
        PressOk();
        game.WaitForScreen("town");
        // The hero must outlive the failed screen, so the return leads to the same game state and
        // not to a new login.
        Assert.Equal("Aria", TownGame.TextOf(Hud + "/HeroPanel/Name"));
    }

    [Fact]
    public void The_back_key_returns_to_the_town_from_another_screen_and_closes_a_dialog_first()
    {
        game.EnterTown();
        SkipTutorial();
        game.Tap(TownGame.Ui(Hud + "/Settings"));
        game.WaitForScreen("settings");
        Assert.Null(TownGame.FindUi("HUD/TownHud"));
        game.Back();
        game.WaitForScreen("town");

        game.Tap(TownGame.Ui(Hud + "/Shop"));
        Assert.True(game.RunUntil(() => Dialog.current is { visibleType: VisibleType.NONE }));
        game.Back();
        // The first press of the back key goes to the dialog alone; the town beneath must still be
        // the current screen afterwards.
        Assert.True(game.RunUntil(() => !Dialog.isShow));
        Assert.Equal("town", TownGame.CurrentScreen);
        // In the town itself the back key leaves things as they are.
        game.Back();
        // Gives a wrongly started switch some time to show before the screen is checked.
        game.RunSeconds(0.5f);
        Assert.Equal("town", TownGame.CurrentScreen);
    }

    [Fact]
    public void Main_run_anew_after_an_update_closes_the_town_and_starts_again_at_the_title()
    {
        game.EnterTown();
        // Runs the main script again inside the living game. Unlike Restart, the host, the
        // settings store and the scene are not torn down, so whatever the first run left behind
        // has to be cleared by the scripts or the manager.
        Kesh.Shell.Script.KeshLuaManager.Instance!.Init(null);
        game.WaitForScreen("login");
        Assert.Null(TownGame.FindUi("HUD/TownHud"));
        // Root objects outlast the first run, so a second BackKey would show that the rerun had
        // added one without removing the old.
        Assert.Single(Scenes.AllRootObjects(), o => o.name == "BackKey");
        game.EnterTown();
        Assert.Equal("Aria", TownGame.TextOf(Hud + "/HeroPanel/Name"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_switch_fades_to_black_before_the_next_screen_opens_and_back_after()
    {
        game.EnterTown();
        SkipTutorial();
        game.Tap(TownGame.Ui(Hud + "/Settings"));
        var veil = TownGame.Ui("Dialog/ScreenFade").gameObject.GetComponent<Image>()!;
        bool dimmingTown = false;
        float? alphaAtSwitch = null;
        // The condition is also used as a probe: it samples the screen name and the veil while the
        // frames run. The null check keeps only the first alpha seen with settings open, since
        // later samples would already be fading out.
        Assert.True(game.RunUntil(() =>
        {
            string? screen = TownGame.CurrentScreen;
            if (screen == "town" && veil.color.a is > 0f and < 1f) dimmingTown = true;
            if (screen == "settings" && alphaAtSwitch is null) alphaAtSwitch = veil.color.a;
            return screen == "settings" && !TownGame.Fading;
        }));
        // The town darkens while still up, the screens change under full black, then the veil goes.
        Assert.True(dimmingTown);
        // Exactly 1, as the old screen must be fully hidden at the moment of the change; 0.98
        // would let the swap show through.
        Assert.Equal(1f, alphaAtSwitch);
        // When the fade is over the veil is switched off entirely, not just left transparent.
        Assert.False(veil.gameObject.activeSelf);
    }

    [Fact]
    public void The_share_button_shares_the_harbour_page_and_tells_the_player()
    {
        var opened = new List<string>();
        // The launcher is static and would carry over into other tests in this process, so the old
        // one is kept and put back in the finally block even when a check fails.
        var launcher = App.Launcher;
        // Records the arguments in place of starting a program, so no browser opens during the
        // test.
        App.Launcher = info => opened.Add(string.Join(" ", info.ArgumentList));
        try
        {
            game.EnterTown();
            SkipTutorial();
            game.Tap(TownGame.Ui(Hud + "/Share"));
            Assert.True(game.RunUntil(() => AlertText() == "Shared, thank you!"), game.LogText());
            // Comparing the whole list also proves that one tap launches exactly once.
            Assert.Equal(["https://kesh.example/harbour"], opened);

            // A share the desktop cannot do is reported as failed.
            App.Launcher = _ => throw new System.ComponentModel.Win32Exception("no browser");
            game.Tap(TownGame.Ui(Hud + "/Share"));
            // Waits for this exact text, so an alert left from the successful share cannot satisfy
            // it.
            Assert.True(game.RunUntil(() => AlertText() == "Sharing failed."), game.LogText());
        }
        finally
        {
            App.Launcher = launcher;
        }
    }
}
