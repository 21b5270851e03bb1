using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kesh.ContentBuilder;

/// <summary>
/// Fingerprints of the units' inputs, kept beside the output, so a unit whose inputs did not change
/// since it was last written is not written again.
/// </summary>
public sealed class BuildStamps(string outputFolder)
{
    // Bump when the output format changes, so every unit is rebuilt.
    private const string FormatStamp = "content-build-1";

    private string Folder => Path.Combine(outputFolder, ContentLayout.StampFolder);

    /// <summary>A unit's inputs: its files by size and time, its variant, dependencies and index, and <paramref name="extra"/>.</summary>
    public static string Fingerprint(ContentUnit unit, string extra)
    {
        var sb = new StringBuilder(FormatStamp).Append('\n').Append(extra).Append('\n');
        sb.Append(unit.Variant).Append('\n').Append(string.Join(",", unit.Dependencies)).Append('\n');
        foreach (var (entry, file) in unit.Files)
        {
            var info = new FileInfo(file);
            sb.Append(entry).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        sb.Append(Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(unit.Assets)));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>The fingerprint of an output made from bytes alone (the manifest).</summary>
    public static string Fingerprint(byte[] contents) =>
        Convert.ToHexString(SHA256.HashData([.. Encoding.UTF8.GetBytes(FormatStamp), .. contents]));

    public bool IsUpToDate(string unitName, string fingerprint, string outputFile) =>
        File.Exists(outputFile) && File.Exists(StampFile(unitName)) && File.ReadAllText(StampFile(unitName)) == fingerprint;

    public void Record(string unitName, string fingerprint)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(StampFile(unitName), fingerprint);
    }

    private string StampFile(string unitName) => Path.Combine(Folder, Uri.EscapeDataString(unitName) + ".stamp");
}
