/*
 * Drives the sound manager from Lua and checks the outcome on the C# side. The constructor writes
 * one effect and one track and then starts the script manager with the bridge scripts, so the
 * clips are in place before a script can run. Each test runs script text, reads the returned
 * values and compares them with the manager's own state, running frames where a delay or a sweep
 * has to take place.
 */
using Kesh.Engine;
using Kesh.Lua;
using Kesh.Shell.Script;
using Kesh.Shell.Sound;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.Tests.Script;

namespace Kesh.Shell.Tests.Sound;

/// <summary>The sound manager as scripts use it, through the real script manager and bind lists.</summary>
public sealed class SoundScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public SoundScriptTests()
    {
        // The bundle is lower case and the asset is Hit, because PlaySound lowers the name for the
        // path and keeps it for the asset.
        WriteClip("sounds/hit.u3d", "Hit", 0.5f);
        WriteClip("music/town.u3d", "town", 30f);
        f.Start(BridgeScripts.All());
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// This class runs on ScriptFixture and not SoundFixture, so the clip is packed by hand into
    /// the packaged android folder.
    /// </summary>
    private void WriteClip(string bundle, string asset, float seconds) =>
        ScriptFixture.WriteBundle(Path.Combine(f.Env.PackagedPath, "android", bundle),
            BundleFixture.BundleBytes(bundle, (asset, AssetKinds.Audio, SoundFixture.Wav(seconds))));

    [Fact]
    public void Scripts_play_chain_and_set_volumes()
    {
        var result = KeshLuaManager.MainState!.DoString("""
            SoundManager.SetSoundVolume(0.4)
            local s = SoundManager.PlaySound("Hit"):SetVolume(0.5):SetLooped(true):Set3D(true)
            SoundManager.PlayMusic("town")
            return s:GetVolume(), s.IsValid, SoundManager.GetSoundVolume(), SoundManager.Instance:GetSettings().AutoPause
            """);
        // The handle reports its own factor of 0.5, not the volume the source ends up with.
        Assert.Equal(0.5, Convert.ToDouble(result[0]), 4);
        Assert.Equal(true, result[1]);
        Assert.Equal(0.4, Convert.ToDouble(result[2]), 4);
        Assert.Equal(true, result[3]);

        var hit = Assert.Single(SoundManager.Current!.Sounds);
        // The source gets the product of both volumes: 0.5 of the sound times 0.4 of the player
        // gives 0.2.
        Assert.Equal(0.2f, hit.Source!.volume, 4);
        Assert.True(hit.Source.loop);
        Assert.Equal("town", SoundManager.Current.CurrentMusicName);
        Assert.Equal(0.4f, SettingsStore.GetFloat(SoundManagerSettings.SoundVolumeKey), 4);

        ScriptFixture.Run("""
            SoundManager.PlaySoundWithDelay("sounds/hit.u3d", "Hit", 0.5, false)
            SoundManager.PlaySoundUI("Hit"):Stop()
            SoundManager.PlayChatSound("http://chat.test/1", 8000, 1)
            """);
        f.Host.RunSeconds(0.6f);
        // Two remain: the looped Hit from the first script and the delayed one, which began at 0.5
        // s and is still playing. The stopped UI sound has been swept, and the chat call adds no
        // entry.
        Assert.Equal(2, SoundManager.Current.Sounds.Count);
    }

    [Fact]
    public void A_script_passing_the_wrong_kind_of_value_gets_an_error_and_the_game_runs_on()
    {
        // A table cannot become a string, so the binding raises an error naming the method. Nil
        // and the empty string are accepted and end in an invalid handle, on which chained calls
        // still work.
        var e = Assert.Throws<LuaScriptException>(() => ScriptFixture.Run("SoundManager.PlaySound({})"));
        Assert.Contains("PlaySound", e.Message);
        Assert.Equal(false, ScriptFixture.Run("return SoundManager.PlaySound('').IsValid"));
        Assert.Equal(false, ScriptFixture.Run("return SoundManager.PlaySound(nil).IsValid"));
        Assert.Equal(false, ScriptFixture.Run("return SoundManager.PlaySoundUI(nil):SetVolume(2).IsValid"));
        f.Host.RunFrames(3);
        Assert.Equal(true, ScriptFixture.Run("return SoundManager.PlaySound('Hit').IsValid"));
    }
}
