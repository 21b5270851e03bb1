/*
 * Checks when PackVersions considers the resource, data and base packs current. The offer set
 * through GameConfig.SetRemoteConfig is compared with the version shipped in the configuration and
 * with the version in the settings store, which counts only if the install folder exists.
 */
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class PackVersionsTests
{
    [Fact]
    public void Nothing_offered_is_up_to_date()
    {
        using var env = new ShellTestEnv();
        Assert.True(PackVersions.IsResPackUpToDate());
        Assert.True(PackVersions.IsDataPackUpToDate());
    }

    [Fact]
    public void Shipped_version_equal_to_the_offer_is_up_to_date()
    {
        var config = ShellTestEnv.DefaultConfig();
        config.resVersion = "12_20480";
        config.subVersion = "7";
        using var env = new ShellTestEnv(config);
        GameConfig.SetRemoteConfig("7", "12_20480");
        Assert.True(PackVersions.IsResPackUpToDate());
        Assert.True(PackVersions.IsDataPackUpToDate());
        // "12_2048" differs from the shipped "12_20480" only in its size part, so the whole text
        // is compared and not just the leading 12.
        GameConfig.SetRemoteConfig("8", "12_2048");
        Assert.False(PackVersions.IsResPackUpToDate());
        Assert.False(PackVersions.IsDataPackUpToDate());
    }

    [Fact]
    public void Installed_version_counts_only_with_its_install_folder()
    {
        using var env = new ShellTestEnv();
        GameConfig.SetRemoteConfig("7", "12_20480");
        SettingsStore.SetString(GameConfig.LocalSubVersionKey, "7");
        SettingsStore.SetString(GameConfig.LocalResVersionKey, "12_20480");
        Assert.False(PackVersions.IsResPackUpToDate());
        Assert.False(PackVersions.IsDataPackUpToDate());

        // The stored versions already match; the existing folder alone turns both answers to true.
        Directory.CreateDirectory(Path.Combine(env.PersistentPath, "2001", "android"));
        Assert.True(PackVersions.IsResPackUpToDate());
        Assert.True(PackVersions.IsDataPackUpToDate());

        // Debug mode looks under other version keys and in another install path, so the same
        // installation no longer counts.
        GameUtil.isDebug = true;
        Assert.False(PackVersions.IsDataPackUpToDate());
    }

    [Fact]
    public void Base_pack_is_due_until_installed_for_this_version()
    {
        var config = ShellTestEnv.DefaultConfig();
        config.isBaseUpdate = true;
        using var env = new ShellTestEnv(config);
        Assert.True(PackVersions.IsBasePackDue());
        GameUtil.isDownBaseRes = true;
        Assert.False(PackVersions.IsBasePackDue());
        // The environment uses this same config object, so the change takes effect at once. The
        // installed flag is cleared too, which leaves the switch as the only reason for false.
        config.isBaseUpdate = false;
        GameUtil.isDownBaseRes = false;
        Assert.False(PackVersions.IsBasePackDue());
    }

    /// <summary>
    /// The size is the text between the first and second underscore, so "a_5_6" gives 5. A part
    /// that is missing, empty, not wholly numeric or negative gives 0.
    /// </summary>
    [Theory]
    [InlineData("12_20480", 20480)]
    [InlineData("12", 0)]
    [InlineData("12_", 0)]
    [InlineData("12_2x", 0)]
    [InlineData("a_5_6", 5)]
    [InlineData("12_-5", 0)]
    public void Resource_pack_size_is_the_second_part(string version, long kb)
    {
        Assert.Equal(kb, PackVersions.GetResPackSizeKb(version));
    }
}
