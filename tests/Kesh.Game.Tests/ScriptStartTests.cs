namespace Kesh.Game.Tests;

public sealed class ScriptStartTests : IDisposable
{
    // Two seconds of frames at the default cap of 60 a second: binding and "main" need well under one.
    private const string Frames = "120";

    private readonly string dataDir = Directory.CreateTempSubdirectory("kesh-game-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static List<string> Lines(string err) => err.Split('\n').Select(l => l.TrimEnd('\r')).ToList();

    [Fact]
    public void The_start_scene_runs_main_and_its_object_gets_start_enable_and_an_update_each_frame()
    {
        var (code, _, err) = GameProcess.Run(["--headless", "--frames", Frames, "--data", dataDir]);
        Assert.True(code == 0, err);
        var lines = Lines(err);
        int At(Func<string, bool> match) => lines.FindIndex(l => match(l));

        int doInit = At(l => l == "lua doInit");
        int doInit1 = At(l => l == "lua doInit1");
        int path = At(l => l.StartsWith("luaPath:") && l.EndsWith("/packaged/android/lua.u3d"));
        int main1 = At(l => l == "DoMain1");
        int start = At(l => l == "ScriptDemo Start");
        int enable = At(l => l == "ScriptDemo OnEnable");
        int main2 = At(l => l == "DoMain2");
        Assert.True(doInit >= 0 && doInit < doInit1 && doInit1 < path && path < main1 && main1 < start && start < enable && enable < main2, err);

        var updates = lines.Where(l => l.StartsWith("ScriptDemo Update ")).Select(l => int.Parse(l["ScriptDemo Update ".Length..])).ToList();
        Assert.Equal(10, updates.Count);
        Assert.Equal(Enumerable.Range(updates[0], 10), updates);
        Assert.True(At(l => l.StartsWith("ScriptDemo Update ")) > main2);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]") || l.StartsWith("[warn]"));
    }

    [Fact]
    public void A_damaged_installed_script_bundle_gives_way_to_the_packaged_one_and_main_runs()
    {
        // The installed copy wins over the packaged one while it can be used.
        var installed = Path.Combine(dataDir, "2001", "android", "lua.u3d");
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.WriteAllBytes(installed, System.Security.Cryptography.RandomNumberGenerator.GetBytes(4096));

        var (code, _, err) = GameProcess.Run(["--headless", "--frames", Frames, "--data", dataDir]);
        Assert.True(code == 0, err);
        var lines = Lines(err);
        Assert.Contains(lines, l => l == "luaPath:file://" + installed);
        Assert.Contains(lines, l => l.StartsWith("[error] the installed lua.u3d") && l.Contains(installed));
        Assert.Contains("DoMain2", lines);
        Assert.Contains("ScriptDemo Start", lines);
        Assert.Contains("mSingletonObj OnDestroy", lines);
    }
}
