/*
 * Compares two download rates and turns the result into an exit code. Run owns a temp folder and
 * blocks on Measure, which writes a random file, serves it, then calls Ours and Curl in turn with
 * the same target path. Each of these clears the target through Fresh, downloads, checks the
 * result and returns MB/s, or throws, which ends the run. The medians of the two lists decide
 * between exit code 0 and 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Kesh.DevServer.Update;
using Kesh.Shell.Boot;

namespace Kesh.Benchmarks.Net;

/// <summary>
/// Pack download throughput: <see cref="HttpDownLoad"/> beside curl, both fetching the same 200 MB
/// file whole from the same local update server on loopback into the same folder, runs alternating.
/// Run with "-- pack-download".
/// </summary>
internal static class PackDownloadFigures
{
    public const string Command = "pack-download";
    /// <summary>
    /// 200 &lt;&lt; 20 is 209,715,200 bytes; rates are divided by 1 &lt;&lt; 20 as well, so an MB
    /// here is 1,048,576 bytes.
    /// </summary>
    private const int PackBytes = 200 << 20;
    private const int Runs = 5;
    private const double Target = 0.9;

    public static int Run()
    {
        string root = Directory.CreateTempSubdirectory("kesh-pack-figures-").FullName;
        try
        {
            // Blocking here, rather than returning the task, keeps the folder until Measure has
            // ended and disposed its server; only then does the finally delete it.
            return Measure(root).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static async Task<int> Measure(string root)
    {
        string site = Path.Combine(root, "site");
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(site);
        Directory.CreateDirectory(data);
        byte[] pack = RandomNumberGenerator.GetBytes(PackBytes);
        await File.WriteAllBytesAsync(Path.Combine(site, "res_1_204800.zip"), pack);
        string expected = Convert.ToHexString(SHA256.HashData(pack));
        await using var server = await UpdateServer.StartAsync(site);
        string url = server.BaseUrl + "/res_1_204800.zip";
        string target = Path.Combine(data, "res.zip");

        Console.WriteLine(Machine.Line());
        Console.WriteLine($"file: {PackBytes / (1 << 20)} MB from {url} into {data}");
        var ours = new List<double>();
        var curl = new List<double>();
        // One round of each first, unmeasured, to warm the server, the page cache and the JIT.
        Ours(url, data, target, expected);
        Curl(url, target);
        for (int i = 0; i < Runs; i++)
        {
            ours.Add(Ours(url, data, target, expected));
            curl.Add(Curl(url, target));
        }
        double oursMedian = Median(ours);
        double curlMedian = Median(curl);
        Print("HttpDownLoad", ours);
        Print("curl", curl);
        // Higher is better: medians of 450 and 500 MB/s give 0.9, which just meets the target.
        double share = oursMedian / curlMedian;
        Console.WriteLine($"HttpDownLoad at {share:P0} of curl (target {Target:P0}): {(share >= Target ? "met" : "NOT met")}");
        return share >= Target ? 0 : 1;
    }

    /// <summary>MB/s of one whole download, from the call to the success callback.</summary>
    private static double Ours(string url, string dir, string target, string expected)
    {
        Fresh(target);
        using var finished = new ManualResetEventSlim();
        bool ok = false;
        string text = "";
        var download = new HttpDownLoad();
        var watch = Stopwatch.StartNew();
        // The wait ends on success or on a failure whose text is the url itself. Any other failure
        // only records its text, and the wait goes on for a later call or the two-minute limit.
        download.DownLoad(url, dir, Path.GetFileName(target), (success, result) =>
        {
            ok = success;
            text = result;
            if (success || result == url) finished.Set();
        });
        if (!finished.Wait(TimeSpan.FromMinutes(2)) || !ok) throw new InvalidOperationException($"download failed: {text}");
        // Read before the hash check below, so verifying the file does not count as download time.
        double seconds = watch.Elapsed.TotalSeconds;
        using (var file = File.OpenRead(target))
        {
            if (Convert.ToHexString(SHA256.HashData(file)) != expected) throw new InvalidOperationException("the downloaded file differs from the pack");
        }
        return PackBytes / (1 << 20) / seconds;
    }

    /// <summary>MB/s as curl measures its own transfer.</summary>
    private static double Curl(string url, string target)
    {
        Fresh(target);
        // The body goes to the target file, so standard output holds only the speed figure. With
        // --fail an HTTP error gives a non-zero exit code, and --noproxy * keeps proxy settings
        // out of the loopback transfer.
        var start = new ProcessStartInfo("curl", ["--silent", "--show-error", "--fail", "--noproxy", "*", "--output", target, "--write-out", "%{speed_download}", url])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl could not be started");
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl failed ({process.ExitCode}): {error}");
        if (new FileInfo(target).Length != PackBytes) throw new InvalidOperationException("curl fetched a file of the wrong length");
        // curl reports bytes per second: 104857600 becomes 100 MB/s.
        return double.Parse(output, CultureInfo.InvariantCulture) / (1 << 20);
    }

    /// <summary>
    /// Deleting a missing file does nothing, so the first round passes too.
    /// </summary>
    private static void Fresh(string target)
    {
        File.Delete(target);
        File.Delete(target + HttpDownLoad.ValidatorSuffix);
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, so Print still lists the runs in the order they ran. Five values give
        // index 2, the middle one; an even count would give the upper of the middle two.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static void Print(string what, List<double> mbps) =>
        Console.WriteLine($"{what,-14} median {Median(mbps),7:F0} MB/s   min {mbps.Min(),7:F0}   max {mbps.Max(),7:F0}   ({mbps.Count} runs: {string.Join(", ", mbps.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))})");
}
