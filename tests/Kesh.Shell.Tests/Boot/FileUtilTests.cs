/*
 * Checks the file helpers on real files, under the folders of a ShellTestEnv made anew in each
 * test. Some tests cover plain work: writing, reading, sizes, packing and unpacking. Others cover
 * the borders: what is written must stay in the persistent folder, and what is read for scripts
 * must come from the persistent or packaged folder. For the latter, Places lists the cases, Place
 * builds each on disk with Make and Link, and two theories run the list over archives and folders.
 * Some calls refuse with an ArgumentException, others with false or null and a logged error.
 */
using System.IO.Compression;
using System.Text;
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class FileUtilTests
{
    [Fact]
    public void Write_read_exist_and_size_under_persistent_data()
    {
        using var env = new ShellTestEnv();
        Assert.False(FileUtil.CheckFileExist("save/slot1.bin"));
        // The save folder does not exist yet, so the first write has to make it. The second
        // replaces the four bytes with one, which is why the size below is 1.
        Assert.True(FileUtil.WriteBytesFile("save/slot1.bin", [1, 2, 3, 4]));
        Assert.True(FileUtil.WriteBytesFile("save/slot1.bin", [9]));
        Assert.True(FileUtil.CheckFileExist("save/slot1.bin"));
        Assert.Equal([9], FileUtil.ReadBytesFile("save/slot1.bin"));
        Assert.Equal(1, FileUtil.GetFileSize(env.PersistentPath + "/save/slot1.bin"));
        Assert.Throws<FileNotFoundException>(() => FileUtil.ReadBytesFile("save/none.bin"));
    }

    [Fact]
    public void Folders_that_cannot_be_made_answer_false()
    {
        using var env = new ShellTestEnv();
        // A file takes the name of the folder that blocker/x.bin needs, so the folder cannot be
        // made.
        File.WriteAllText(env.PersistentPath + "/blocker", "a file where a folder should be");
        Assert.False(FileUtil.WriteBytesFile("blocker/x.bin", [1]));
    }

    /// <summary>
    /// The second path goes down one folder and up two, so it ends one level above the persistent
    /// folder just like the first. The last names the parent folder itself.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("save/../../outside.bin")]
    [InlineData("..")]
    public void Paths_leaving_persistent_data_are_refused_and_nothing_is_written(string path)
    {
        using var env = new ShellTestEnv();
        var e = Assert.Throws<ArgumentException>(() => FileUtil.WriteBytesFile(path, [1]));
        Assert.Contains("outside the persistent data folder", e.Message);
        // A refusal raised after the write would throw as well, so the disk is checked too.
        Assert.False(File.Exists(Path.Combine(env.Root, "outside.bin")));
        Assert.Throws<ArgumentException>(() => FileUtil.ReadBytesFile(path));
        // An outside path throws here too; it is not reported as a missing file.
        Assert.Throws<ArgumentException>(() => FileUtil.CheckFileExist(path));
    }

    [Fact]
    public void Pack_then_unpack_keeps_files_and_empty_folders()
    {
        using var env = new ShellTestEnv();
        string src = Path.Combine(env.PackagedPath, "src");
        env.WriteFile(src + "/a.txt", "alpha");
        env.WriteFile(src + "/sub/deep/b.txt", new string('b', 5000));
        Directory.CreateDirectory(src + "/empty");
        string zip = env.PersistentPath + "/pack.zip";

        FileUtil.PackFiles(zip, src);
        // Entry names are relative to the source folder. The empty folder needs an entry of its
        // own or it would be lost, while sub and deep are implied by the path of their file.
        using (var archive = ZipFile.OpenRead(zip))
            Assert.Equal(["a.txt", "empty/", "sub/deep/b.txt"], archive.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));

        string dest = env.PersistentPath + "/out/";
        Assert.True(FileUtil.UnpackFiles(zip, dest));
        Assert.Equal("alpha", File.ReadAllText(dest + "a.txt"));
        Assert.Equal(5000, File.ReadAllText(dest + "sub/deep/b.txt").Length);
        Assert.True(Directory.Exists(dest + "empty"));
    }

    [Fact]
    public void Pack_outside_persistent_data_is_refused()
    {
        using var env = new ShellTestEnv();
        // The source lies in an allowed folder, so it is the archive's place that causes the
        // refusal.
        Directory.CreateDirectory(env.PersistentPath + "/src");
        Assert.Throws<ArgumentException>(() => FileUtil.PackFiles(env.Root + "/out.zip", env.PersistentPath + "/src"));
        Assert.False(File.Exists(env.Root + "/out.zip"));
    }

    [Fact]
    public void Unpacking_skips_absolute_and_climbing_entries()
    {
        using var env = new ShellTestEnv();
        string zip = env.PackagedPath + "/evil.zip";
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // Four of the six names are absolute or climb out, one of them with a backslash, and
            // give the four warnings counted below. The name ok/./fine.txt only holds a redundant
            // dot and must be unpacked.
            foreach (var name in new[] { "ok/good.txt", "../escape.txt", "ok/../../escape2.txt", "/abs.txt", @"..\win.txt", "ok/./fine.txt" })
            {
                // A zip being created allows one open entry at a time, so the writer has to be
                // disposed at the end of each pass.
                using var w = new StreamWriter(archive.CreateEntry(name).Open(), Encoding.UTF8);
                w.Write(name);
            }
        }
        using var log = new RecordingLogSink();
        string dest = env.PersistentPath + "/dest/";
        // Skipped entries do not fail the call: it answers true, and the good entries before and
        // after them are written.
        Assert.True(FileUtil.UnpackFiles(zip, dest));
        Assert.True(File.Exists(dest + "ok/good.txt"));
        Assert.True(File.Exists(dest + "ok/fine.txt"));
        Assert.False(File.Exists(env.PersistentPath + "/escape.txt"));
        Assert.False(File.Exists(env.PersistentPath + "/escape2.txt"));
        Assert.False(File.Exists(env.PersistentPath + "/win.txt"));
        Assert.False(File.Exists("/abs.txt"));
        Assert.Equal(4, log.Messages(LogKind.Warning).Count(m => m.Contains("is skipped")));
    }

    [Fact]
    public void Damaged_archive_answers_false_and_logs_an_error()
    {
        using var env = new ShellTestEnv();
        string zip = env.WriteFile(env.PackagedPath + "/bad.zip", "not a zip at all");
        using var log = new RecordingLogSink();
        // A damaged archive, a missing one and a destination outside the data folder all answer
        // false without throwing, and the three calls log three errors in all.
        Assert.False(FileUtil.UnpackFiles(zip, env.PersistentPath + "/dest/"));
        Assert.False(FileUtil.UnpackFiles(env.PersistentPath + "/missing.zip", env.PersistentPath + "/dest/"));
        Assert.False(FileUtil.UnpackFiles(zip, env.Root + "/elsewhere/"));
        Assert.Equal(3, log.Messages(LogKind.Error).Count());
    }

    /// <summary>
    /// Each row pairs a place with whether it must be accepted. A new row needs a matching case in
    /// Place, whose default branch throws.
    /// </summary>
    public static TheoryData<string, bool> Places() => new()
    {
        { "persistent", true },
        { "packaged", true },
        { "link to inside", true },
        { "..", false },
        { "absolute outside", false },
        { "link out", false },
        { "link to a folder out, then ..", false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Files_read_for_scripts_stay_in_the_data_and_packaged_folders(string place, bool allowed)
    {
        using var env = new ShellTestEnv();
        string path = Place(env, place, isFolder: false);
        string dest = env.PersistentPath + "/dest/";
        using var log = new RecordingLogSink();

        if (allowed)
        {
            Assert.True(FileUtil.GetFileSize(path) > 0);
            Assert.True(FileUtil.UnpackFiles(path, dest));
            Assert.True(File.Exists(dest + "entry.txt"));
            // The result is not checked here; the log shows whether the path was refused.
            AssetBundleManager.DecryptAssetBundle(path);
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("is refused"));
            return;
        }
        // GetFileSize throws on a refused path, while UnpackFiles answers false and
        // DecryptAssetBundle null. Those two log the refusals counted at the end.
        var e = Assert.Throws<ArgumentException>(() => FileUtil.GetFileSize(path));
        Assert.Contains("outside the persistent data and packaged folders", e.Message);
        Assert.Contains(path, e.Message);
        Assert.False(FileUtil.UnpackFiles(path, dest));
        Assert.False(File.Exists(dest + "entry.txt"));
        Assert.Null(AssetBundleManager.DecryptAssetBundle(path));
        Assert.Equal(2, log.Messages(LogKind.Error).Count(m => m.Contains("is refused")));
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Folders_packed_for_scripts_stay_in_the_data_and_packaged_folders(string place, bool allowed)
    {
        using var env = new ShellTestEnv();
        string folder = Place(env, place, isFolder: true);
        string zip = env.PersistentPath + "/packed.zip";
        if (allowed)
        {
            FileUtil.PackFiles(zip, folder);
            using var archive = ZipFile.OpenRead(zip);
            // The entry name stays relative to the packed folder, even when that folder is reached
            // through a link.
            Assert.Equal("entry.txt", Assert.Single(archive.Entries).FullName);
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => FileUtil.PackFiles(zip, folder));
        Assert.Contains("outside the persistent data and packaged folders", e.Message);
        // The source must be checked before the archive is created, or a refused call would leave
        // a zip behind.
        Assert.False(File.Exists(zip));
    }

    /// <summary>An archive (or a folder holding one file) at a place a script might name; some are reached through links.</summary>
    private static string Place(ShellTestEnv env, string place, bool isFolder)
    {
        // These three exist in every case, so a refused path leads to something real and cannot
        // fail merely because it is missing.
        string inPersistent = Make(env.PersistentPath + "/in", isFolder);
        string inPackaged = Make(env.PackagedPath + "/android/in", isFolder);
        string outside = Make(env.Root + "/outside", isFolder);
        switch (place)
        {
            case "persistent": return inPersistent;
            case "packaged": return inPackaged;
            case "link to inside": return Link(env.PersistentPath + "/inner", inPackaged, isFolder);
            // The first .. cancels sub and the second leaves the persistent folder.
            case "..": return env.PersistentPath + "/sub/../../outside";
            case "absolute outside": return outside;
            case "link out": return Link(env.PersistentPath + "/link", outside, isFolder);
            // The link has to be followed before .. is applied: linkdir leads to elsewhere/deeper,
            // whose parent is elsewhere. A check that first shortened linkdir/.. as text would
            // accept this path. Both targets exist, so neither reading fails for a missing file.
            case "link to a folder out, then ..":
                // Read as text this is P/outside, which exists; the file system reads Root/elsewhere/outside.
                Make(env.PersistentPath + "/outside", isFolder);
                Make(env.Root + "/elsewhere/outside", isFolder);
                Directory.CreateDirectory(env.Root + "/elsewhere/deeper");
                Directory.CreateSymbolicLink(env.PersistentPath + "/linkdir", env.Root + "/elsewhere/deeper");
                return env.PersistentPath + "/linkdir/../outside";
            default: throw new ArgumentOutOfRangeException(nameof(place));
        }
    }

    /// <summary>
    /// Gives the folder and the archive the same single content, entry.txt, so both theories can
    /// look for one name.
    /// </summary>
    private static string Make(string path, bool isFolder)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (isFolder)
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(path + "/entry.txt", "inside");
            return path;
        }
        // Creating a zip throws when the file already exists, so a second call for the same path
        // returns early.
        if (File.Exists(path)) return path;
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        // Declared after the archive and so disposed before it, which completes the entry before
        // the archive is closed.
        using var w = new StreamWriter(archive.CreateEntry("entry.txt").Open(), Encoding.UTF8);
        w.Write("inside");
        return path;
    }

    private static string Link(string link, string target, bool isFolder)
    {
        // Windows tells file links from folder links, so the call has to match the kind of target.
        if (isFolder) Directory.CreateSymbolicLink(link, target);
        else File.CreateSymbolicLink(link, target);
        return link;
    }
}
