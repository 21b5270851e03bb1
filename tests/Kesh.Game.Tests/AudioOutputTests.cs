namespace Kesh.Game.Tests;

/// <summary>
/// Sound through a real audio device: on Linux a sound library configuration with a null output
/// device gives the game a device that opens everywhere, so the voices are created, played,
/// restarted and released for real (a muted loop and three button clicks in the demo).
/// </summary>
public sealed class AudioOutputTests
{
    [SkippableFact]
    public void With_a_device_the_demo_plays_its_sounds_without_the_no_device_warning()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the null sound device is configured the Linux way");
        GameProcess.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("kesh-audio-").FullName;
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default {\n  type null\n}\n");
        var (code, _, err) = GameProcess.Run(
            ["--scene", "demo", "--frames", "60", "--press", "310,470@4", "--press", "310,470@10", "--press", "310,470@16", "--data", folder],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config });
        Assert.True(code == 0, err);
        Assert.Equal(3, err.Split('\n').Count(l => l.Contains("demo: button clicked", StringComparison.Ordinal)));
        Assert.DoesNotContain("No audio device could be opened", err);
    }
}
