using System.IO.Compression;
using Kesh.Engine;

namespace Kesh.ContentBuilder;

/// <summary>Writes a bundle's ZIP: its index first, then its entries, with fixed times so the same input gives the same bytes.</summary>
public static class BundleArchive
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes the archive beside <paramref name="file"/> and moves it into place, so a reader never sees half of it.</summary>
    public static void WriteFile(string file, byte[] index, IEnumerable<(string Entry, Func<byte[]> Read)> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temp = file + ".tmp";
        using (var stream = File.Create(temp)) Write(stream, index, entries);
        File.Move(temp, file, overwrite: true);
    }

    public static byte[] ToBytes(byte[] index, IEnumerable<(string Entry, Func<byte[]> Read)> entries)
    {
        using var buffer = new MemoryStream();
        Write(buffer, index, entries);
        return buffer.ToArray();
    }

    private static void Write(Stream stream, byte[] index, IEnumerable<(string Entry, Func<byte[]> Read)> entries)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(zip, BundleIndex.BundleEntryName, index);
        foreach (var (entry, read) in entries) AddEntry(zip, entry, read());
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes)
    {
        // Already-compressed formats are stored as they are.
        bool packed = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);
        var entry = zip.CreateEntry(name, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
