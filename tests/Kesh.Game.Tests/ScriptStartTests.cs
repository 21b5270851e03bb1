/*
 * Runs the scene "scripts" headless in a real game process and judges it by the lines on its error
 * stream: the order of the start-up steps, the fallback from an unusable installed bundle, and the
 * stopping of an endless main. An installed bundle lies at 2001/android/lua.u3d under the data
 * folder and has to be written before the game is run. Without one, the game reads the packaged
 * bundle.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Kesh.Engine;
using Kesh.Engine.Tests.Platform.Bundles;

namespace Kesh.Game.Tests;

public sealed class ScriptStartTests : IDisposable
{
    // Two seconds of frames at the default cap of 60 a second: binding and "main" need well under one.
    private const string Frames = "120";

    /// <summary>
    /// xunit makes a new instance for each test, so a bundle installed by one test is not there for
    /// the next.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("kesh-game-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Drops the carriage return of Windows line ends, without which the exact comparisons below
    /// would fail.
    /// </summary>
    private static List<string> Lines(string err) => err.Split('\n').Select(l => l.TrimEnd('\r')).ToList();

    [Fact]
    public void The_start_scene_runs_main_and_its_object_gets_start_enable_and_an_update_each_frame()
    {
        var (code, _, err) = GameProcess.Run(["--headless", "--scene", "scripts", "--frames", Frames, "--data", dataDir]);
        Assert.True(code == 0, err);
        var lines = Lines(err);
        // Gives -1 when no line matches.
        int At(Func<string, bool> match) => lines.FindIndex(l => match(l));

        int doInit = At(l => l == "lua doInit");
        int doInit1 = At(l => l == "lua doInit1");
        int path = At(l => l.StartsWith("luaPath:") && l.EndsWith("/packaged/android/lua.u3d"));
        int main1 = At(l => l == "DoMain1");
        int start = At(l => l == "ScriptDemo Start");
        int enable = At(l => l == "ScriptDemo OnEnable");
        int main2 = At(l => l == "DoMain2");
        // Only the first index is compared with zero. The strict chain covers the rest, since a
        // missing line gives -1 and cannot be greater than the index before it.
        Assert.True(doInit >= 0 && doInit < doInit1 && doInit1 < path && path < main1 && main1 < start && start < enable && enable < main2, err);

        var updates = lines.Where(l => l.StartsWith("ScriptDemo Update ")).Select(l => int.Parse(l["ScriptDemo Update ".Length..])).ToList();
        // The count is checked before updates[0] is read, which would throw on an empty list.
        Assert.Equal(10, updates.Count);
        // The numbers must follow one another without a gap or repeat: 3 to 12 passes, while 3, 4,
        // 6 fails. The first number itself is left open.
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
        // 4096 is a multiple of the 16-byte AES block, so the length alone does not rule the file
        // out as enciphered data.
        File.WriteAllBytes(installed, System.Security.Cryptography.RandomNumberGenerator.GetBytes(4096));

        var (code, _, err) = GameProcess.Run(["--headless", "--scene", "scripts", "--frames", Frames, "--data", dataDir]);
        Assert.True(code == 0, err);
        var lines = Lines(err);
        // Shows that the installed file was really tried; otherwise a game that ignored it would
        // pass too.
        Assert.Contains(lines, l => l == "luaPath:file://" + installed);
        Assert.Contains(lines, l => l.StartsWith("[error] the installed lua.u3d") && l.Contains(installed));
        Assert.Contains("DoMain2", lines);
        Assert.Contains("ScriptDemo Start", lines);
        Assert.Contains("mSingletonObj OnDestroy", lines);
    }

    [Fact]
    public void An_endless_main_is_stopped_with_its_traceback_and_the_game_plays_on_to_a_clean_quit()
    {
        // The loop sits in a named function so that the traceback has a name to show.
        InstallScripts(("main", "local function spin() while true do end end spin()"));

        var (code, _, err) = GameProcess.Run(["--headless", "--scene", "scripts", "--frames", Frames, "--data", dataDir, "--script-timeout", "0.5"]);
        Assert.True(code == 0, err);
        var lines = Lines(err);
        // The limit is given in seconds on the command line and reported in milliseconds, so 0.5
        // becomes 500.
        int stopped = lines.FindIndex(l => l.StartsWith("[error]") && l.Contains("script ran for more than 500 ms without returning"));
        Assert.True(stopped >= 0, err);
        // The traceback follows the message on lines of its own, so the name is sought in the
        // eight lines from the error on.
        Assert.Contains("spin", string.Join("\n", lines.Skip(stopped).Take(8)));
        // A missing DoMain2 gives -1 and fails here as well, because stopped is at least 0.
        Assert.True(lines.IndexOf("DoMain2") > stopped, err);
        Assert.Contains("mSingletonObj OnDestroy", lines);
    }

    /// <summary>Installs a script bundle in the data folder, enciphered with the game's own key, where it wins over the packaged one.</summary>
    private void InstallScripts(params (string Module, string Text)[] scripts)
    {
        // The key and IV come from the settings beside the executable, both as Base64, so the
        // bundle is enciphered with the values the game ships with.
        using var des = JsonDocument.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(GameProcess.ExecutablePath)!, "builtin", "des.settings.json")));
        using var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(des.RootElement.GetProperty("KEY").GetString()!);
        byte[] iv = Convert.FromBase64String(des.RootElement.GetProperty("IV").GetString()!);

        var bundle = new TestBundle("lua.u3d");
        foreach (var (module, text) in scripts) bundle.Add(module, AssetKinds.Text, module, text);
        var installed = Path.Combine(dataDir, "2001", "android", "lua.u3d");
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        // EncryptCbc takes the IV as an argument and does not use the IV property of the Aes
        // object, so only the key is set on it.
        File.WriteAllBytes(installed, aes.EncryptCbc(bundle.ToBytes(), iv));
    }
}
