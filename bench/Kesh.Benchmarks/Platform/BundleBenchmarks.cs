using System.Buffers.Binary;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Kesh.Engine;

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
        var png = TinyPng();
        var index = new BundleIndex { Name = "bench.u3d" };
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < Assets; i++)
            {
                bool texture = i % 2 == 0;
                string entry = texture ? $"t{i}.png" : $"a{i}.txt";
                index.Assets.Add(new BundleAssetEntry { Name = $"asset{i}", Type = texture ? AssetKinds.Texture : AssetKinds.Text, Entry = entry });
                using var s = zip.CreateEntry(entry, texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal).Open();
                s.Write(texture ? png : System.Text.Encoding.UTF8.GetBytes(new string((char)('a' + i % 26), 100)));
            }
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
        bundle.Unload(true);
        if (n != Assets) throw new InvalidOperationException($"loaded {n} assets, expected {Assets}");
        return n;
    }

    private static byte[] TinyPng()
    {
        // 4x4 RGBA, all one colour, with a real zlib stream and CRCs.
        var raw = new byte[4 * (1 + 4 * 4)];
        for (int i = 0; i < raw.Length; i++) raw[i] = i % 17 == 0 ? (byte)0 : (byte)200;
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 4);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 4);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var buf = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        uint c = 0xFFFFFFFF;
        foreach (var d in typed)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(buf, ~c);
        s.Write(buf);
    }
}
