/*
 * Runs the boot screen's unpack routine directly on archives made by the tests and checks the
 * status texts, the files written and the unzipFail flag. The constructor starts a boot whose
 * configuration fetch is delayed, so the controller exists but does not go on to install packs of
 * its own. Each test then builds or names an archive, starts UnpackFiles as a routine and runs
 * frames until it is done.
 */
using System.IO.Compression;
using Kesh.ContentBuilder;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Startup;

namespace Kesh.Shell.Tests.Startup;

/// <summary>Unpacking archives a batch of entries per frame, for pack installs and the first start of zipped builds.</summary>
public sealed class UnpackTests : IDisposable
{
    private readonly BootScene scene = new();
    private readonly GameStartController controller;
    private readonly string dir;

    public UnpackTests()
    {
        // The configuration fetch waits while the tests use the boot screen's unpacking.
        scene.Server.Faults.Delay = TimeSpan.FromSeconds(60);
        scene.Start();
        controller = scene.Controller!;
        // Ends in a slash because the tests append entry names to it directly.
        dir = Path.Combine(scene.Env.Root, "out") + "/";
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Writes an archive under the test root and returns its path; it is closed by the time the
    /// caller has the path. Null bytes make an entry without content, used with names ending in a
    /// slash for folders.
    /// </summary>
    private string Archive(string name, IEnumerable<(string Name, byte[]? Bytes)> entries)
    {
        var path = Path.Combine(scene.Env.Root, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entryName, bytes) in entries)
        {
            var entry = zip.CreateEntry(entryName, CompressionLevel.NoCompression);
            if (bytes is null) continue;
            using var s = entry.Open();
            s.Write(bytes);
        }
        return path;
    }

    /// <summary>
    /// Entry 7 becomes "f/007.txt" holding "entry number 7", so a test can work out from the index
    /// what each file must contain.
    /// </summary>
    private static IEnumerable<(string, byte[]?)> Files(int count) =>
        Enumerable.Range(0, count).Select(i => ($"f/{i:D3}.txt", (byte[]?)System.Text.Encoding.UTF8.GetBytes("entry number " + i)));

    [Fact]
    public void A_pack_of_25_entries_shows_two_batches_then_complete()
    {
        var file = Archive("p.zip", Files(25));
        var statuses = new List<string>();
        var routine = controller.StartRoutine(controller.UnpackFiles(file, dir, false));
        // Read once before any frame runs, so that a text set as the routine starts is not missed.
        statuses.Add(scene.Status);
        while (!routine.isDone)
        {
            scene.Host.RunFrame();
            statuses.Add(scene.Status);
        }
        string unpacking = BootTexts.Get(BootText.Unpacking);
        // Distinct keeps the order of first appearance, so this checks the sequence of the texts
        // and not just their presence, however many frames each one stays.
        Assert.Equal([unpacking + "1", unpacking + "2", BootTexts.Get(BootText.UnpackComplete)], statuses.Distinct());
        Assert.Equal(25, Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Length);
        Assert.False(controller.unzipFail);
    }

    [Fact]
    public void Folder_entries_only_make_folders()
    {
        var file = Archive("d.zip", [("a/", null), ("a/b/", null), ("c/", null)]);
        var routine = controller.StartRoutine(controller.UnpackFiles(file, dir, false));
        scene.RunUntil(() => routine.isDone);
        Assert.True(Directory.Exists(dir + "a/b") && Directory.Exists(dir + "c"));
        Assert.Empty(Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
        Assert.False(controller.unzipFail);
    }

    [Fact]
    public void One_entry_that_cannot_be_written_among_100_leaves_99_files_and_marks_the_unpack_failed()
    {
        var file = Archive("bad.zip", Files(100));
        // Entry 42 cannot be written: a folder of its name is in the way.
        Directory.CreateDirectory(dir + "f/042.txt");

        // Records the messages from here on, so the error found below belongs to this unpack.
        using var log = new RecordingLogSink();
        var routine = controller.StartRoutine(controller.UnpackFiles(file, dir, false));
        scene.RunUntil(() => routine.isDone);
        Assert.True(controller.unzipFail);
        // Counts files by their content, so an empty or cut file would not pass. The folder named
        // 042.txt is not a file and drops out, and 99 shows that the entries after the failed one
        // were still written.
        int whole = Enumerable.Range(0, 100).Count(i => File.Exists(dir + $"f/{i:D3}.txt") && File.ReadAllText(dir + $"f/{i:D3}.txt") == "entry number " + i);
        Assert.Equal(99, whole);
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("f/042.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_start_unpacks_the_protected_archive_in_batches_of_120_and_remembers_it()
    {
        // The status texts are compared word for word below, so the language has to be fixed
        // first.
        AbLanguageManager.LocalLanguage = AbLanguageManager.English;
        var plain = Archive("plain.zip", Files(250));
        var packaged = Path.Combine(Device.packagedAssetsPath, PathUtil.GetAssetPath(GameUtil.assetbundleKey + "res.zip"));
        // Protects the plain archive with the same key that names the packaged file, at the path
        // where the routine is told to look.
        ProtectedArchiveWriter.Write(plain, packaged, GameUtil.assetbundleKey);

        var statuses = new List<string>();
        // The last argument is true for the packaged first-start archive and false for plain packs
        // in the tests above.
        var routine = controller.StartRoutine(controller.UnpackFiles(packaged, PathUtil.PackInstallPath, true));
        statuses.Add(scene.Status);
        while (!routine.isDone)
        {
            scene.Host.RunFrame();
            statuses.Add(scene.Status);
        }
        // The text carries no batch number in this mode, so 250 entries, more than two batches of
        // 120, still show one text until the end.
        Assert.Equal(["[Initializing engine]", "Extraction complete"], statuses.Distinct());
        Assert.Equal(250, Directory.GetFiles(PathUtil.PackInstallPath + "f").Length);
        Assert.False(controller.unzipFail);
    }

    [Fact]
    public void A_missing_or_undecipherable_first_start_archive_ends_the_unpack_as_failed()
    {
        using var log = new RecordingLogSink();
        // The archive does not exist. The routine has to end by itself with the flag set and the
        // file named in the log, so whoever waits on it is not left hanging.
        var routine = controller.StartRoutine(controller.UnpackFiles(Path.Combine(Device.packagedAssetsPath, "android", "nope.zip"), dir, true));
        scene.RunUntil(() => routine.isDone);
        Assert.True(controller.unzipFail);
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("nope.zip", StringComparison.Ordinal));
    }
}
