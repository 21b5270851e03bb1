using Kesh.Engine;

namespace Kesh.Game.Tests;

/// <summary>
/// The scene "sound" in a real window: the sound manager fades the town music in and plays a UI
/// click and a coin from the shipped bundles. With a device (the Linux null sound device) the audio
/// output starts all three and still holds the music's voice in the last frame; without one the game says
/// so once and the sound manager runs on headless.
/// </summary>
public sealed class SoundTests
{
    private static (int Code, string Out, string Err) RunScene(string alsaConfig)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the sound devices are configured the Linux way");
        GameProcess.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("kesh-sound-").FullName;
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, alsaConfig);
        return GameProcess.Run(
            ["--scene", "sound", "--frames", "120", "--stats", "--data", folder],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "no-pulse") });
    }

    [SkippableFact]
    public void With_a_device_the_music_and_both_effects_reach_the_audio_output()
    {
        var (code, stdout, err) = RunScene("pcm.!default {\n  type null\n}\n");
        Assert.True(code == 0, err);
        Assert.Contains("sound: music town", err);
        Assert.Contains("sound: click playing", err);
        Assert.Contains("sound: coin playing", err);
        // The click and the coin have ended by frame 120; the looping music has not.
        Assert.Contains("audio: started click, coin, town; voices town", stdout);
        Assert.DoesNotContain("No audio device could be opened", err);
        Assert.DoesNotContain("not loaded", err);
    }

    [SkippableFact]
    public void Without_a_device_one_warning_and_the_sounds_still_run_in_the_game()
    {
        var (code, stdout, err) = RunScene("pcm.!default {\n  type hw\n  card 97\n}\nctl.!default {\n  type hw\n  card 97\n}\n");
        Assert.True(code == 0, err);
        Assert.Equal(1, err.Split('\n').Count(l => l.Contains("No audio device could be opened", StringComparison.Ordinal)));
        Assert.Contains("sound: coin playing", err);
        Assert.Contains("audio: no device", stdout);
    }

    [Theory]
    [InlineData("sounds/click.u3d", "click", 0.01f, 1f)]
    [InlineData("sounds/se_ok.u3d", "se_ok", 0.1f, 1f)]
    [InlineData("sounds/coin.u3d", "coin", 0.1f, 1f)]
    [InlineData("sounds/hit.u3d", "hit", 0.1f, 1f)]
    [InlineData("sounds/step.u3d", "step", 0.05f, 1f)]
    [InlineData("music/town.u3d", "town", 30f, 60f)]
    [InlineData("music/dungeon.u3d", "dungeon", 30f, 60f)]
    public void The_shipped_clips_decode_to_sound_of_their_length(string bundle, string name, float shortest, float longest)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(Path.GetDirectoryName(GameProcess.ExecutablePath)!, "packaged", "android", bundle);
        Assert.True(new FileInfo(path).Length < 400 * 1024, $"{bundle} is larger than 400 KiB");
        var loaded = AssetBundle.LoadFromFile(path);
        Assert.NotNull(loaded);
        var clip = loaded.LoadAsset<AudioClip>(name);
        Assert.NotNull(clip);
        Assert.InRange(clip.length, shortest, longest);
        Assert.True(clip.LoadAudioData());
        float peak = clip.Samples!.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        loaded.Unload(true);
    }
}
