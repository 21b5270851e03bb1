/*
 * Times opening an asset bundle and loading everything in it, from a file and from memory. Setup
 * writes one zip archive with 1,000 assets and an index, then keeps the same bytes in an array and
 * in a temp file. Both benchmarks pass their opened bundle to OpenAndLoad, which loads, unloads
 * and checks the count.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Engine.Tests.Platform.Bundles;

namespace Kesh.Benchmarks.Platform;

/// <summary>Opening a bundle of 1,000 small assets (text assets and 4x4 PNG textures, half each) and loading all of them.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BundleBenchmarks
{
    private const int Assets = 1000;
    private byte[] bundleBytes = [];
    private string bundleFile = "";

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        var png = TestMedia.Png(4, 4, (x, y) => new Color32(200, 200, 200, 200));
        var index = new BundleIndex { Name = "bench.u3d" };
        var ms = new MemoryStream();
        // The block must end before the bytes are taken, because closing the archive writes the
        // zip directory.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < Assets; i++)
            {
                bool texture = i % 2 == 0;
                string entry = texture ? $"t{i}.png" : $"a{i}.txt";
                index.Assets.Add(new BundleAssetEntry { Name = $"asset{i}", Type = texture ? AssetKinds.Texture : AssetKinds.Text, Entry = entry });
                // PNG data is already compressed, so it is stored as it is. The stream closes on
                // each pass, as an archive being created allows one open entry at a time.
                using var s = zip.CreateEntry(entry, texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal).Open();
                s.Write(texture ? png : System.Text.Encoding.UTF8.GetBytes(new string((char)('a' + i % 26), 100)));
            }
            // Written last, once the loop has listed all the assets.
            using var idx = zip.CreateEntry(BundleIndex.BundleEntryName).Open();
            idx.Write(index.ToUtf8());
        }
        bundleBytes = ms.ToArray();
        bundleFile = Path.Combine(Path.GetTempPath(), $"kesh-bench-{Environment.ProcessId}.u3d");
        File.WriteAllBytes(bundleFile, bundleBytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(bundleFile);

    [Benchmark]
    public int OpenFromFileAndLoadAll() => OpenAndLoad(AssetBundle.LoadFromFile(bundleFile)!);

    [Benchmark]
    public int OpenFromMemoryAndLoadAll() => OpenAndLoad(AssetBundle.LoadFromMemory(bundleBytes)!);

    private static int OpenAndLoad(AssetBundle bundle)
    {
        int n = bundle.LoadAllAssets<EngineObject>().Length;
        // Unloading is part of the timed work and comes before the check, so a wrong count does
        // not leave the bundle open.
        bundle.Unload(true);
        if (n != Assets) throw new InvalidOperationException($"loaded {n} assets, expected {Assets}");
        return n;
    }
}
