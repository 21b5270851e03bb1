using System.IO.Compression;
using System.Text;
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class FileUtilTests
{
    [Fact]
    public void Write_read_exist_and_size_under_persistent_data()
    {
        using var env = new ShellTestEnv();
        Assert.False(FileUtil.CheckFileExist("save/slot1.bin"));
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
        File.WriteAllText(env.PersistentPath + "/blocker", "a file where a folder should be");
        Assert.False(FileUtil.WriteBytesFile("blocker/x.bin", [1]));
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("save/../../outside.bin")]
    [InlineData("..")]
    public void Paths_leaving_persistent_data_are_refused_and_nothing_is_written(string path)
    {
        using var env = new ShellTestEnv();
        var e = Assert.Throws<ArgumentException>(() => FileUtil.WriteBytesFile(path, [1]));
        Assert.Contains("outside the persistent data folder", e.Message);
        Assert.False(File.Exists(Path.Combine(env.Root, "outside.bin")));
        Assert.Throws<ArgumentException>(() => FileUtil.ReadBytesFile(path));
        Assert.Throws<ArgumentException>(() => FileUtil.CheckFileExist(path));
    }

    [Fact]
    public void Pack_then_unpack_keeps_files_and_empty_folders()
    {
        using var env = new ShellTestEnv();
        string src = Path.Combine(env.Root, "src");
        env.WriteFile(src + "/a.txt", "alpha");
        env.WriteFile(src + "/sub/deep/b.txt", new string('b', 5000));
        Directory.CreateDirectory(src + "/empty");
        string zip = env.PersistentPath + "/pack.zip";

        FileUtil.PackFiles(zip, src);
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
        Directory.CreateDirectory(env.Root + "/src");
        Assert.Throws<ArgumentException>(() => FileUtil.PackFiles(env.Root + "/out.zip", env.Root + "/src"));
        Assert.False(File.Exists(env.Root + "/out.zip"));
    }

    [Fact]
    public void Unpacking_skips_absolute_and_climbing_entries()
    {
        using var env = new ShellTestEnv();
        string zip = env.Root + "/evil.zip";
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            foreach (var name in new[] { "ok/good.txt", "../escape.txt", "ok/../../escape2.txt", "/abs.txt", @"..\win.txt", "ok/./fine.txt" })
            {
                using var w = new StreamWriter(archive.CreateEntry(name).Open(), Encoding.UTF8);
                w.Write(name);
            }
        }
        using var log = new RecordingLogSink();
        string dest = env.PersistentPath + "/dest/";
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
        string zip = env.WriteFile(env.Root + "/bad.zip", "not a zip at all");
        using var log = new RecordingLogSink();
        Assert.False(FileUtil.UnpackFiles(zip, env.PersistentPath + "/dest/"));
        Assert.False(FileUtil.UnpackFiles(env.Root + "/missing.zip", env.PersistentPath + "/dest/"));
        Assert.False(FileUtil.UnpackFiles(zip, env.Root + "/elsewhere/"));
        Assert.Equal(3, log.Messages(LogKind.Error).Count());
    }
}
