namespace Kesh.Game.Tests;

/// <summary>
/// The game executable from an empty data folder: the boot fetches the remote configuration from
/// its embedded update server, downloads and installs the signed packs, records their versions and
/// runs the updated scripts; the embedded report server keeps the report points in order.
/// </summary>
public sealed class BootEndToEndTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("kesh-boot-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private (int Code, List<string> Lines, string Err) Run(int frames)
    {
        var (code, output, err) = GameProcess.Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", dataDir,
            "--update-port", "0", "--report-port", "0", "--game-port", "0", "--account-port", "0"]);
        var all = output + err;
        return (code, all.Split('\n').Select(l => l.TrimEnd('\r')).ToList(), all);
    }

    [Fact]
    public void A_fresh_start_installs_the_packs_and_runs_their_scripts_and_a_second_start_fetches_nothing()
    {
        var (code, lines, err) = Run(300);
        Assert.True(code == 0, err);
        Assert.Contains("scripts: data pack 1", lines);
        Assert.Contains("DoMain2", lines);
        Assert.Contains(lines, l => l.StartsWith("luaPath:file://", StringComparison.Ordinal) && l.EndsWith("/2001/android/lua.u3d", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("GET /android2001/res_1_", StringComparison.Ordinal) && l.EndsWith("-> 200", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("GET /android2001/data_1.zip.sig", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(dataDir, "2001", "android", "news.u3d")));
        Assert.False(File.Exists(Path.Combine(dataDir, "res.zip")));
        Assert.False(File.Exists(Path.Combine(dataDir, "data.zip")));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));

        var points = lines.Where(l => l.Contains("kept: v 2 point ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("point ", StringComparison.Ordinal) + 6)..].Split(' ')[0]).ToList();
        // 210 and 220: the sample game's login through the platform adapter started and succeeded.
        Assert.Equal(["100", "110", "120", "130", "140", "150", "160", "170", "210", "220"], points);
        Assert.Contains(lines, l => l.StartsWith("Login game server login accepted: hero ", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.Contains("kept: v 3", StringComparison.Ordinal)) >= 4, "a download report at each start and end");

        var (again, secondLines, secondErr) = Run(150);
        Assert.True(again == 0, secondErr);
        Assert.Contains("scripts: data pack 1", secondLines);
        Assert.DoesNotContain(secondLines, l => l.Contains(".zip", StringComparison.Ordinal) && l.Contains("GET ", StringComparison.Ordinal));
        Assert.Contains(secondLines, l => l.Contains("GET /config.json", StringComparison.Ordinal));
        // Every start-up point went out once for this device already.
        Assert.DoesNotContain(secondLines, l => l.Contains("kept: v 2 point ", StringComparison.Ordinal));
    }
}
