/*
 * Puts checked units into the output folder, skipping those whose fingerprint matches the stamp of
 * their last write. WriteBundles writes the archives and then the manifest with their hashes,
 * noting each file in a shared set of produced paths. RemoveStale deletes packaged files missing
 * from that set, so it must run after WriteBundles and after Keep has been called for files
 * written elsewhere. WriteBuiltin and CopyServer fill their own folders and do not depend on that
 * set. Each step reports to the caller's written or up-to-date list.
 */
using System.Security.Cryptography;
using Kesh.Engine;

namespace Kesh.ContentBuilder;

/// <summary>
/// Writes checked units into the output: bundles and the manifest bundle into the packaged folder,
/// the built-in resources with their index, the update-server files. Units found up to date are
/// left as they are; packaged files no unit produced any more are removed.
/// </summary>
public sealed class ContentWriter
{
    private readonly BuildStamps stamps;
    /// <summary>
    /// This list and the next belong to the caller, which sees names appear as units are handled.
    /// </summary>
    private readonly List<string> written;
    private readonly List<string> upToDate;
    /// <summary>
    /// Full paths, compared by exact case; Keep and RemoveStale both normalise with GetFullPath so
    /// that the same file matches.
    /// </summary>
    private readonly HashSet<string> produced = new(StringComparer.Ordinal);

    public ContentWriter(string outputFolder, List<string> written, List<string> upToDate)
    {
        string output = Path.GetFullPath(outputFolder);
        PackagedFolder = Path.Combine(output, ContentLayout.PackagedFolder, ContentLayout.PlatformFolder);
        BuiltinFolder = Path.Combine(output, ContentLayout.BuiltinFolder);
        UpdateFolder = Path.Combine(output, ContentLayout.UpdateFolder);
        // Lies beside the packaged folder, not in it, so RemoveStale does not reach it.
        WorkFolder = Path.Combine(output, ".work");
        stamps = new BuildStamps(output);
        this.written = written;
        this.upToDate = upToDate;
    }

    public string PackagedFolder { get; }

    /// <summary>Files the build makes for itself (the configuration with its key, nested builds); not shipped.</summary>
    public string WorkFolder { get; }

    public string BuiltinFolder { get; }

    public string UpdateFolder { get; }

    /// <summary>Marks a packaged file written by someone else as part of this output.</summary>
    public void Keep(string file) => produced.Add(Path.GetFullPath(file));

    /// <summary>Writes each bundle and then the manifest bundle, which holds every bundle's hash.</summary>
    public void WriteBundles(IEnumerable<ContentUnit> bundles)
    {
        Directory.CreateDirectory(PackagedFolder);
        var manifest = new List<BundleManifest.Entry>();
        foreach (var unit in bundles)
        {
            // A name such as "hud/ui.u3d" leads to a subfolder, which BundleArchive creates.
            var file = Path.Combine(PackagedFolder, unit.Name);
            // Comes before the stamp check, because a bundle that is skipped must survive
            // RemoveStale as well.
            Keep(file);
            var fingerprint = BuildStamps.Fingerprint(unit, "");
            if (stamps.IsUpToDate(unit.Name, fingerprint, file))
            {
                upToDate.Add(unit.Name);
            }
            else
            {
                var index = new BundleIndex { Name = unit.Name, Variant = unit.Variant, Dependencies = unit.Dependencies, Assets = unit.Assets };
                // Contents are passed as functions, so each file is read only when its turn in the
                // archive comes.
                BundleArchive.WriteFile(file, index.ToUtf8(), unit.Files.Select(f => (f.Key, (Func<byte[]>)(() => File.ReadAllBytes(f.Value))))
                    .Concat(unit.Generated.Select(g => (g.Key, (Func<byte[]>)(() => g.Value)))));
                Built(unit.Name, fingerprint);
            }
            // The hash is taken from the file on disk for skipped bundles too, so the manifest is
            // complete on every run.
            manifest.Add(new BundleManifest.Entry
            {
                Name = unit.Name,
                Variant = unit.Variant,
                Hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))).ToLowerInvariant(),
                Dependencies = unit.Dependencies,
            });
        }
        WriteManifest(new BundleManifest(manifest).ToUtf8());
    }

    /// <summary>Bundles whose folders were removed from the content go from the output too.</summary>
    public void RemoveStale()
    {
        // Only files are deleted. A removed bundle's stamp stays, but IsUpToDate also needs the
        // output file, so a bundle that comes back is written again.
        foreach (var stale in Directory.GetFiles(PackagedFolder, "*", SearchOption.AllDirectories))
        {
            if (!produced.Contains(Path.GetFullPath(stale))) File.Delete(stale);
        }
    }

    public void WriteBuiltin(ContentUnit unit)
    {
        // The index stands for the whole folder in the stamp check; the copied files are not
        // looked at one by one.
        var indexFile = Path.Combine(BuiltinFolder, BundleIndex.BuiltinIndexName);
        var fingerprint = BuildStamps.Fingerprint(unit, "builtin");
        if (stamps.IsUpToDate(unit.Name, fingerprint, indexFile))
        {
            upToDate.Add(unit.Name);
            return;
        }
        // Clearing the folder is what removes resources deleted from the content, as RemoveStale
        // covers packaged files only.
        if (Directory.Exists(BuiltinFolder)) Directory.Delete(BuiltinFolder, recursive: true);
        Directory.CreateDirectory(BuiltinFolder);
        foreach (var (entry, source) in unit.Files)
        {
            var target = Path.Combine(BuiltinFolder, entry);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
        }
        // Written last: if copying stops halfway there is no index file, so the next run cannot
        // take the folder for up to date.
        File.WriteAllBytes(indexFile, new BundleIndex { Name = unit.Name, Assets = unit.Assets }.ToUtf8());
        Built(unit.Name, fingerprint);
    }

    /// <summary>Copies the update-server files whose size or time differ from the copy in the output.</summary>
    public void CopyServer(string serverFolder)
    {
        // Made even when the content has no server files; in that case neither list gets an entry.
        Directory.CreateDirectory(UpdateFolder);
        if (!Directory.Exists(serverFolder)) return;
        bool copied = false;
        foreach (var file in Directory.GetFiles(serverFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(UpdateFolder, Path.GetRelativePath(serverFolder, file));
            var from = new FileInfo(file);
            var to = new FileInfo(target);
            // Existence is tested first because reading the length of a missing file throws.
            if (to.Exists && to.Length == from.Length && to.LastWriteTimeUtc == from.LastWriteTimeUtc) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            // The comparison above relies on equal times, so a copy with another time would be
            // made again on the next run.
            File.SetLastWriteTimeUtc(target, from.LastWriteTimeUtc);
            copied = true;
        }
        (copied ? written : upToDate).Add(ContentLayout.UpdateFolder);
    }

    /// <summary>
    /// The manifest bundle is named after its platform folder, giving packaged/android/android. Its
    /// fingerprint comes from the manifest bytes, so a change in any bundle's hash, variant or
    /// dependencies leads to a rewrite.
    /// </summary>
    private void WriteManifest(byte[] manifestBytes)
    {
        var manifestFile = Path.Combine(PackagedFolder, ContentLayout.PlatformFolder);
        Keep(manifestFile);
        var fingerprint = BuildStamps.Fingerprint(manifestBytes);
        if (stamps.IsUpToDate(ContentLayout.PlatformFolder, fingerprint, manifestFile))
        {
            upToDate.Add(ContentLayout.PlatformFolder);
            return;
        }
        const string entry = BundleManifest.AssetName + ".json";
        var index = new BundleIndex
        {
            Name = ContentLayout.PlatformFolder,
            Assets = [new BundleAssetEntry { Name = BundleManifest.AssetName, Type = AssetKinds.Manifest, Entry = entry }],
        };
        BundleArchive.WriteFile(manifestFile, index.ToUtf8(), [(entry, () => manifestBytes)]);
        Built(ContentLayout.PlatformFolder, fingerprint);
    }

    /// <summary>
    /// Call only after the output is complete: the stamp makes later runs skip the unit, so
    /// recording it before a failed write could leave old output in place.
    /// </summary>
    private void Built(string unitName, string fingerprint)
    {
        stamps.Record(unitName, fingerprint);
        written.Add(unitName);
    }
}
