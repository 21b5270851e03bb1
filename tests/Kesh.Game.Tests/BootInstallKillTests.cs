using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Kesh.Game.Tests;

/// <summary>
/// The game killed (SIGKILL) while it installs a resource pack over an older one: the next start
/// finds the install folder holding the old pack or the new one, whole, with that pack's version
/// recorded, reaches the scripts, and a later start finishes the update.
/// </summary>
public sealed class BootInstallKillTests(ITestOutputHelper output) : IDisposable
{
    private const int FillerFiles = 3000;
    private const string ResVersionKey = "android2001_resVersion";
    private const string NewOnlyEntry = "filler/only-in-new.bin";

    private readonly string root = Directory.CreateTempSubdirectory("kesh-install-kill-").FullName;

    public void Dispose()
    {
        // The links into the build go first, so that the recursive delete cannot reach the build itself.
        string game = Path.Combine(root, "game");
        if (Directory.Exists(game))
            foreach (var dir in Directory.GetDirectories(game).Where(d => new DirectoryInfo(d).LinkTarget is not null))
                Directory.Delete(dir);
        Directory.Delete(root, recursive: true);
    }

    /// <summary>A resource pack on the update server: its version and the bytes of each of its files.</summary>
    private sealed record Pack(string Version, Dictionary<string, byte[]> Files);

    private sealed record KillPoint(string Name, Func<string, Func<bool>> Armed);

    private static string Install(string data) => Path.Combine(data, "2001", "android");

    private static string Journal(string data) => Path.Combine(data, "install.journal");

    private static int FileCount(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Count() : 0;

    // Each moment is polled as fast as the test can; the kill lands a moment after it is seen.
    private static readonly KillPoint[] KillPoints =
    [
        new("unpacking into the staging folder", data => () => FileCount(Install(data) + ".staging") > 0),
        new("half of the pack staged", data => () => FileCount(Install(data) + ".staging") >= FillerFiles / 2),
        new("the journal written", data => () => File.Exists(Journal(data))),
        new("a first file switched", data => () => Directory.Exists(Install(data) + ".backup")),
        new("half of the files switched", data => () => FileCount(Install(data) + ".backup") >= FillerFiles / 2),
        // The file only the new pack has moves near the end of the switch; the journal goes last.
        new("the switch finished", data => () => File.Exists(Path.Combine(Install(data), NewOnlyEntry)) && !File.Exists(Journal(data))),
    ];

    [Fact]
    public void A_game_killed_during_an_install_starts_again_with_the_old_or_the_new_pack_whole()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string game = GameProcess.CopyGame(Path.Combine(root, "game"));
        string gameDir = Path.GetDirectoryName(game)!;
        string update = Path.Combine(gameDir, "update");
        TrustOnly(key, gameDir);

        var shipped = ShippedResEntries(update);
        var old = WritePack(update, "7", shipped, isNew: false);
        var @new = WritePack(update, "8", shipped, isNew: true);
        foreach (var pack in Directory.GetFiles(update, "*.zip", SearchOption.AllDirectories)) Sign(pack, key);

        // The old pack installed by an ordinary start: every kill starts from a copy of this folder.
        string installed = Path.Combine(root, "installed");
        Offer(update, old.Version);
        RunToMain(game, installed);
        AssertWhole(installed, old, isNew: false);

        var landedInSwitch = new List<string>();
        foreach (var point in KillPoints)
        {
            string data = Path.Combine(root, "data-" + Array.IndexOf(KillPoints, point).ToString(CultureInfo.InvariantCulture));
            GameProcess.CopyFolder(installed, data);

            Offer(update, @new.Version);
            using (var run = GameProcess.Start(Args(data), game))
            {
                Assert.True(run.WaitUntil(point.Armed(data), 60), $"{point.Name}: never seen\n{run.Output}");
                run.Kill();
            }
            bool journal = File.Exists(Journal(data));
            if (journal) landedInSwitch.Add(point.Name);
            output.WriteLine($"{point.Name}: killed with journal={journal}, staged={FileCount(Install(data) + ".staging")}, aside={FileCount(Install(data) + ".backup")}");

            // Nothing on offer: this start only finishes or forgets what the killed one left.
            Offer(update, "0");
            RunToMain(game, data);
            string recorded = RecordedResVersion(data);
            output.WriteLine($"  the next start found pack {recorded} installed");
            Assert.True(recorded == old.Version || recorded == @new.Version, $"{point.Name}: recorded '{recorded}'");
            AssertWhole(data, recorded == old.Version ? old : @new, isNew: recorded == @new.Version);
            Assert.False(File.Exists(Journal(data)), point.Name);
            Assert.False(Directory.Exists(Install(data) + ".staging"), $"{point.Name}: the staging folder is left behind");
            Assert.False(Directory.Exists(Install(data) + ".backup"), $"{point.Name}: the set-aside files are left behind");
            // A download whose pack is not installed yet may stay for the next attempt; an installed one may not.
            if (recorded == @new.Version) Assert.False(File.Exists(Path.Combine(data, "res.zip")), $"{point.Name}: the installed pack's download is left behind");

            Offer(update, @new.Version);
            RunToMain(game, data);
            AssertWhole(data, @new, isNew: true);
            Assert.False(File.Exists(Path.Combine(data, "res.zip")), point.Name);
        }
        Assert.True(landedInSwitch.Count > 0, "no kill landed inside the switch; the pack is too small for this machine");
    }

    private static string[] Args(string data) =>
        ["--headless", "--fps", "0", "--frames", "100000000", "--data", data,
            "--update-port", "0", "--report-port", "0", "--game-port", "0", "--account-port", "0"];

    /// <summary>Starts the copy on <paramref name="data"/>, waits for the scripts' main, then kills it.</summary>
    private static void RunToMain(string game, string data)
    {
        using var run = GameProcess.Start(Args(data), game);
        Assert.True(run.WaitUntil(() => run.Printed("DoMain2"), 90), run.Output);
        Assert.False(run.Printed("[error]"), run.Output);
    }

    /// <summary>The files of the recorded pack, byte for byte, and the file only the new pack has exactly when it is the new one.</summary>
    private static void AssertWhole(string data, Pack expected, bool isNew)
    {
        Assert.Equal(expected.Version, RecordedResVersion(data));
        string install = Install(data);
        int wrong = 0;
        string? first = null;
        foreach (var (name, bytes) in expected.Files)
        {
            string path = Path.Combine(install, name);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            wrong++;
            first ??= name;
        }
        Assert.True(wrong == 0, $"{wrong} files of pack {expected.Version} are missing or differ, first '{first}'");
        Assert.Equal(isNew, File.Exists(Path.Combine(install, NewOnlyEntry)));
    }

    private static string RecordedResVersion(string data)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "settings.db")};Pooling=False");
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT value FROM kv WHERE key = $key";
        read.Parameters.AddWithValue("$key", ResVersionKey);
        return read.ExecuteScalar() as string ?? "";
    }

    /// <summary>The copy's configuration trusts only packs signed with <paramref name="key"/>.</summary>
    private static void TrustOnly(ECDsa key, string gameDir)
    {
        string config = Path.Combine(gameDir, "builtin", "config.settings.json");
        var node = JsonNode.Parse(File.ReadAllText(config))!.AsObject();
        node["m_packPublicKey"] = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        File.WriteAllText(config, node.ToJsonString());
    }

    /// <summary>The remote configuration offering data pack 1 and resource version <paramref name="resVersion"/>.</summary>
    private static void Offer(string update, string resVersion) =>
        File.WriteAllText(Path.Combine(update, "config.json"), $$"""{ "android": { "update": "1", "2001": "1|{{resVersion}}", "base2": "1" } }""");

    /// <summary>The bundles of the shipped resource pack, which both test packs carry unchanged.</summary>
    private static Dictionary<string, byte[]> ShippedResEntries(string update)
    {
        var shipped = Directory.GetFiles(Path.Combine(update, "android2001"), "res_*.zip").Single();
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using (var zip = ZipFile.OpenRead(shipped))
            foreach (var entry in zip.Entries)
            {
                using var stream = entry.Open();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                entries[entry.FullName] = copy.ToArray();
            }
        File.Delete(shipped);
        File.Delete(shipped + ".sig");
        return entries;
    }

    /// <summary>
    /// A resource pack of many small files (the unpack goes a few entries a frame, the switch a file
    /// at a time, so both take long enough to be hit) whose bytes differ between the two versions.
    /// </summary>
    private static Pack WritePack(string update, string number, Dictionary<string, byte[]> shipped, bool isNew)
    {
        var files = new Dictionary<string, byte[]>(shipped, StringComparer.Ordinal);
        var random = new Random(isNew ? 2 : 1);
        for (int i = 0; i < FillerFiles; i++)
        {
            var bytes = new byte[512 + i % 7 * 256];
            random.NextBytes(bytes);
            files[$"filler/{i / 100:D2}/{i:D4}.bin"] = bytes;
        }
        if (isNew) files[NewOnlyEntry] = Encoding.UTF8.GetBytes("new");

        string temp = Path.Combine(update, "android2001", "pack.tmp");
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
            foreach (var (name, bytes) in files)
            {
                using var stream = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(bytes);
            }
        string version = $"{number}_{new FileInfo(temp).Length / 1024}";
        File.Move(temp, Path.Combine(update, "android2001", $"res_{version}.zip"));
        return new Pack(version, files);
    }

    /// <summary>NAME.sig beside a pack: ECDSA P-256 over SHA-256 of the file name, a zero byte and the file.</summary>
    private static void Sign(string pack, ECDsa key)
    {
        byte[] name = Encoding.UTF8.GetBytes(Path.GetFileName(pack));
        byte[] digest = SHA256.HashData([.. name, 0, .. File.ReadAllBytes(pack)]);
        File.WriteAllBytes(pack + ".sig", key.SignHash(digest, DSASignatureFormat.Rfc3279DerSequence));
    }
}
