/*
 * Checks the pack downloader by what it leaves on disk, what it reports and which requests the
 * server saw. A download asks HEAD first, compares the answer with the local res.zip and its
 * validator file, and then skips the GET, resumes with a Range or fetches the file whole.
 * RecordedDownload collects the callbacks as (Ok, Text) pairs, where Text is the url or a reason
 * for failure. PackSite serves the pack, injects faults and gives access to the local copy.
 */
using System.Security.Cryptography;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot.Downloads;

/// <summary>Pack downloads against the local update server: resume, restarts, stops and failures.</summary>
public sealed class HttpDownLoadTests
{
    private static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    /// <summary>
    /// The part must hold at least one byte and be shorter than the whole. Checking this first also
    /// keeps the slice below within range.
    /// </summary>
    private static void AssertPrefix(byte[] whole, byte[] part)
    {
        Assert.InRange(part.Length, 1, whole.Length - 1);
        Assert.True(whole.AsSpan(0, part.Length).SequenceEqual(part), "the bytes on disk are not the start of the pack");
    }

    /// <summary>Downloads until the server has cut the transfer once; answers the bytes left on disk.</summary>
    private static byte[] CutHalfway(PackSite site)
    {
        // A pack of 1,000,000 bytes is cut after 500,000. The fault is switched off again below so
        // that the caller's retry can run to the end.
        site.Server.Faults.CutAfterBytes = site.Pack.Length / 2;
        // A broken transfer makes two calls: first the reason, then the url, both with false.
        var calls = RecordedDownload.Run(site.Url, site.Data, calls: 2);
        site.Server.Faults.CutAfterBytes = -1;
        Assert.False(calls[0].Ok);
        Assert.Contains("broke off", calls[0].Text, StringComparison.Ordinal);
        Assert.Equal((false, site.Url), calls[1]);
        return site.Local();
    }

    [Fact]
    public async Task A_complete_file_on_disk_succeeds_without_a_GET()
    {
        await using var site = await PackSite.StartAsync(10_000);
        // The local file already has the length that HEAD reports, so nothing is left to fetch.
        site.WriteLocal(site.Pack);

        var download = new RecordedDownload().Start(site.Url, site.Data);
        Assert.Equal([(true, site.Url)], download.WaitFor(1));

        Assert.Empty(site.Gets());
        Assert.True(download.Http.isDone);
        Assert.Equal(1f, download.Http.progress);
        Assert.Equal(10_000, download.Http.totalLength);
        Assert.Equal(10_000, download.Http.fileLength);
    }

    [Fact]
    public async Task A_partial_file_is_resumed_from_its_length_and_its_progress_runs_from_there_to_1()
    {
        await using var site = await PackSite.StartAsync(10_000);
        site.WriteLocal(site.Pack[..4000]);

        var download = new RecordedDownload().Start(site.Url, site.Data);
        Assert.Equal([(true, site.Url)], download.WaitFor(1));

        var get = Assert.Single(site.Gets(1));
        // 4000 bytes are on disk, and offsets count from zero, so the first missing byte is number
        // 4000.
        Assert.Equal("bytes=4000-", get.Range);
        Assert.NotNull(get.IfRange);
        Assert.Equal(206, get.Status);
        Assert.Equal(site.Pack, site.Local());
        // Progress may read 0 before the transfer starts. After that it counts the bytes already
        // on disk, 4000 of 10,000, so it must not fall below 0.4.
        Assert.All(download.ProgressSeen.SkipWhile(p => p == 0f), p => Assert.InRange(p, 0.4f, 1f));
        Assert.Equal(1f, download.Http.progress);
        Assert.True(download.Http.isDone);
        // The validator sent in If-Range is the one kept beside the pack, which a later resume
        // depends on.
        Assert.Equal(File.ReadAllText(site.LocalPath + HttpDownLoad.ValidatorSuffix), get.IfRange);
    }

    [Fact]
    public async Task Close_stops_the_transfer_keeps_the_partial_file_and_the_next_attempt_resumes_it()
    {
        // 32 MiB is large enough for the transfer to be still running when Close is called after
        // the first bytes.
        await using var site = await PackSite.StartAsync(32 << 20);
        var first = new RecordedDownload().Start(site.Url, site.Data);
        Assert.True(SpinWait.SpinUntil(() => first.Http.fileLength > 0, TimeSpan.FromSeconds(30)));
        first.Http.Close();

        // A stop reports false with the url and, unlike a broken transfer, gives no reason first.
        Assert.Equal([(false, site.Url)], first.WaitFor(1));
        Assert.False(first.Http.isDone);
        var partial = site.Local();
        AssertPrefix(site.Pack, partial);
        Assert.Equal(partial.Length, first.Http.fileLength);

        Assert.Equal([(true, site.Url)], RecordedDownload.Run(site.Url, site.Data));
        Assert.Equal($"bytes={partial.Length}-", site.Gets(2)[^1].Range);
        Assert.Equal(Hash(site.Pack), Hash(site.Local()));
    }

    [Fact]
    public async Task A_transfer_cut_halfway_reports_the_break_and_the_retry_continues_from_the_bytes_on_disk()
    {
        await using var site = await PackSite.StartAsync(1_000_000);
        var partial = CutHalfway(site);
        AssertPrefix(site.Pack, partial);
        // Half the pack is an upper bound: bytes sent before the cut need not all have reached the
        // disk. The retry is therefore checked against the real length.
        Assert.True(partial.Length <= 500_000);

        var retry = new RecordedDownload().Start(site.Url, site.Data);
        Assert.Equal([(true, site.Url)], retry.WaitFor(1));
        var get = site.Gets(2)[^1];
        Assert.Equal($"bytes={partial.Length}-", get.Range);
        Assert.Equal(206, get.Status);
        Assert.Equal(Hash(site.Pack), Hash(site.Local()));
        Assert.True(retry.Http.speed > 0);
    }

    /// <summary>
    /// The first case replaces the pack before the retry starts, with one of equal length. The
    /// second replaces it after the retry's HEAD, with one shorter than the partial file.
    /// </summary>
    [Theory]
    [InlineData(false, 1_000_000)]
    [InlineData(true, 300_000)]
    public async Task A_pack_replaced_on_the_server_is_fetched_whole_and_never_joined_to_the_old_bytes(bool betweenHeadAndGet, int newSize)
    {
        await using var site = await PackSite.StartAsync(1_000_000);
        CutHalfway(site);
        // Read before the retry, because a successful download stores the new pack's validator in
        // the same file.
        string kept = File.ReadAllText(site.LocalPath + HttpDownLoad.ValidatorSuffix);
        var replacement = RandomNumberGenerator.GetBytes(newSize);
        RecordedDownload download;
        if (betweenHeadAndGet)
        {
            // CutHalfway has already caused a HEAD, so the wait below looks for a count above this
            // one.
            int heads = site.Server.Requests.Count(r => r.Method == "HEAD");
            // Holding back the answers leaves time to swap the pack before the GET is served.
            site.Server.Faults.Delay = TimeSpan.FromMilliseconds(800);
            download = new RecordedDownload().Start(site.Url, site.Data);
            Assert.True(SpinWait.SpinUntil(() => site.Server.Requests.Count(r => r.Method == "HEAD") > heads, TimeSpan.FromSeconds(30)));
            // The GET is on its way and waits in the server's delay: it gets the new file, shorter
            // than the bytes on disk.
            site.Replace(replacement);
        }
        else
        {
            // Same length: only the validator tells the versions apart.
            site.Replace(replacement);
            download = new RecordedDownload().Start(site.Url, site.Data);
        }
        Assert.Equal([(true, site.Url)], download.WaitFor(1));

        // The last GET belongs to the retry; the earlier one is the transfer that was cut.
        var get = site.Gets(2)[^1];
        Assert.Equal(200, get.Status);
        if (betweenHeadAndGet)
        {
            // The stale If-Range was answered with the whole file.
            Assert.StartsWith("bytes=", get.Range);
            Assert.Equal(kept, get.IfRange);
        }
        else
        {
            // The changed validator showed on HEAD: the file was asked for whole at once.
            Assert.Null(get.Range);
        }
        Assert.Equal(Hash(site.Pack), Hash(site.Local()));
        Assert.NotEqual(kept, File.ReadAllText(site.LocalPath + HttpDownLoad.ValidatorSuffix));
    }

    [Fact]
    public async Task A_partial_file_longer_than_the_remote_file_starts_again()
    {
        await using var site = await PackSite.StartAsync(10_000);
        // The local file has 10,500 bytes against 10,000 on the server. Its start matches, but it
        // still has to be fetched whole, without a Range, and the extra 500 bytes must be gone.
        site.WriteLocal([.. site.Pack, .. RandomNumberGenerator.GetBytes(500)]);

        Assert.Equal([(true, site.Url)], RecordedDownload.Run(site.Url, site.Data));
        Assert.Null(Assert.Single(site.Gets(1)).Range);
        Assert.Equal(site.Pack, site.Local());
    }

    /// <summary>
    /// A 200 answer already carries the whole file, so one GET is enough. A 206 that starts at 4100
    /// instead of 4000 would leave a gap of 100 bytes, so a second GET follows without a Range,
    /// shown here as null.
    /// </summary>
    [Theory]
    [InlineData(MisreadingRangeServer.Misreading.IgnoresRanges, new[] { "bytes=4000-" })]
    [InlineData(MisreadingRangeServer.Misreading.StartsLater, new[] { "bytes=4000-", null })]
    public void Answers_that_do_not_continue_the_bytes_on_disk_restart_the_file(MisreadingRangeServer.Misreading misreading, string?[] ranges)
    {
        var pack = RandomNumberGenerator.GetBytes(300_000);
        using var server = new MisreadingRangeServer(pack, misreading);
        var data = Directory.CreateTempSubdirectory("kesh-packs-").FullName;
        try
        {
            // The local name is res.zip although this server's url ends in pack.zip.
            File.WriteAllBytes(Path.Combine(data, "res.zip"), pack[..4000]);
            Assert.Equal([(true, server.Url)], RecordedDownload.Run(server.Url, data));
            Assert.Equal(ranges, server.GetRanges);
            Assert.Equal(Hash(pack), Hash(File.ReadAllBytes(Path.Combine(data, "res.zip"))));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("error status")]
    [InlineData("closed port")]
    public async Task A_failed_HEAD_ends_the_download_at_once_with_the_url(string failure)
    {
        await using var site = await PackSite.StartAsync(10_000);
        string url = site.Url;
        // FailNext spoils just the next request, which is the HEAD. The other case keeps the path
        // but uses a port where nothing listens.
        if (failure == "error status") site.Server.Faults.FailNext = 1;
        else url = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}{PackSite.PackPath}";

        var download = new RecordedDownload().Start(url, site.Data);
        Assert.Equal([(false, url)], download.WaitFor(1));
        Assert.Empty(site.Gets());
        Assert.False(File.Exists(site.LocalPath));
        // The length comes from HEAD, so it stays 0 when HEAD fails.
        Assert.Equal(0, download.Http.totalLength);
    }

    /// <summary>
    /// With 40,000 of 100,000 bytes on disk, 60,000 are still to come, and the margin is added to
    /// that. One byte less than the sum is refused; exactly the sum is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, false)]
    [InlineData(40_000, 60_000 + HttpDownLoad.FreeSpaceMargin - 1, false)]
    [InlineData(40_000, 60_000 + HttpDownLoad.FreeSpaceMargin, true)]
    public async Task The_free_disk_space_must_hold_the_bytes_still_to_come(int onDisk, long free, bool enough)
    {
        await using var site = await PackSite.StartAsync(100_000);
        if (onDisk > 0) site.WriteLocal(site.Pack[..onDisk]);
        // The probe is static, so the finally block puts it back; otherwise later tests would see
        // the invented free space.
        var probe = DiskSpace.Probe;
        string? probed = null;
        DiskSpace.Probe = folder =>
        {
            probed = folder;
            return free;
        };
        try
        {
            var calls = RecordedDownload.Run(site.Url, site.Data);
            Assert.Equal(site.Data, probed);
            if (enough)
            {
                Assert.Equal([(true, site.Url)], calls);
                Assert.Equal(site.Pack, site.Local());
                return;
            }
            long need = 100_000 - onDisk + HttpDownLoad.FreeSpaceMargin;
            Assert.Equal([(false, $"not enough free disk space: need {need} bytes, have {free}")], calls);
            Assert.Empty(site.Gets());
            // A refusal comes before anything is written: a partial file keeps its bytes, a
            // missing one is not created, and no validator file appears.
            Assert.Equal(onDisk > 0, File.Exists(site.LocalPath));
            if (onDisk > 0) Assert.Equal(site.Pack[..onDisk], site.Local());
            Assert.False(File.Exists(site.LocalPath + HttpDownLoad.ValidatorSuffix));
        }
        finally
        {
            DiskSpace.Probe = probe;
        }
    }

    [Fact]
    public async Task Disk_failures_end_the_download_through_the_callback_with_what_went_wrong()
    {
        await using var site = await PackSite.StartAsync(300_000);
        // On Linux, /dev/full can be opened but fails every write as if the disk were full. The
        // link makes the downloader meet that error while writing res.zip.
        File.CreateSymbolicLink(site.LocalPath, "/dev/full");
        var calls = RecordedDownload.Run(site.Url, site.Data, calls: 2);
        Assert.False(calls[0].Ok);
        Assert.StartsWith($"cannot write {site.Data}/res.zip: ", calls[0].Text);
        Assert.Equal((false, site.Url), calls[1]);

        // A folder that cannot be made: a file stands in its place.
        string blocked = Path.Combine(site.Root, "blocked");
        File.WriteAllText(blocked, "");
        // Here the failure is in preparing the folder, and the reason must name the path that
        // stood in the way.
        var failed = Assert.Single(RecordedDownload.Run(site.Url, Path.Combine(blocked, "data")));
        Assert.False(failed.Ok);
        Assert.Contains(blocked, failed.Text, StringComparison.Ordinal);
    }
}
