/*
 * Checks where GameConfig gets its values: from JSON text through Parse, from the configs table
 * when a text field is empty, or from a default such as "taptap" for the platform. The JSON names
 * carry an m_ prefix, and the tests mostly read the values through the names without it. The
 * version keys are static and change with GameUtil.isDebug.
 */
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class GameConfigTests
{
    [Fact]
    public void Local_configuration_text_fills_the_fields()
    {
        var config = GameConfig.Parse("""
            {"m_subVersion":"3","m_resVersion":"4_100","m_assetDomain":"http://u.test","m_platform":"yinni",
             "m_openLocalization":true,"m_isBaseUpdate":true,"m_assetDomainBk":"http://bk.test","m_tracertDomain":"10.0.0.1",
             "m_loginServer":"login.test","m_reportServer":"http://r.test","m_reportSalt":"ab","m_assetbundleKey":"pelvor"}
            """);
        Assert.Equal(("3", "4_100", "http://u.test", "yinni"), (config.subVersion, config.resVersion, config.assetDomain, config.platform));
        Assert.True(config.openLocalization && config.isBaseUpdate);
        Assert.Equal(("http://bk.test", "10.0.0.1"), (config.assetDomainBk, config.tracertDomain));
        Assert.Equal(("login.test", "http://r.test", "ab", "pelvor"), (config.loginServer, config.reportServer, config.reportSalt, config.assetbundleKey));
    }

    [Fact]
    public void Wrong_types_are_reported_and_left_at_their_defaults()
    {
        using var log = new RecordingLogSink();
        // A value of the wrong type does not stop the parse: both bad fields are logged and keep
        // their defaults, and m_assetDomain after them is still read.
        var config = GameConfig.Parse("""{"m_platform":7,"m_isBaseUpdate":"yes","m_assetDomain":"http://u.test"}""");
        Assert.Equal("taptap", config.platform);
        Assert.False(config.isBaseUpdate);
        Assert.Equal("http://u.test", config.assetDomain);
        Assert.True(log.Contains("\"m_platform\" has the wrong type"));
        Assert.True(log.Contains("\"m_isBaseUpdate\" has the wrong type"));
        // Text that is valid JSON but not an object throws, just as broken text does.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => GameConfig.Parse("[]"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => GameConfig.Parse("not json"));
    }

    [Fact]
    public void Empty_text_fields_fall_back_to_configs_and_keep_the_answer()
    {
        var config = new GameConfig();
        config.configs["subVersion"] = "9";
        config.configs["assetDomainBk"] = "http://bk.test";
        Assert.Equal("9", config.subVersion);
        Assert.Equal("http://bk.test", config.assetDomainBk);
        // A value found in neither place comes back as an empty string, not null.
        Assert.Equal("", config.tracertDomain);
        // The first read stored "9" in m_subVersion, so this later change goes unseen. Entries
        // must be in configs before their first read.
        config.configs["subVersion"] = "10";
        Assert.Equal("9", config.subVersion);
        Assert.Equal("9", config.m_subVersion);
        Assert.Equal("", config.GetConfig("missing"));
        Assert.Equal("taptap", config.platform);
    }

    [Fact]
    public void Version_keys_follow_debug_mode()
    {
        using var env = new ShellTestEnv();
        Assert.Equal("android2001_subVersion", GameConfig.LocalSubVersionKey);
        Assert.Equal("android2001_resVersion", GameConfig.LocalResVersionKey);
        // Debug mode only adds the debug/ prefix, which keeps its stored versions apart from the
        // normal ones.
        GameUtil.isDebug = true;
        Assert.Equal("debug/android2001_subVersion", GameConfig.LocalSubVersionKey);
        Assert.Equal("debug/android2001_resVersion", GameConfig.LocalResVersionKey);
    }
}
