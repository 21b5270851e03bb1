using System.IO.Compression;
using System.Text.Json;

namespace Kesh.Engine.Tests.Platform.Bundles;

/// <summary>A bundle written straight in its format: a ZIP holding bundle.json and one entry per file.</summary>
public sealed class TestBundle(string name)
{
    private readonly BundleIndex index = new() { Name = name };
    private readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public TestBundle DependsOn(params string[] bundles)
    {
        index.Dependencies.AddRange(bundles);
        return this;
    }

    /// <summary>An asset read from <paramref name="entry"/>; <paramref name="data"/> is the entry's bytes unless another asset already gave them.</summary>
    public TestBundle Add(string assetName, string type, string entry, byte[]? data = null, object? settings = null)
    {
        index.Assets.Add(new BundleAssetEntry { Name = assetName, Type = type, Entry = entry, Settings = settings is null ? null : JsonSerializer.SerializeToElement(settings) });
        if (data is not null) files[entry] = data;
        return this;
    }

    public TestBundle Add(string assetName, string type, string entry, string text, object? settings = null) =>
        Add(assetName, type, entry, System.Text.Encoding.UTF8.GetBytes(text), settings);

    /// <summary>A file no asset is read from directly (a shader's vertex stage).</summary>
    public TestBundle File(string entry, string text)
    {
        files[entry] = System.Text.Encoding.UTF8.GetBytes(text);
        return this;
    }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleIndex.BundleEntryName, index.ToUtf8());
            foreach (var (entry, data) in files) Write(zip, entry, data);
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle as FOLDER/NAME and returns the file.</summary>
    public string WriteTo(string folder)
    {
        var file = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllBytes(file, ToBytes());
        return file;
    }

    /// <summary>Writes the assets as built-in resources: the files as they are, beside their index.</summary>
    public void WriteBuiltinTo(string folder)
    {
        foreach (var (entry, data) in files)
        {
            var target = Path.Combine(folder, entry);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            System.IO.File.WriteAllBytes(target, data);
        }
        System.IO.File.WriteAllBytes(Path.Combine(folder, BundleIndex.BuiltinIndexName), index.ToUtf8());
    }

    private static void Write(ZipArchive zip, string entry, byte[] data)
    {
        using var stream = zip.CreateEntry(entry).Open();
        stream.Write(data);
    }
}
