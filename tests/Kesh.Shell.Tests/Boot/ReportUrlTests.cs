/*
 * Checks the report URLs GameUtil builds: which query members they carry, in what order, how
 * values are escaped, and the digest in the last member. Env fixes the clock, versions and device
 * facts, and Split takes a URL apart and decodes it once. The digest is the MD5 of the values
 * joined in alphabetical order of their names, followed by the salt; the URL itself may use
 * another order. A new member must therefore be placed correctly in both.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class ReportUrlTests
{
    /// <summary>
    /// Must equal the salt in the default test configuration, because the expected digests are
    /// computed with it.
    /// </summary>
    private const string Salt = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// The half second is deliberate: it makes the rounding rule of the time stamp visible.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 10, 0, 0, 500);

    private static ShellTestEnv Env()
    {
        var env = new ShellTestEnv();
        // With a fixed clock, two calls in one test share the same stamp and so the same digest.
        GameUtil.LocalNow = () => Now;
        SettingsStore.SetString("android2001_subVersion", "7");
        SettingsStore.SetString("android2001_resVersion", "12_20480");
        // The space, plus and slash here and the ampersand in the device id would damage a query
        // string if they were not escaped.
        DeviceFacts.deviceModelOverride = "Kesh Phone 7+/Pro";
        DeviceFacts.operatingSystemOverride = "Linux 6.1 (x86_64)";
        DeviceFacts.deviceIdOverride = "id&42";
        return env;
    }

    /// <summary>
    /// Lowercase hex over UTF-8 bytes; uppercase digits would not match the digests in the URLs.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Splits a report URL into its base and the decoded query members, in order.</summary>
    private static (string Base, List<(string Name, string Value)> Query) Split(string url)
    {
        // Cuts at the first question mark, so it needs a full URL and not a bare digest. A raw
        // ampersand in a value would split it in two, and a raw space fails the assertion below.
        int q = url.IndexOf('?');
        var members = url[(q + 1)..].Split('&').Select(p =>
        {
            int eq = p.IndexOf('=');
            Assert.DoesNotContain(' ', p);
            return (p[..eq], WebUtility.UrlDecode(p[(eq + 1)..]));
        }).ToList();
        return (url[..q], members);
    }

    [Fact]
    public void Stamp_is_whole_local_seconds_since_1970_halves_to_even()
    {
        using var env = Env();
        long even = (long)(new DateTime(2026, 12, 22, 10, 0, 0) - new DateTime(1970, 1, 1)).TotalSeconds;
        // Makes sure the base second is even, as the expectations need: even + 0.5 rounds down to
        // even, while even + 1.5 rounds up to even + 2. Rounding halves upward would fail the
        // first check.
        Assert.Equal(0, even % 2);
        Assert.Equal(even.ToString(), Split(GameUtil.getSavePointKey(110, true)).Query.Single(m => m.Name == "t").Value);
        GameUtil.LocalNow = () => new DateTime(2026, 12, 22, 10, 0, 1, 500);
        Assert.Equal((even + 2).ToString(), Split(GameUtil.getSavePointKey(110, true)).Query.Single(m => m.Name == "t").Value);
    }

    [Fact]
    public void Point_100_carries_device_and_system()
    {
        using var env = Env();
        string url = GameUtil.getSavePointKey(100, true);
        var (head, query) = Split(url);
        string t = query.Single(m => m.Name == "t").Value;
        Assert.Equal("http://report.test/info_collect/tp", head);
        Assert.Equal(["uuid", "flag", "point", "network", "cur_ver", "v", "t", "device", "os", "os_ver", "s"], query.Select(m => m.Name));
        // The device name is already escaped once before it is signed and put into the query, so
        // one decoding still leaves this form.
        string device = "Kesh+Phone+7%2B%2FPro";
        Assert.Equal(["id&42", "taptap", "100", "wifi", "2.0.1.0712", "2", t, device, "2", "Linux 6.1 (x86_64)"], query.Take(10).Select(m => m.Value));
        // Follows the names cur_ver, device, flag, network, os, os_ver, point, t, uuid, v. The
        // device id is signed unescaped, as "id&42".
        string s = Md5("2.0.1.0712" + device + "taptap" + "wifi" + "2" + "Linux 6.1 (x86_64)" + "100" + t + "id&42" + "2" + Salt);
        Assert.Equal(s, query[^1].Value);
        // With false the method returns only the digest, without the URL around it.
        Assert.Equal(s, GameUtil.getSavePointKey(100, false));
        // The double escaping in the raw URL: a space becomes "+" and then "%2B", and a plus
        // becomes "%2B" and then "%252B".
        Assert.Contains("device=Kesh%2BPhone%2B7%252B%252FPro", url);
        Assert.Contains("uuid=id%2642", url);
    }

    [Fact]
    public void Point_130_carries_the_update_version()
    {
        using var env = Env();
        DeviceFacts.reachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        var (_, query) = Split(GameUtil.getSavePointKey(130, true));
        string t = query.Single(m => m.Name == "t").Value;
        Assert.Equal(["uuid", "flag", "point", "network", "cur_ver", "v", "t", "update_ver", "s"], query.Select(m => m.Name));
        Assert.Equal("mobile_data", query[3].Value);
        Assert.Equal("2.0.1.0712", query[7].Value);
        // In the digest update_ver comes after t and before uuid, although the URL has uuid first.
        Assert.Equal(Md5("2.0.1.0712" + "taptap" + "mobile_data" + "130" + t + "2.0.1.0712" + "id&42" + "2" + Salt), query[^1].Value);
    }

    [Fact]
    public void Other_points_have_the_short_form()
    {
        using var env = Env();
        var (_, query) = Split(GameUtil.getSavePointKey(165, true));
        string t = query.Single(m => m.Name == "t").Value;
        // Points other than 100 and 130, here 165, carry neither device nor update members, and
        // the digest leaves them out too.
        Assert.Equal(["uuid", "flag", "point", "network", "cur_ver", "v", "t", "s"], query.Select(m => m.Name));
        Assert.Equal(Md5("2.0.1.0712" + "taptap" + "wifi" + "165" + t + "id&42" + "2" + Salt), query[^1].Value);
    }

    [Fact]
    public void Download_report_carries_file_and_byte_counts()
    {
        using var env = Env();
        // The file address has its own query and a space, so it has to be escaped to survive as
        // one member.
        const string file = "http://update.test/android2001/res_12_20480.zip?x=1 2";
        // The downloaded count of 5000000000 is beyond 32 bits, so it must stay a long all the way
        // into the text.
        var (head, query) = Split(GameUtil.getUpadatePointUrl(file, 20971520L, 5000000000L));
        string t = query.Single(m => m.Name == "t").Value;
        Assert.Equal("http://report.test/info_collect/tp", head);
        Assert.Equal(["uuid", "flag", "file", "network", "cur_ver", "update_ver", "file_size", "download_size", "t", "v", "s"], query.Select(m => m.Name));
        Assert.Equal(["id&42", "taptap", file, "wifi", "2.0.1.0712", "2.0.1.0712", "20971520", "5000000000", t, "3"], query.Take(10).Select(m => m.Value));
        // The download size comes second here because "download_size" sorts before "file"; the URL
        // lists it after file_size.
        Assert.Equal(Md5("2.0.1.0712" + "5000000000" + file + "20971520" + "taptap" + "wifi" + t + "2.0.1.0712" + "id&42" + "3" + Salt), query[^1].Value);
    }

    [Fact]
    public void Route_report_carries_the_trace_in_base64()
    {
        using var env = Env();
        const string trace = "URL: http://update.test \nTracing route to 10.0.0.1 : \n";
        var (_, query) = Split(GameUtil.getTracertInfoUrl(trace));
        string t = query.Single(m => m.Name == "t").Value;
        string device = "Kesh+Phone+7%2B%2FPro";
        string b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(trace));
        // In this report the URL order is already alphabetical, apart from the digest at the end.
        Assert.Equal(["cur_ver", "device", "flag", "network", "os", "t", "tracert", "uuid", "v", "s"], query.Select(m => m.Name));
        Assert.Equal(["2.0.1.0712", device, "taptap", "wifi", "2", t, b64, "id&42", "4"], query.Take(9).Select(m => m.Value));
        // The Base64 text is signed, not the trace itself. Its padding and plus signs are escaped
        // in the URL and restored by Split.
        Assert.Equal(Md5("2.0.1.0712" + device + "taptap" + "wifi" + "2" + t + b64 + "id&42" + "4" + Salt), query[^1].Value);
    }

    [Fact]
    public void Salt_and_server_come_from_the_local_configuration()
    {
        var config = ShellTestEnv.DefaultConfig();
        config.reportServer = "https://other.test";
        config.reportSalt = "ffffffffffffffffffffffffffffffff";
        using var env = new ShellTestEnv(config);
        // This test does not use Env, so it has to fix the clock itself.
        GameUtil.LocalNow = () => Now;
        string url = GameUtil.getSavePointKey(110, true);
        Assert.StartsWith("https://other.test/info_collect/tp?", url);
        var (_, query) = Split(url);
        string t = query.Single(m => m.Name == "t").Value;
        // Nothing is stored in this environment, so the version ends in 0000, and the device id is
        // the environment's default.
        Assert.Equal(Md5("2.0.1.0000taptapwifi110" + t + "device-42" + "2" + "ffffffffffffffffffffffffffffffff"), query[^1].Value);
    }
}
