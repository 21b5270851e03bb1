/*
 * Checks the real files in content/config, so an edit that breaks them fails here. ContentConfig
 * climbs from the test binaries to the directory holding Kesh.sln, which means the tests must run
 * from inside a source checkout.
 */
using Kesh.Shell.Boot;
using Kesh.Shell.Core;

namespace Kesh.Shell.Tests.Boot;

public class ShippedConfigurationTests
{
    private static string ContentConfig(string file)
    {
        // At the drive root Parent is null, which ends the climb and leaves the failure to the
        // assertion.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kesh.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "content", "config", file));
    }

    [Fact]
    public void Local_configuration_names_the_servers_and_secrets()
    {
        var config = GameConfig.Parse(ContentConfig("config.json"));
        Assert.Equal("taptap", config.platform);
        Assert.Equal("pelvor", config.assetbundleKey);
        Assert.Matches("^[0-9a-f]{32}$", config.reportSalt);
        Assert.StartsWith("http", config.reportServer);
        Assert.StartsWith("http", config.assetDomain);
        Assert.False(config.assetDomain.EndsWith('/'));
        Assert.NotEqual("", config.loginServer);
    }

    [Fact]
    public void Key_record_is_usable_for_the_script_bundle()
    {
        // Parsing alone does not show that the cipher accepts this key and vector; the round trip
        // does.
        var keys = KeyVData.Parse(ContentConfig("des.json"));
        byte[] plain = [1, 2, 3];
        Assert.Equal(plain, CryptographHelper.Decrypt(CryptographHelper.Encrypt(plain, keys.KEY, keys.IV), keys.KEY, keys.IV));
    }
}
