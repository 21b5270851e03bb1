/*
 * Plays the settings screen through simulated pointer and key input and checks the labels,
 * sprites, sound manager and stored settings that come out of it. Each test boots a game on a data
 * folder of its own and reaches the screen through OpenSettings, which goes from the title by way
 * of the town. Restart shuts that game down and boots it on the same folder, so a choice seen
 * afterwards has been stored. A restarted game stands at the title again, so a test must enter the
 * town before it touches a settings node.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Kesh.Shell.Script;
using Kesh.Shell.Sound;

namespace Kesh.Game.Tests.Sample;

/// <summary>The settings screen: language at run time, music and effect volume and mute, the debug overlay; kept across a restart.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private const string Panel = "Content/SettingsScreen/Panel";

    /// <summary>
    /// The test framework builds the class anew for each test, and this constructor returns only
    /// once the title screen is open.
    /// </summary>
    private readonly TownGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Needs the title screen to be open. On a fresh data folder the tutorial covers the town and
    /// has to be skipped first; after a restart it does not come back, and looking up its Skip node
    /// would throw, so pass false for firstStart then.
    /// </summary>
    private void OpenSettings(bool firstStart = true)
    {
        game.EnterTown();
        if (firstStart) game.Tap(TownGame.Ui("Guide/GuideHint/Skip"));
        game.Tap(TownGame.Ui("Content/HUD/TownHud/Settings"));
        game.WaitForScreen("settings");
    }

    /// <summary>A screen point at a fraction of a slider's track, on its middle line.</summary>
    private static Vector2 OnTrack(string slider, float fraction)
    {
        // The track is measured in screen pixels, which is what the input calls take: with a left
        // edge at 100 and a width of 200, a fraction of 0.25 gives x = 150.
        var track = UIGeometry.ScreenRect(TownGame.Ui($"{Panel}/{slider}"), TownGame.Manager.uiCamera);
        return new Vector2(track.xMin + track.width * fraction, track.center.y);
    }

    private static string Sprite(string path) => TownGame.Ui(path).gameObject.GetComponent<Image>()!.sprite!.name;

    [Fact]
    public void A_language_button_changes_every_label_at_once_and_the_choice_outlives_a_restart()
    {
        OpenSettings();
        // The game boots with English as the system language, so without a stored choice
        // Language10 is the gold button.
        Assert.Equal(("Settings", "Back", "button_gold"), (TownGame.TextOf(Panel + "/Title/Text"), TownGame.TextOf(Panel + "/Back/Label"), Sprite(Panel + "/Language10")));

        game.Tap(TownGame.Ui(Panel + "/Language6"));
        // No frames are run after the tap, so the new texts must be in place by the frame that
        // handles the release.
        Assert.Equal(("设置", "返回", "语言", "音乐"), (TownGame.TextOf(Panel + "/Title/Text"), TownGame.TextOf(Panel + "/Back/Label"), TownGame.TextOf(Panel + "/LanguageLabel"), TownGame.TextOf(Panel + "/MusicLabel")));
        Assert.Equal(("button_gold", "button_blue"), (Sprite(Panel + "/Language6"), Sprite(Panel + "/Language10")));
        // The shadow behind a caption follows its text.
        Assert.Equal("返回", TownGame.TextOf(Panel + "/Back/Label/Shadow"));

        game.Tap(TownGame.Ui(Panel + "/Language39"));
        Assert.Equal("Cài đặt", TownGame.TextOf(Panel + "/Title/Text"));
        game.Tap(TownGame.Ui(Panel + "/Back"));
        game.WaitForScreen("town");
        // The town is built after the choice here, unlike the settings labels, which were already
        // on screen when the language changed.
        Assert.Equal(("Cảng Đèn Lồng", "Cửa hàng", "Cấp 7"), (TownGame.TextOf("Content/HUD/TownHud/TownName/Title"), TownGame.TextOf("Content/HUD/TownHud/ShopCaption"), TownGame.TextOf("Content/HUD/TownHud/HeroPanel/Level")));

        // Booting sets the system language to English again, so a Vietnamese title can only come
        // from the stored choice.
        game.Restart();
        Assert.Equal("Đăng nhập khách", TownGame.TextOf("Content/LoginScreen/GuestLogin/Label"));
        game.EnterTown();
        Assert.Equal("Cảng Đèn Lồng", TownGame.TextOf("Content/HUD/TownHud/TownName/Title"));
    }

    [Fact]
    public void The_volume_sliders_and_mute_boxes_drive_the_sound_manager_and_are_read_back_after_a_restart()
    {
        OpenSettings();
        game.RunFrame();
        // Tap would hit the middle of the slider, so the finger is placed by hand at a quarter of
        // the track, with a frame between down and up.
        Input.ReportPointerDown(0, OnTrack("MusicVolume", 0.25f));
        game.RunFrame();
        Input.ReportPointerUp(0, OnTrack("MusicVolume", 0.25f));
        game.RunFrame();
        // Compared to two decimals, because the value is worked out from a position on the track
        // and need not be exactly 0.25.
        Assert.Equal(0.25f, SoundManager.GetMusicVolume(), 2);
        Assert.Equal("25%", TownGame.TextOf(Panel + "/MusicVolumeValue"));

        // A drag along the effects track ends where the finger lifts.
        Input.ReportPointerDown(0, OnTrack("SoundVolume", 0.9f));
        game.RunFrame();
        Input.ReportPointerMove(0, OnTrack("SoundVolume", 0.6f));
        game.RunFrame();
        Input.ReportPointerMove(0, OnTrack("SoundVolume", 0.4f));
        game.RunFrame();
        Input.ReportPointerUp(0, OnTrack("SoundVolume", 0.4f));
        game.RunFrame();
        // The press at 0.9 and the stop at 0.6 are only passed through; a slider that ignored the
        // moves would still stand near 0.9.
        Assert.Equal(0.4f, SoundManager.GetSoundVolume(), 2);
        Assert.Equal("40%", TownGame.TextOf(Panel + "/SoundVolumeValue"));

        Assert.False(SoundManager.GetSoundMuted());
        game.Tap(TownGame.Ui(Panel + "/SoundMute"));
        Assert.True(SoundManager.GetSoundMuted());
        Assert.Equal("check_on", Sprite(Panel + "/SoundMute"));
        // Muting the effects must leave the music alone, and the two boxes are told apart again
        // after the restart.
        Assert.False(SoundManager.GetMusicMuted());

        game.Restart();
        // Read while the title is showing, so the values must be restored without the settings
        // screen being opened.
        Assert.Equal(0.25f, SoundManager.GetMusicVolume(), 2);
        Assert.True(SoundManager.GetSoundMuted());
        OpenSettings(firstStart: false);
        var music = TownGame.Ui(Panel + "/MusicVolume").gameObject.GetComponent<Slider>()!;
        var effects = TownGame.Ui(Panel + "/SoundVolume").gameObject.GetComponent<Slider>()!;
        Assert.Equal((0.25f, 0.4f), (MathF.Round(music.value, 2), MathF.Round(effects.value, 2)));
        Assert.Equal(("check_on", "check_off"), (Sprite(Panel + "/SoundMute"), Sprite(Panel + "/MusicMute")));
        Assert.Equal("25%", TownGame.TextOf(Panel + "/MusicVolumeValue"));
    }

    /// <summary>
    /// False when the root object or the label is missing, and also when the label exists but it or
    /// a parent is inactive.
    /// </summary>
    private static bool FpsShowing() =>
        SceneObject.Find("/" + KeshSingleton.RootName)?.transform.Find(FPS.LabelName) is { gameObject.activeInHierarchy: true };

    [Fact]
    public void The_debug_box_shows_the_frame_rate_and_the_overlay_and_stays_on_across_a_restart()
    {
        OpenSettings();
        Assert.False(FpsShowing());
        game.Tap(TownGame.Ui(Panel + "/DebugOverlay"));
        game.RunSeconds(1f);
        Assert.True(FpsShowing(), "no frame-rate readout");
        Assert.True(KeshDebug.IsShowing);
        Assert.Contains(KeshDebug.Lines, l => l.StartsWith("debug overlay on", StringComparison.Ordinal));
        Assert.NotEqual("", FPS.Instance!.gameFPS);

        game.Restart();
        game.RunSeconds(1f);
        // Still at the title screen: the overlay must return on its own, not because the settings
        // screen applies it.
        Assert.True(FpsShowing(), "the overlay choice was not kept");
        game.EnterTown();
        game.Tap(TownGame.Ui("Content/HUD/TownHud/Settings"));
        game.WaitForScreen("settings");
        game.Tap(TownGame.Ui(Panel + "/DebugOverlay"));
        game.RunFrame();
        Assert.False(FpsShowing());
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, SettingsStore.GetInt("game.debugOverlay", -1));
    }

    [Fact]
    public void The_back_button_and_the_back_key_both_return_to_the_town()
    {
        OpenSettings();
        game.Tap(TownGame.Ui(Panel + "/Back"));
        game.WaitForScreen("town");
        // The town is already open, so Settings is tapped directly; OpenSettings would look for
        // the login button.
        game.Tap(TownGame.Ui("Content/HUD/TownHud/Settings"));
        game.WaitForScreen("settings");
        game.Back();
        game.WaitForScreen("town");
        Assert.Null(TownGame.FindUi("Content/SettingsScreen"));
    }
}
