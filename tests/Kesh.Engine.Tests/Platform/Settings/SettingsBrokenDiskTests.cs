/*
 * Each test first writes a healthy store with StoreWithValues, then takes away the ability to
 * write by permission bits, a read-only remount or a filler file, and opens the store again. It
 * then compares values, log lines, the folder listing and the bytes of the file. SettingsStore is
 * static, so it must be closed before the disk is changed or unmounted. Dispose undoes mounts and
 * permissions before the temporary folder is deleted.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Kesh.Engine.Tests.Platform.Settings;

/// <summary>
/// A healthy store on a disk that refuses writes keeps its values readable, is never moved aside,
/// and reports refused writes once. Full and read-only disks are real small memory file systems,
/// mounted for the test (skipped where mounting is not allowed).
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SettingsBrokenDiskTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempFolder temp = new();
    /// <summary>
    /// Tells Dispose whether there is something to unmount. It stays false when mounting failed and
    /// the test was skipped.
    /// </summary>
    private bool mounted;

    public void Dispose()
    {
        // The store goes first, because a file system with open files cannot be unmounted.
        SettingsStore.Close();
        if (mounted) Run("umount", temp.Path);
        // After the unmount this lists the plain folder again. Clearing the read-only state here
        // and adding the write bit to the folder below lets the clean-up delete what the
        // permission test locked.
        foreach (var f in Directory.EnumerateFileSystemEntries(temp.Path, "*", SearchOption.AllDirectories)) File.SetAttributes(f, FileAttributes.Normal);
        new DirectoryInfo(temp.Path).UnixFileMode |= UnixFileMode.UserWrite;
        temp.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// True only if the program started, ended within ten seconds and returned 0. A missing
    /// program, a refusal and a time-out all come out as false, so callers can skip or fail on one
    /// value.
    /// </summary>
    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be started, for example when it is
            // not installed.
            return false;
        }
    }

    /// <summary>
    /// Must be called from a SkippableFact, since the skip is raised as an exception that a plain
    /// Fact would report as a failure. It also has to come before the store is written, as the
    /// mount hides whatever the folder held.
    /// </summary>
    private void MountSmallDisk(int kilobytes)
    {
        mounted = OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", temp.Path);
        Skip.IfNot(mounted, "mounting a small memory file system needs root and mount rights");
    }

    /// <summary>
    /// The store is closed before the path is returned, so callers can read the file's bytes as the
    /// state that must survive.
    /// </summary>
    private string StoreWithValues()
    {
        var file = temp.File("s.db");
        SettingsStore.Open(file);
        SettingsStore.SetInt("Language_Key", 39);
        SettingsStore.SetFloat("Volume", 0.25f);
        SettingsStore.SetString("Name", "Hạnh 名字");
        SettingsStore.Close();
        return file;
    }

    private static void AssertValuesReadable()
    {
        Assert.Equal(39, SettingsStore.GetInt("Language_Key"));
        Assert.Equal(0.25f, SettingsStore.GetFloat("Volume"));
        Assert.Equal("Hạnh 名字", SettingsStore.GetString("Name"));
    }

    private string[] Listing() => Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order().ToArray()!;

    /// <summary>
    /// Writes 4 KB blocks until the disk refuses one. The loop's upper bound is about 410 MB, far
    /// above the disks of at most 512 KB used here, so reaching the end means that the size limit
    /// did not work. The failure raised there is no IOException and passes the catch.
    /// </summary>
    private static void Fill(string path)
    {
        var block = new byte[4096];
        using var filler = new FileStream(path, FileMode.Create);
        try
        {
            for (int i = 0; i < 100_000; i++) filler.Write(block);
            Assert.Fail("the small disk never filled up");
        }
        catch (IOException)
        {
            // Full: exactly what the test wants.
        }
    }

    [Fact]
    public void A_read_only_folder_keeps_the_values_readable_and_the_file_in_place()
    {
        var file = StoreWithValues();
        // Taken before the folder is locked, to show at the end that not one byte of the file
        // changed.
        var bytes = File.ReadAllBytes(file);
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        new DirectoryInfo(temp.Path).UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                                                     UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // Root is not held back by permission bits: then only "readable and left in place" can be shown.
        bool bitsHold = !CanCreateFileIn(temp.Path);
        // The recorder starts after the preparation, so each line it holds comes from opening and
        // using the locked store.
        using var log = new RecordingLogSink();

        SettingsStore.Open(file);
        AssertValuesReadable();
        // All 50 writes are refused by the disk, yet the last value, 49, must be readable. The
        // failures are counted one by one while the log gets a single error.
        for (int i = 0; i < 50; i++) SettingsStore.SetInt("Counter", i);
        Assert.Equal(49, SettingsStore.GetInt("Counter"));
        if (bitsHold)
        {
            Assert.False(SettingsStore.IsWritable);
            Assert.Equal(50, SettingsStore.FailedWrites);
            Assert.Contains("read-only", Assert.Single(log.Messages(LogKind.Error)));
        }
        SettingsStore.Close();

        // The listing also shows that no journal side file and no renamed copy was left behind.
        Assert.Equal(["s.db"], Listing());
        Assert.DoesNotContain(log.Messages(LogKind.Error), m => m.Contains("damaged"));
        if (bitsHold) Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    /// <summary>
    /// Finds out by trying whether permission bits bind this user, since root can create the file
    /// in spite of them.
    /// </summary>
    private static bool CanCreateFileIn(string folder)
    {
        var probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    [SkippableFact]
    public void Read_only_media_keep_the_values_readable_and_refused_writes_are_reported_once()
    {
        MountSmallDisk(512);
        var file = StoreWithValues();
        var bytes = File.ReadAllBytes(file);
        // The store is closed at this point, which matters because a remount to read-only is
        // refused while a file is open for writing.
        Assert.True(Run("mount", "-o", "remount,ro", temp.Path));
        using var log = new RecordingLogSink();

        SettingsStore.Open(file);

        Assert.False(SettingsStore.IsWritable);
        AssertValuesReadable();
        for (int i = 0; i < 200; i++) SettingsStore.SetInt("Counter", i);
        // A deletion counts as a change too: 200 refused sets and this one make the 201 expected
        // below. The key must still be gone for readers, though the file keeps it.
        SettingsStore.DeleteKey("Volume");
        Assert.Equal(199, SettingsStore.GetInt("Counter"));
        Assert.False(SettingsStore.HasKey("Volume"));
        Assert.Equal(201, SettingsStore.FailedWrites);
        var error = Assert.Single(log.Messages(LogKind.Error));
        Assert.Contains(file, error);
        Assert.Contains("read-only", error);
        SettingsStore.Close();
        // The total is reported by Close as a warning, so the error from the first refusal stays
        // the only one.
        Assert.Contains(log.Messages(LogKind.Warning), m => m.Contains("201 changes never reached the disk"));
        Assert.Equal(["s.db"], Listing());
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [SkippableFact]
    public void A_full_disk_at_start_or_later_loses_nothing_and_says_so_once()
    {
        MountSmallDisk(256);
        var file = StoreWithValues();
        var bytes = File.ReadAllBytes(file);
        var filler = temp.File("filler");
        // Takes the remaining room while the store is closed, so the coming Open already meets a
        // full disk.
        Fill(filler);
        using var log = new RecordingLogSink();

        // Full at start: the side files of the journal cannot be made.
        SettingsStore.Open(file);
        AssertValuesReadable();
        SettingsStore.SetString("Name", "changed");
        Assert.Equal("changed", SettingsStore.GetString("Name"));
        var error = Assert.Single(log.Messages(LogKind.Error));
        Assert.DoesNotContain("damaged", error);
        SettingsStore.Close();
        Assert.DoesNotContain(Listing(), f => f.Contains("damaged"));
        // The changed name lived in memory only. The file still holds the old one, which the next
        // part relies on when it reads all three values again.
        Assert.Equal(bytes, File.ReadAllBytes(file));

        // Room again: the values were never lost. Then the disk fills while the store is open.
        File.Delete(filler);
        SettingsStore.Open(file);
        Assert.True(SettingsStore.IsWritable);
        AssertValuesReadable();
        Fill(filler);
        // Forgets the error of the first half, so that the Single check below counts only what the
        // second filling causes.
        log.Clear();
        // A hundred values of 3,000 characters are about 300 KB, more than the whole 256 KB disk,
        // so some writes must fail even if the file has free space inside.
        var big = new string('x', 3000);
        for (int i = 0; i < 100; i++) SettingsStore.SetString("Big" + i, big + i);
        Assert.Equal(big + 99, SettingsStore.GetString("Big99"));
        Assert.Single(log.Messages(LogKind.Error));
        Assert.True(SettingsStore.FailedWrites > 0);

        File.Delete(filler);
        // With room again, one write that succeeds is enough to announce the recovery.
        SettingsStore.SetInt("After", 1);
        Assert.Contains(log.Messages(LogKind.Info), m => m.Contains("writes reach the disk again"));
        SettingsStore.Close();
        // Reading after a close and reopen proves that the value reached the file and was not
        // merely held in memory.
        SettingsStore.Open(file);
        AssertValuesReadable();
        Assert.Equal(1, SettingsStore.GetInt("After"));
    }
}
