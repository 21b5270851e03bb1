/*
 * Tests which script bundle the manager loads when an installed copy stands beside the packaged
 * one. The constructor sets up a packaged bundle and the stored state of an installed pack, each
 * test then writes a sound or damaged installed bundle, and Boot runs the load to its end. The
 * global "from", set by whichever "main" ran, shows which copy won. Damage must also erase the
 * stored pack versions, so that the pack no longer counts as up to date.
 */
using System.Security.Cryptography;
using System.Text;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Kesh.Shell.Script;

namespace Kesh.Shell.Tests.Script;

/// <summary>An installed script bundle (from a pack) against the packaged one.</summary>
public sealed class InstalledScriptBundleTests : IDisposable
{
    private readonly ScriptFixture f = new();

    /// <summary>
    /// Puts the stored settings in the state left by a finished pack install, so that a later
    /// absence of the version keys can only come from the load under test.
    /// </summary>
    public InstalledScriptBundleTests()
    {
        f.WriteScripts(ScriptFixture.Scripts(("main", "from = 'packaged'")));
        Directory.CreateDirectory(PathUtil.PackInstallPath);
        SettingsStore.SetString(GameConfig.LocalResVersionKey, "12_20480");
        SettingsStore.SetString(GameConfig.LocalSubVersionKey, "7");
        GameUtil.isDownBaseRes = true;
    }

    public void Dispose() => f.Dispose();

    public static TheoryData<string> Damages() => ["random bytes", "no bytes", "enciphered but no bundle", "another key"];

    /// <summary>
    /// The last two cases separate two failures: content that deciphers properly but isn't a
    /// bundle, and a real bundle that the fixture's key can't open.
    /// </summary>
    private byte[] Damaged(string damage) => damage switch
    {
        "random bytes" => RandomNumberGenerator.GetBytes(4099),
        "no bytes" => [],
        "enciphered but no bundle" => CryptographHelper.Encrypt(Encoding.UTF8.GetBytes("from = 'installed'"), f.Keys.KEY, f.Keys.IV),
        "another key" => f.EncipheredScripts(ScriptFixture.Scripts(("main", "from = 'installed'")), RandomNumberGenerator.GetBytes(16)),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    /// <summary>
    /// Loading takes several frames, so this runs the host until "DoMain2" is logged, which happens
    /// even when "main" is missing. If it never appears, the collected log becomes the failure
    /// message.
    /// </summary>
    private void Boot()
    {
        KeshLuaManager.Instance!.Init(null);
        Assert.True(f.RunUntil(() => f.Log.Contains("DoMain2")), string.Join("\n", f.Log.Entries.Select(e => e.Message)));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_install_falls_back_to_the_packaged_copy_and_forgets_the_pack_versions(string damage)
    {
        ScriptFixture.WriteBundle(f.InstalledBundlePath, Damaged(damage));
        Boot();

        Assert.Equal("packaged", ScriptFixture.Global("from"));
        Assert.Single(f.Log.Messages(LogKind.Error), m => m.Contains(f.InstalledBundlePath));
        Assert.False(SettingsStore.HasKey(GameConfig.LocalResVersionKey));
        Assert.False(SettingsStore.HasKey(GameConfig.LocalSubVersionKey));
        // Restarting checks the lasting effect: with the version keys gone, the flag that the
        // constructor set must come back false.
        f.Env.Restart();
        Assert.False(GameUtil.isDownBaseRes);
        // The remote versions equal the ones stored at the start, so these checks would pass as up
        // to date if the damaged load had kept the keys.
        GameConfig.SetRemoteConfig("7", "12_20480");
        Assert.False(PackVersions.IsResPackUpToDate());
        Assert.False(PackVersions.IsDataPackUpToDate());
    }

    [Fact]
    public void A_damaged_install_without_a_packaged_copy_is_logged_and_main_is_missing()
    {
        // With no packaged copy left there is nothing to fall back on: "main" never runs and
        // "from" stays null, yet the boot still finishes and the versions are still cleared.
        File.Delete(f.BundlePath);
        ScriptFixture.WriteBundle(f.InstalledBundlePath, Damaged("random bytes"));
        Boot();

        Assert.Null(ScriptFixture.Global("from"));
        Assert.Contains(f.Log.Messages(LogKind.Error), m => m.Contains(f.InstalledBundlePath));
        Assert.False(SettingsStore.HasKey(GameConfig.LocalResVersionKey));
    }

    [Fact]
    public void A_sound_install_wins_and_keeps_the_pack_versions()
    {
        ScriptFixture.WriteBundle(f.InstalledBundlePath, f.EncipheredScripts(ScriptFixture.Scripts(("main", "from = 'installed'"))));
        Boot();

        Assert.Equal("installed", ScriptFixture.Global("from"));
        // A sound install must load without an error, which shows that it was opened directly
        // rather than reached after a failed attempt.
        Assert.Empty(f.Log.Messages(LogKind.Error));
        Assert.Equal("12_20480", SettingsStore.GetString(GameConfig.LocalResVersionKey));
        Assert.Equal("7", SettingsStore.GetString(GameConfig.LocalSubVersionKey));
        Assert.True(GameUtil.isDownBaseRes);
    }
}
