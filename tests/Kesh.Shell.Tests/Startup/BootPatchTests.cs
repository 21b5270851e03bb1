/*
 * Boots the game headless against a real loopback update server and checks what ends up on disk,
 * in the settings store, in the log and in the server's request list. Each test fills the server's
 * folder with the shipped packs, may then damage, rename or re-sign one or set a server fault, and
 * after that calls Start and runs frames until a log line or dialog appears. The preparation has
 * to come before Start, because the boot begins fetching as frames run. Settings, install paths
 * and dialogs are static state shared with the scene, so one scene lives at a time and Dispose
 * clears it.
 */
using System.IO.Compression;
using Kesh.ContentBuilder;
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;
using Kesh.Shell.Startup;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.Startup;

/// <summary>The boot fetching, checking and installing the shipped update folder's packs from the real server.</summary>
public sealed class BootPatchTests : IDisposable
{
    /// <summary>
    /// Not readonly because Renew swaps it; Dispose releases whichever scene is current at the end.
    /// </summary>
    private BootScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Replaces the scene with one whose configuration is changed. The old scene goes first because
    /// both its Dispose and the new constructor reset the same static managers; in the other order
    /// the late Dispose would wipe the new scene's state. The new scene has an empty update folder,
    /// so packs are served after this call.
    /// </summary>
    private void Renew(Action<GameConfig> configure)
    {
        scene.Dispose();
        scene = new BootScene(configure);
    }

    /// <summary>
    /// Waits up to 60 real seconds for the log line that marks the updated or shipped scripts
    /// taking over. A timeout gives false instead of throwing, so the caller's assertion can print
    /// the log. Reboot clears the log, which lets the same check work for a second start.
    /// </summary>
    private bool Entered() => scene.RunUntil(() => scene.Log.Contains("DoMain2"), 60);

    /// <summary>
    /// Passed as the assertion's message, it is evaluated after the wait beside it, so it shows the
    /// log as it stood when the wait ended.
    /// </summary>
    private string Diagnostics() => string.Join("\n", scene.Log.Entries.Select(e => e.Kind + " " + e.Message));

    private static string Install => PathUtil.PackInstallPath;

    /// <summary>Signs a pack the test changed with the developer's key, as the content builder does.</summary>
    private static void Resign(string pack)
    {
        // The bare file name goes into the signing together with the content, so a pack that is
        // renamed needs a new signature just as an edited one does.
        using var key = SigningKey.LoadOrCreate(SigningKey.DefaultPath);
        File.WriteAllBytes(pack + PackSignature.Extension, PackSignature.Sign(pack, Path.GetFileName(pack), key));
    }

    /// <summary>
    /// Takes the path without its leading slash and matches it exactly, so requests for the
    /// signature file next to a pack are not counted as downloads of the pack.
    /// </summary>
    private int Gets(string pack) => scene.Server.Requests.Count(r => r.Method == "GET" && r.Path == "/" + pack);

    [Fact]
    public void A_fresh_install_downloads_both_packs_installs_them_and_runs_the_updated_scripts()
    {
        scene.ServeShippedPacks();
        scene.Start();
        Assert.True(Entered(), Diagnostics());

        Assert.Contains("scripts: data pack 1", scene.Log.Messages(LogKind.Info));
        // The pack's scripts must be the ones that ran; an install that succeeded while the
        // shipped scripts still started would pass the line above alone.
        Assert.DoesNotContain("scripts: shipped", scene.Log.Messages(LogKind.Info));
        Assert.Equal(1, Gets(BootScene.ResPack));
        Assert.Equal(1, Gets("android2001/data_1.zip"));
        Assert.True(File.Exists(Path.Combine(Install, "lua.u3d")));
        Assert.True(File.Exists(Path.Combine(Install, "news.u3d")));
        // Opening the installed bundle and reading its text proves that the content arrived whole,
        // where the existence checks prove just the names.
        var news = AssetBundle.LoadFromFile(Path.Combine(Install, "news.u3d"))!;
        Assert.StartsWith("Patch 1:", news.LoadAsset<TextAsset>("news")!.text, StringComparison.Ordinal);
        news.Unload(true);
        Assert.Equal(GameConfig.remoteConfig.resVersion, SettingsStore.GetString(GameConfig.LocalResVersionKey));
        Assert.Equal("1", SettingsStore.GetString(GameConfig.LocalSubVersionKey));
        // From here on the leftovers are checked: both downloads, the staging folder and its
        // journal must be gone once the install is complete.
        Assert.False(File.Exists(Path.Combine(Device.persistentDataPath, "res.zip")));
        Assert.False(File.Exists(Path.Combine(Device.persistentDataPath, "data.zip")));
        Assert.False(Directory.Exists(PackStaging.StagingFolderOf(Install)));
        Assert.False(File.Exists(PackStaging.JournalPath));
    }

    [Fact]
    public void A_second_start_fetches_nothing_and_runs_the_installed_scripts()
    {
        scene.ServeShippedPacks();
        scene.Start();
        Assert.True(Entered(), Diagnostics());
        int packs = scene.Server.Requests.Count(r => r.Path.EndsWith(".zip", StringComparison.Ordinal));

        // Files and settings survive the reboot while the log is cleared, so the script line found
        // below comes from the second run. The server keeps its request list, hence two
        // configuration requests in total, one for each start, against an unchanged number of pack
        // requests.
        scene.Reboot();
        Assert.True(Entered(), Diagnostics());
        Assert.Equal(packs, scene.Server.Requests.Count(r => r.Path.EndsWith(".zip", StringComparison.Ordinal)));
        Assert.Equal(2, scene.ConfigRequests);
        Assert.Contains("scripts: data pack 1", scene.Log.Messages(LogKind.Info));
    }

    public static TheoryData<string, string> BrokenPacks => new()
    {
        { "tampered", "does not match" },
        { "unsigned", "could not be fetched" },
        { "other signature", "does not match" },
    };

    [Theory]
    [MemberData(nameof(BrokenPacks))]
    public void A_pack_that_fails_its_signature_is_never_installed_and_ends_in_the_error_dialog(string fault, string reason)
    {
        scene.ServeShippedPacks();
        var data = scene.Pack("android2001/data_1.zip");
        switch (fault)
        {
            case "tampered":
                var bytes = File.ReadAllBytes(data);
                // Flips one bit of the middle byte. The length stays the same, so a size check
                // could not notice the change and the signature has to.
                bytes[bytes.Length / 2] ^= 0x20;
                File.WriteAllBytes(data, bytes);
                break;
            case "unsigned":
                File.Delete(data + PackSignature.Extension);
                break;
            default:
                // A well-formed signature made with the right key, but for the resource pack: it
                // must not be accepted for the data pack.
                File.Copy(scene.Pack(BootScene.ResPack) + PackSignature.Extension, data + PackSignature.Extension, overwrite: true);
                break;
        }
        scene.Start();
        Assert.True(scene.RunUntil(() => scene.DialogMessage is not null, 60), Diagnostics());

        Assert.Equal(BootTexts.Get(BootText.DataPackFailed), scene.DialogMessage);
        // The data pack is fetched four times in all before the boot gives up and shows the
        // dialog.
        Assert.Equal(4, Gets("android2001/data_1.zip"));
        Assert.Contains(scene.Log.Messages(LogKind.Error), m => m.Contains("'data_1.zip' is not installed", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Install, "lua.u3d")));
        // No version is recorded for a refused pack, so a later start does not take it for
        // installed.
        Assert.Equal("", SettingsStore.GetString(GameConfig.LocalSubVersionKey));
        Assert.False(File.Exists(Path.Combine(Device.persistentDataPath, "data.zip")));
        Assert.DoesNotContain("scripts: data pack 1", scene.Log.Messages(LogKind.Info));
    }

    [Fact]
    public void Entries_that_climb_out_of_the_install_folder_are_skipped()
    {
        scene.ServeShippedPacks();
        var data = scene.Pack("android2001/data_1.zip");
        using (var zip = ZipFile.Open(data, ZipArchiveMode.Update))
        {
            // The stream closes before the archive, and the archive is written out when the outer
            // block ends. Signing therefore has to follow the block, or it would cover the old
            // bytes.
            using var s = zip.CreateEntry("../../../escaped.txt").Open();
            s.Write("out"u8);
        }
        Resign(data);
        scene.Start();
        Assert.True(Entered(), Diagnostics());

        // Searches the whole test root, since the entry climbs three levels and could land in any
        // folder above the install folder.
        Assert.Empty(Directory.GetFiles(scene.Env.Root, "escaped.txt", SearchOption.AllDirectories));
        Assert.Contains(scene.Log.Messages(LogKind.Warning), m => m.Contains("leaves the destination", StringComparison.Ordinal));
        // Skipping the bad entry does not fail the pack: its other entries are still installed.
        Assert.True(File.Exists(Path.Combine(Install, "lua.u3d")));
    }

    [Fact]
    public void A_cut_download_resumes_from_the_bytes_on_disk()
    {
        scene.ServeShippedPacks();
        var data = scene.Pack("android2001/data_1.zip");
        // A pack big enough that half of it is on the wire before the cut.
        using (var zip = ZipFile.Open(data, ZipArchiveMode.Update))
        {
            // 4 << 20 is 4,194,304 random bytes stored uncompressed, so the pack stays above 4 MiB
            // and the cut at half its size falls beyond 2 MiB.
            using var s = zip.CreateEntry("padding.bin", CompressionLevel.NoCompression).Open();
            s.Write(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4 << 20));
        }
        Resign(data);
        long size = new FileInfo(data).Length;
        scene.Server.Faults.CutAfterBytes = size / 2;
        scene.Start();
        // The fault is lifted once the server has recorded a cut for this pack. Lifting it sooner
        // might let the first transfer finish; leaving it on could cut the following attempts too.
        Assert.True(scene.RunUntil(() => scene.Server.Requests.Any(r => r.Path == "/android2001/data_1.zip" && r.Fault == "cut"), 60), Diagnostics());
        scene.Server.Faults.CutAfterBytes = -1;
        Assert.True(Entered(), Diagnostics());

        var gets = scene.Server.Requests.Where(r => r.Method == "GET" && r.Path == "/android2001/data_1.zip").ToList();
        Assert.True(gets.Count >= 2);
        // A later request must start past the first byte: "bytes=2097152-" counts as a resume,
        // while "bytes=0-" would be a fresh download under another name.
        Assert.Contains(gets.Skip(1), r => r.Range is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && range != "bytes=0-");
        Assert.Contains("scripts: data pack 1", scene.Log.Messages(LogKind.Info));
    }

    /// <summary>
    /// The limit lies just above 15 × 1024 = 15360 KB: that size passes silently and one KB more
    /// raises the question.
    /// </summary>
    [Theory]
    [InlineData(15360, false)]
    [InlineData(15361, true)]
    public void On_mobile_data_a_pack_of_15361_KB_or_more_is_asked_about(int sizeKb, bool asked)
    {
        DeviceFacts.reachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        scene.ServeShippedPacks();
        var res = scene.Pack(BootScene.ResPack);
        // The size is part of the name and of the version string, so "1|1_15361" leads to
        // res_1_15361.zip. The file's content is the same in both cases, which means the question
        // depends on the stated size and not on the file's length.
        var renamed = scene.Pack($"android2001/res_1_{sizeKb}.zip");
        File.Move(res, renamed);
        File.Delete(res + PackSignature.Extension);
        Resign(renamed);
        scene.WriteConfig($$"""{ "android": { "2001": "1|1_{{sizeKb}}" } }""");
        scene.Start();

        if (!asked)
        {
            // Nobody answers a dialog on this path, so reaching the scripts shows that none held
            // the boot up.
            Assert.True(Entered(), Diagnostics());
            return;
        }
        Assert.True(scene.RunUntil(() => scene.DialogMessage is not null), Diagnostics());
        // 15361 / 1024 is 15.0009, shown with one decimal as 15.0M.
        Assert.Equal(BootTexts.Format(BootText.DownloadSizeResource, "15.0M"), scene.DialogMessage);
        scene.Host.RunSeconds(0.5f);
        Dialog.Hide(DialogState.CANCEL, null);
        // Cancelling must bring the same question back. Its text is identical to the first one's,
        // so the message alone could not tell a new dialog from the old; the visible type is
        // checked as well.
        Assert.True(scene.RunUntil(() => scene.DialogMessage is not null && Dialog.current?.visibleType == VisibleType.NONE));
        Assert.Equal(BootTexts.Format(BootText.DownloadSizeResource, "15.0M"), scene.DialogMessage);
        Dialog.Hide(DialogState.OK, null);
        Assert.True(Entered(), Diagnostics());
    }

    [Fact]
    public void A_due_base_pack_comes_from_the_platform_folder_and_the_game_starts_without_a_data_check()
    {
        Renew(c => c.m_isBaseUpdate = true);
        scene.ServeShippedPacks();
        scene.Start();
        Assert.True(Entered(), Diagnostics());

        // The base pack replaces both others: it is fetched once from the platform folder, the
        // resource and data packs are not requested, and the data version is recorded all the
        // same.
        Assert.Equal(1, Gets("android/base2_1.zip"));
        Assert.Equal(0, Gets("android2001/data_1.zip"));
        Assert.Equal(0, Gets(BootScene.ResPack));
        Assert.True(GameUtil.isDownBaseRes);
        Assert.Equal("1", SettingsStore.GetString(GameConfig.LocalSubVersionKey));
        Assert.Contains("scripts: data pack 1", scene.Log.Messages(LogKind.Info));
        Assert.Contains(scene.Log.Messages(LogKind.Info), m => m.EndsWith("/android/base2_1.zip", StringComparison.Ordinal) && m.StartsWith("download:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_full_disk_stops_the_boot_with_its_dialog_and_records_nothing(int checksWithRoom)
    {
        scene.ServeShippedPacks();
        int checks = 0;
        var probe = DiskSpace.Probe;
        // Reports ample room for the first checksWithRoom calls and 1000 bytes afterwards. The
        // interlocked count stays right even if checks run on different threads.
        DiskSpace.Probe = _ => Interlocked.Increment(ref checks) <= checksWithRoom ? long.MaxValue : 1000;
        try
        {
            scene.Start();
            Assert.True(scene.RunUntil(() => scene.DialogMessage is not null, 60), Diagnostics());
        }
        finally
        {
            // The probe is static, so it is put back even when the assertion fails; otherwise
            // later tests would see a full disk.
            DiskSpace.Probe = probe;
        }
        Assert.Equal(BootTexts.Get(BootText.NotEnoughSpace), scene.DialogMessage);
        Assert.Contains(scene.Log.Messages(LogKind.Error), m => m.Contains("does not fit on the disk", StringComparison.Ordinal));
        // With 0 the first check already fails and the pack is not requested (0 + 1 = 1). With 1
        // the download goes through and a later check stops the boot (1 + 0 = 1).
        Assert.Equal(1, Gets(BootScene.ResPack) + (checksWithRoom == 0 ? 1 : 0));
        Assert.Equal("", SettingsStore.GetString(GameConfig.LocalResVersionKey));
        // Holds when the install folder is missing as well as when it exists but is empty.
        Assert.False(Directory.Exists(Install) && Directory.EnumerateFileSystemEntries(Install).Any());
    }

    [Fact]
    public void An_install_folder_that_cannot_be_written_ends_in_the_error_dialog_with_nothing_recorded()
    {
        scene.ServeShippedPacks();
        Directory.CreateDirectory(Path.GetDirectoryName(PackStaging.StagingFolderOf(Install).TrimEnd('/'))!);
        // A plain file takes the staging folder's path, so the folder cannot be created there. The
        // parent is made first because writing a file does not create folders, and the trailing
        // slash is trimmed to get a file name.
        File.WriteAllText(PackStaging.StagingFolderOf(Install).TrimEnd('/'), "a file where the staging folder goes");
        scene.Start();
        Assert.True(scene.RunUntil(() => scene.DialogMessage is not null, 60), Diagnostics());

        Assert.Equal(BootTexts.Get(BootText.ResourcePackFailed), scene.DialogMessage);
        Assert.Contains(scene.Log.Messages(LogKind.Error), m => m.Contains("cannot be unpacked", StringComparison.Ordinal));
        Assert.Equal("", SettingsStore.GetString(GameConfig.LocalResVersionKey));
        Assert.Equal("", SettingsStore.GetString(GameConfig.LocalSubVersionKey));
        // One request: a failure to unpack is not answered by downloading the pack again.
        Assert.Equal(1, Gets(BootScene.ResPack));
    }

    [Fact]
    public void A_download_of_150_seconds_reports_at_its_start_after_60_and_120_seconds_and_at_its_end()
    {
        scene.ServeShippedPacks();
        scene.Server.Faults.Hold("/android2001/data_1.zip");
        scene.Start();
        // Game time may advance only once the request is held at the server; otherwise part of the
        // 150 seconds would pass before the download began.
        Assert.True(scene.RunUntil(() => scene.Server.Faults.Held == 1), Diagnostics());
        // The transfer waits at the server while 150 s of game time pass on the clock.
        scene.Host.RunSeconds(150f);
        scene.Server.Faults.Release();
        Assert.True(Entered(), Diagnostics());
        scene.SettleReports();

        var reports = scene.Reports.Records().Where(r => r.V == 3 && r.File!.EndsWith("/data_1.zip", StringComparison.Ordinal)).ToList();
        long size = new FileInfo(scene.Pack("android2001/data_1.zip")).Length;
        // One at the start, one at 60 s, one at 120 s and one at the end make four; 150 s ends
        // before a report at 180 s would be due.
        Assert.Equal(4, reports.Count);
        // The first goes out as the download starts, before the server has told the size.
        Assert.Equal((0L, 0L), (reports[0].FileSize!.Value, reports[0].DownloadSize!.Value));
        Assert.All(reports.Skip(1), r => Assert.Equal(size, r.FileSize));
        Assert.Equal(size, reports[^1].DownloadSize);
    }
}
