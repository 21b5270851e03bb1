/*
 * Checks how RemoteConfigReader turns a downloaded JSON text into a decision and into static
 * state. The update, open, minimum version and app URL answers come back in the
 * RemoteConfigDecision, while pack versions land in GameConfig.remoteConfig and the login server
 * and alias flag are read through GameUtil. Because of those side effects a ShellTestEnv must
 * exist before Apply is called. Most cases sit in one table that states only how they differ from
 * the defaults.
 */
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class RemoteConfigReaderTests
{
    /// <summary>
    /// The defaults are what a readable configuration without any useful keys must produce, so a
    /// table row names only the values it changes. Updating is on unless the text says "0";
    /// versions that are not given are "0".
    /// </summary>
    public sealed record Expect(
        bool IsJson = true, bool Update = true, bool Open = false, int MinVersion = 0, string? AppUrl = null,
        string Sub = "0", string Res = "0", string Base = "0",
        string Login = "login.test", int Port = 11101, bool Alias = false);

    /// <summary>
    /// Lets the table write JSON with single quotes, so an apostrophe cannot be used inside a
    /// value. The version code is fixed at 2001, which decides which numbered keys count.
    /// </summary>
    private static RemoteConfigDecision Apply(string json, string tag = "taptap") =>
        RemoteConfigReader.Apply(json.Replace('\'', '"'), tag, 2001);

    /// <summary>
    /// The section named by the tag is used if it is an object, otherwise "android". For the
    /// server, a key such as "2001domain" beats the section's "domain", which beats the top level.
    /// The version text splits at the bar: "7|12_20480" gives data 7 and resources 12_20480, and
    /// without a bar the whole text is the resource version. Missing or empty parts become "0".
    /// </summary>
    public static TheoryData<string, string, Expect> Cases => new()
    {
        { "example section", "{'taptap':{'update':'1','open':'1','minVersion':2001,'appurl':'http://app','2001':'7|12_20480','base2':'3'}}",
            new Expect(Open: true, MinVersion: 2001, AppUrl: "http://app", Sub: "7", Res: "12_20480", Base: "3") },
        { "tag section absent, android used", "{'android':{'2001':'5|1_10'}}", new Expect(Sub: "5", Res: "1_10") },
        { "tag section wins over android", "{'taptap':{'2001':'6|2_20'},'android':{'2001':'5|1_10'}}", new Expect(Sub: "6", Res: "2_20") },
        { "no section: defaults, JSON read", "{'ios':{'2001':'5|1_10'}}", new Expect() },
        { "tag section null falls back to android", "{'taptap':null,'android':{'update':'0'}}", new Expect(Update: false) },
        { "not JSON", "<html>502</html>", new Expect(IsJson: false) },
        { "empty body", "", new Expect(IsJson: false) },
        { "byte-order mark before the object", "\uFEFF{'android':{'update':'0'}}", new Expect(Update: false) },
        { "JSON but not an object", "[1,2]", new Expect(IsJson: false) },
        { "update 0", "{'android':{'update':'0'}}", new Expect(Update: false) },
        { "update other text stays true", "{'android':{'update':'false'}}", new Expect() },
        { "open other than 1", "{'android':{'open':'true'}}", new Expect() },
        { "alias 1", "{'android':{'alias':'1'}}", new Expect(Alias: true) },
        { "top level server", "{'domain':'a.test','port':9000}", new Expect(Login: "a.test", Port: 9000) },
        { "section overrides top level", "{'domain':'a.test','port':9000,'android':{'domain':'b.test','port':9001}}", new Expect(Login: "b.test", Port: 9001) },
        { "version keys override section", "{'android':{'domain':'b.test','port':9001,'alias':'1','2001domain':'c.test','2001port':9002,'2001alias':'0'}}",
            new Expect(Login: "c.test", Port: 9002, Alias: false) },
        { "other version's keys ignored", "{'android':{'2000domain':'c.test','2000':'1|1_1','base':'9'}}", new Expect() },
        { "version value without bar", "{'android':{'2001':'12_20480'}}", new Expect(Res: "12_20480") },
        { "empty data part", "{'android':{'2001':'|12_20480'}}", new Expect(Res: "12_20480") },
        { "empty version value", "{'android':{'2001':''}}", new Expect() },
        { "three parts", "{'android':{'2001':'7|12_20480|x'}}", new Expect(Sub: "7", Res: "12_20480") },
        { "empty base", "{'android':{'base2':''}}", new Expect() },
        // Values of another JSON type than the text or integer expected count as absent.
        { "wrong types count as absent", "{'domain':5,'port':'9000','android':{'update':0,'open':1,'alias':1,'minVersion':'3000','appurl':7,'2001':7,'base2':3,'2001port':1.5}}",
            new Expect() },
        { "minVersion beyond 32 bits is absent", "{'android':{'minVersion':4294967296}}", new Expect() },
        { "section not an object", "{'taptap':'x','android':{'open':'1'}}", new Expect(Open: true) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Applies_the_remote_configuration(string name, string json, Expect expect)
    {
        // The name only labels the case in the test output; the discard marks it as used on
        // purpose.
        _ = name;
        using var env = new ShellTestEnv();
        var decision = Apply(json);
        Assert.Equal(expect.IsJson, decision.isJson);
        Assert.Equal(expect.Update, decision.update);
        Assert.Equal(expect.Open, decision.open);
        Assert.Equal(expect.MinVersion, decision.minVersion);
        Assert.Equal(expect.AppUrl, decision.appUrl);
        // From here on the checks read static state that Apply has written, not the returned
        // decision.
        Assert.Equal(expect.Sub, GameConfig.remoteConfig.subVersion);
        Assert.Equal(expect.Res, GameConfig.remoteConfig.resVersion);
        Assert.Equal(expect.Base, GameConfig.remoteConfig.baseVersion);
        Assert.Equal(expect.Login, GameUtil.loginServer);
        Assert.Equal(expect.Port, GameUtil.loginServerPort);
        Assert.Equal(expect.Alias, GameUtil.isAlias);
    }

    [Fact]
    public void Base_key_follows_the_version_code()
    {
        // The key changes at 2000: 1999 is the last code that reads "base", and 2000 already reads
        // "base2".
        Assert.Equal("base", RemoteConfigReader.BaseVersionKey(1999));
        Assert.Equal("base2", RemoteConfigReader.BaseVersionKey(2000));
        using var env = new ShellTestEnv();
        // There is no "taptap" section, so "android" supplies the values; with code 1999 the pack
        // versions sit under "1999" and the base version under "base".
        RemoteConfigReader.Apply("{\"android\":{\"base\":\"4\",\"1999\":\"1|2_3\"}}", "taptap", 1999);
        Assert.Equal(("1", "2_3", "4"), (GameConfig.remoteConfig.subVersion, GameConfig.remoteConfig.resVersion, GameConfig.remoteConfig.baseVersion));
    }

    [Fact]
    public void Reset_clears_data_and_resource_versions_but_keeps_the_base()
    {
        using var env = new ShellTestEnv();
        Apply("{'android':{'2001':'7|12_20480','base2':'3'}}");
        // Resetting returns the data and resource versions to "0", but the base version 3 read
        // just before survives.
        GameConfig.ResetConfig();
        Assert.Equal(("0", "0", "3"), (GameConfig.remoteConfig.subVersion, GameConfig.remoteConfig.resVersion, GameConfig.remoteConfig.baseVersion));
        // Null and empty text both leave "0", so readers of these versions do not meet an empty
        // value.
        GameConfig.SetRemoteConfig(null, "");
        Assert.Equal(("0", "0"), (GameConfig.remoteConfig.subVersion, GameConfig.remoteConfig.resVersion));
    }

    [Fact]
    public void Applying_uses_the_local_platform_tag()
    {
        var config = ShellTestEnv.DefaultConfig();
        config.platform = "yinni";
        using var env = new ShellTestEnv(config);
        // This overload takes the tag from the local configuration. The "android" section is
        // empty, so open can be true only if the "yinni" section was chosen.
        Assert.True(RemoteConfigReader.Apply("{\"yinni\":{\"open\":\"1\"},\"android\":{}}").open);
    }
}
