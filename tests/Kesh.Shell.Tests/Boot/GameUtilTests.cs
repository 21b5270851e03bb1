/*
 * Checks the values GameUtil derives from the settings store, the device overrides and the local
 * configuration: version text, debug and base pack flags, network test, hashing and platform
 * switches. Tests that depend on stored or configured state open a ShellTestEnv before they touch
 * GameUtil, whose static answers come from that environment. Where a flag must come from storage
 * rather than memory, env.Restart() stands between the write and the read.
 */
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class GameUtilTests
{
    /// <summary>
    /// The last four digits are two from the data version and two from the resource version, cut to
    /// two characters or padded on the left with zeros: "7" gives 07 and "12_20480" gives 12, hence
    /// 0712, while "123" and "4" give 1204. Null and empty parts both give 00.
    /// </summary>
    [Theory]
    [InlineData("7", "12_20480", "2.0.1.0712")]
    [InlineData(null, null, "2.0.1.0000")]
    [InlineData("123", "4", "2.0.1.1204")]
    [InlineData("", "", "2.0.1.0000")]
    public void Game_version_takes_two_characters_of_each_stored_version(string? data, string? res, string expected)
    {
        using var env = new ShellTestEnv();
        if (data is not null) SettingsStore.SetString(GameConfig.LocalSubVersionKey, data);
        if (res is not null) SettingsStore.SetString(GameConfig.LocalResVersionKey, res);
        Assert.Equal(expected, GameUtil.getGameVersion());
    }

    [Fact]
    public void Debug_mode_switches_version_keys_so_nothing_counts_as_installed()
    {
        using var env = new ShellTestEnv();
        SettingsStore.SetString("android2001_subVersion", "7");
        SettingsStore.SetString("android2001_resVersion", "12_20480");
        Assert.Equal("2.0.1.0712", GameUtil.getGameVersion());
        // The stored versions stay where they are; only the keys GameUtil looks under change, so
        // both parts drop to 00.
        GameUtil.isDebug = true;
        Assert.Equal("2.0.1.0000", GameUtil.getGameVersion());
    }

    [Fact]
    public void Debug_flag_is_persisted_across_a_restart_and_read_once()
    {
        using var env = new ShellTestEnv();
        Assert.False(GameUtil.isDebug);
        GameUtil.isDebug = true;
        Assert.Equal(1, SettingsStore.GetInt(GameUtil.localDebugKey, 0));
        env.Restart();
        Assert.True(GameUtil.isDebug);
        // Changes the store without going through the property. The value read after the restart
        // is kept in memory, so the flag still reads true.
        SettingsStore.SetInt(GameUtil.localDebugKey, 0);
        Assert.True(GameUtil.isDebug);
        GameUtil.isDebug = false;
        env.Restart();
        Assert.False(GameUtil.isDebug);
    }

    [Fact]
    public void Base_pack_flag_stores_the_version_code_and_reads_it_back()
    {
        using var env = new ShellTestEnv();
        Assert.False(GameUtil.isDownBaseRes);
        GameUtil.isDownBaseRes = true;
        Assert.Equal(2001, SettingsStore.GetInt("is_DownBaseRes", -1));
        env.Restart();
        Assert.True(GameUtil.isDownBaseRes);
        GameUtil.isDownBaseRes = false;
        Assert.Equal(0, SettingsStore.GetInt("is_DownBaseRes", -1));
        // The flag holds only while the stored number equals the running version code: 2000 is not
        // 2001, so a pack recorded for another version reads as not installed.
        SettingsStore.SetInt("is_DownBaseRes", 2000);
        env.Restart();
        Assert.False(GameUtil.isDownBaseRes);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void Wifi_means_a_local_area_network(NetworkReachability reach, bool wifi)
    {
        using var env = new ShellTestEnv();
        DeviceFacts.reachabilityOverride = reach;
        Assert.Equal(wifi, GameUtil.isWifi);
    }

    [Fact]
    public void Hash_and_base64_helpers()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", GameUtil.md5(""));
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", GameUtil.md5("The quick brown fox jumps over the lazy dog"));
        // Six UTF-8 bytes make exactly eight Base64 characters without padding; another text
        // encoding would give a different string.
        Assert.Equal("5Lit5paH", GameUtil.Base64Encode("中文"));
        Assert.Equal("Tiếng Việt", GameUtil.Base64Decode(GameUtil.Base64Encode("Tiếng Việt")));
        Assert.Throws<FormatException>(() => GameUtil.Base64Decode("%%"));
    }

    [Fact]
    public void Switches_follow_the_local_configuration()
    {
        var config = ShellTestEnv.DefaultConfig();
        config.isBaseUpdate = true;
        config.openLocalization = true;
        using var env = new ShellTestEnv(config);
        Assert.True(GameUtil.IsTaptapPlatform);
        Assert.Equal("taptap", GameUtil.gamePlatform);
        Assert.Equal("pelvor", GameUtil.assetbundleKey);
        Assert.True(GameUtil.isNeedBaseRes);
        Assert.True(GameUtil.isOpenLanguage);
        Assert.Equal("login.test", GameUtil.loginServer);
        GameUtil.isBattleDebug = true;
        Assert.False(GameUtil.isBattleDebug);
    }
}
