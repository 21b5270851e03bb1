/*
 * Exercises the switch from a staged pack to an installed one, both in one go through Commit and
 * after an interruption through Recover. Stage fills the staging folder, and a test then commits
 * it, leaves it as an unfinished unpack, or writes the install journal by hand. The journal
 * decides what Recover does: with a valid one it finishes the switch and returns true, while
 * without one, or with one it refuses, it returns false and the installed files stay as they were.
 * xUnit builds a new object for each test, so the folders and settings start fresh.
 */
using System.Text.Json;
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public sealed class PackStagingTests : IDisposable
{
    private readonly ShellTestEnv env = new();
    private readonly string install;

    public PackStagingTests()
    {
        // The field initializer has built the environment by now, so the install path is read
        // after the device folders are configured.
        install = PathUtil.PackInstallPath;
        Directory.CreateDirectory(install);
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// A record carries either a text or a number, with null in the other place; the commit test
    /// reads them back with GetString and GetInt.
    /// </summary>
    private static readonly PackStaging.Record[] Versions = [new("android2001_resVersion", "3_20", null), new("is_DownBaseRes", null, 2001)];

    private void Stage(params (string Rel, string Text)[] files)
    {
        // Files go in under their path relative to the install folder, so "en/map.u3d" also covers
        // a subfolder that is not installed yet.
        var staging = PackStaging.PrepareStaging(install);
        foreach (var (rel, text) in files) env.WriteFile(Path.Combine(staging, rel), text);
    }

    private string Installed(string rel) => File.ReadAllText(Path.Combine(install, rel));

    [Fact]
    public void A_commit_replaces_and_adds_files_records_the_versions_and_leaves_no_trace()
    {
        env.WriteFile(Path.Combine(install, "ui.u3d"), "old ui");
        env.WriteFile(Path.Combine(install, "keep.u3d"), "untouched");
        Stage(("ui.u3d", "new ui"), ("en/map.u3d", "new map"));

        var pack = env.WriteFile(Path.Combine(env.PersistentPath, "res.zip"), "pack");
        env.WriteFile(pack + ".validator", "\"v1\"");

        PackStaging.Commit(install, Versions, pack);
        Assert.Equal(("new ui", "new map", "untouched"), (Installed("ui.u3d"), Installed("en/map.u3d"), Installed("keep.u3d")));
        Assert.False(File.Exists(pack) || File.Exists(pack + ".validator"), "the used pack and its validator are deleted");
        Assert.Equal("3_20", SettingsStore.GetString("android2001_resVersion"));
        Assert.Equal(2001, SettingsStore.GetInt("is_DownBaseRes"));
        Assert.False(File.Exists(PackStaging.JournalPath));
        Assert.False(Directory.Exists(PackStaging.StagingFolderOf(install)));
        // The commit has removed its journal and staging folder, so a later start finds nothing to
        // finish.
        Assert.False(PackStaging.Recover(install));
    }

    [Fact]
    public void A_switch_cut_short_by_a_crash_is_finished_at_the_next_start_with_its_versions()
    {
        env.WriteFile(Path.Combine(install, "a.u3d"), "old a");
        env.WriteFile(Path.Combine(install, "b.u3d"), "old b");
        Stage(("a.u3d", "new a"), ("b.u3d", "new b"));
        var staging = PackStaging.StagingFolderOf(install);
        var backup = install.TrimEnd('/') + ".backup/";
        var pack = env.WriteFile(Path.Combine(env.PersistentPath, "res.zip"), "pack");
        // The journal is written by hand to fix the state in the middle of a switch, so its
        // property names must match what Recover reads.
        File.WriteAllText(PackStaging.JournalPath, JsonSerializer.Serialize(new
        {
            Staging = staging, Target = install, Backup = backup, Files = new[] { "a.u3d", "b.u3d" },
            Records = new[] { new { Key = "android2001_resVersion", Text = (string?)"3_20", Number = (int?)null } },
            Pack = pack,
        }));
        // The crash came after a.u3d had moved and before b.u3d did.
        Directory.CreateDirectory(backup);
        // At this point a.u3d has its old copy in the backup and its new one installed, while
        // b.u3d is still old in the install folder and new in staging. Recover must accept that
        // a.u3d is gone from staging and still move b.u3d.
        File.Move(Path.Combine(install, "a.u3d"), Path.Combine(backup, "a.u3d"));
        File.Move(Path.Combine(staging, "a.u3d"), Path.Combine(install, "a.u3d"));

        Assert.True(PackStaging.Recover(install));
        Assert.Equal(("new a", "new b"), (Installed("a.u3d"), Installed("b.u3d")));
        Assert.Equal("3_20", SettingsStore.GetString("android2001_resVersion"));
        Assert.False(Directory.Exists(backup));
        Assert.False(File.Exists(pack), "the pack the switch used up is deleted with it");
        Assert.False(File.Exists(PackStaging.JournalPath));
    }

    [Fact]
    public void An_unpack_cut_short_leaves_the_installed_pack_and_its_staging_is_removed_at_the_next_start()
    {
        env.WriteFile(Path.Combine(install, "a.u3d"), "old a");
        Stage(("a.u3d", "new a"), ("b.u3d", "new b"));
        // With no journal the staged files may be incomplete, so Recover drops both side folders
        // instead of installing from them.
        Directory.CreateDirectory(PackStaging.BackupFolderOf(install));

        Assert.False(PackStaging.Recover(install));
        Assert.Equal("old a", Installed("a.u3d"));
        Assert.False(File.Exists(Path.Combine(install, "b.u3d")));
        Assert.False(Directory.Exists(PackStaging.StagingFolderOf(install)));
        Assert.False(Directory.Exists(PackStaging.BackupFolderOf(install)));
    }

    /// <summary>
    /// The rows are unreadable JSON, folders of another install, a file path climbing out of the
    /// folders, a pack outside the data folder, and a file inside it that is not a .zip.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "Staging": "/tmp/x.staging/", "Target": "/tmp/x/", "Backup": "/tmp/x.backup/", "Files": ["a"], "Records": [] }""")]
    [InlineData("""{ "Staging": "STAGING", "Target": "TARGET", "Backup": "BACKUP", "Files": ["../../escape.txt"], "Records": [] }""")]
    [InlineData("""{ "Staging": "STAGING", "Target": "TARGET", "Backup": "BACKUP", "Files": [], "Records": [], "Pack": "OUTSIDE" }""")]
    [InlineData("""{ "Staging": "STAGING", "Target": "TARGET", "Backup": "BACKUP", "Files": [], "Records": [], "Pack": "NOTAPACK" }""")]
    public void A_broken_or_foreign_journal_moves_nothing_and_is_removed(string json)
    {
        using var log = new RecordingLogSink();
        env.WriteFile(Path.Combine(install, "a.u3d"), "old a");
        var outside = env.WriteFile(Path.Combine(env.Root, "keep.zip"), "not ours");
        var notAPack = env.WriteFile(Path.Combine(env.PersistentPath, "keep.db"), "not a pack");
        // Attribute arguments must be constants, so the real paths are filled in here. Replace is
        // case-sensitive, so "STAGING" changes and the property name "Staging" does not.
        json = json.Replace("STAGING", PackStaging.StagingFolderOf(install)).Replace("TARGET", install).Replace("BACKUP", install.TrimEnd('/') + ".backup/")
            .Replace("OUTSIDE", outside).Replace("NOTAPACK", notAPack);
        File.WriteAllText(PackStaging.JournalPath, json);

        Assert.False(PackStaging.Recover(install));
        Assert.Equal("old a", Installed("a.u3d"));
        Assert.True(File.Exists(outside) && File.Exists(notAPack));
        Assert.False(File.Exists(PackStaging.JournalPath));
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("install journal", StringComparison.Ordinal));
    }
}
