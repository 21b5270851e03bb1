/*
 * Turns the patch folder into zip packs, their signature files and two configuration files. Write
 * drives it all: it reads the versions, gathers named entries for the resources and the scripts,
 * zips them apart and together, and then writes the configuration that names the results. The
 * entry builders answer null on failure, whereas an empty list means there is nothing to patch and
 * still gives a pack. Each output is compared with what is on disk, so a rerun over equal input
 * should give equal bytes.
 */
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.ContentBuilder;

/// <summary>
/// The update server's packs from content/patch/: a resource pack of the bundles under "res/"
/// (built like content bundles; each replaces the shipped bundle of its name) with the merged
/// manifest, a data pack holding the script bundle with the modules under "data/lua/" put over the
/// shipped ones, and a base pack holding both; each signed beside it, and the remote configuration
/// that offers them to this application version.
/// </summary>
public sealed class PatchPacks(string content, List<ContentError> errors)
{
    public const string PatchFolder = "patch";
    public const string PatchFile = "patch.json";
    /// <summary>
    /// Stamped on the zip entries in place of the current time, which ZipArchive would use. Without
    /// it two runs over the same input would differ in bytes, and WritePack would replace packs
    /// that have not changed.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The parameter names are the JSON property names, matched with case. A missing property
    /// arrives as null even where the type is not nullable, which is why ReadVersions passes the
    /// three versions through IsVersion.
    /// </summary>
    private sealed record Versions(string resVersion, string subVersion, string baseVersion, string? domain, int? port);

    private string Folder => Path.Combine(content, PatchFolder);

    public bool Present => Directory.Exists(Folder);

    /// <summary>Builds and writes the packs and the configuration into <paramref name="updateFolder"/>.</summary>
    public void Write(string updateFolder, string workFolder, string packagedFolder, BootContent boot, ECDsa key, List<string> written, List<string> upToDate)
    {
        var versions = ReadVersions();
        if (versions is null) return;

        var res = ResourceEntries(workFolder, packagedFolder);
        var data = DataEntries(boot);
        // Both halves are built before either is checked, so a failed resource build does not hide
        // errors from the scripts. Nothing has been written to the update folder up to here.
        if (res is null || data is null) return;

        string code = CurrentBundleVersion.versionCode.ToString(CultureInfo.InvariantCulture);
        var remoteFolder = Path.Combine(updateFolder, PathUtil.Platform + code);
        var baseFolder = Path.Combine(updateFolder, PathUtil.Platform);

        var resBytes = Zip(res);
        // Rounds up to whole units of 1024 bytes: 1024 bytes give 1, 1025 give 2. The zip has to
        // exist before its name does, because the size becomes part of the version: "1.2" with
        // 1500 bytes turns into "1.2_2".
        long sizeKb = (resBytes.Length + 1023) / 1024;
        string resVersion = versions.resVersion + "_" + sizeKb.ToString(CultureInfo.InvariantCulture);
        // The |= operator on bool does not short-circuit, so the later files are still written
        // once an earlier one has changed.
        bool changed = false;
        changed |= WritePack(Path.Combine(remoteFolder, "res_" + resVersion + ".zip"), resBytes, key);
        changed |= WritePack(Path.Combine(remoteFolder, "data_" + versions.subVersion + ".zip"), Zip(data), key);
        changed |= WritePack(Path.Combine(baseFolder, RemoteConfigReader.BaseVersionKey(CurrentBundleVersion.versionCode) + "_" + versions.baseVersion + ".zip"), Zip([.. res, .. data]), key);

        // Written after the packs, so a run that breaks off earlier leaves no new configuration
        // naming packs that are not there yet.
        var config = RemoteConfig(versions, code, resVersion);
        changed |= WriteIfChanged(Path.Combine(updateFolder, "config.json"), config);
        changed |= WriteIfChanged(Path.Combine(updateFolder, "config_debug.json"), config);
        (changed ? written : upToDate).Add("patch packs");
    }

    private Versions? ReadVersions()
    {
        var file = Path.Combine(Folder, PatchFile);
        if (!File.Exists(file))
        {
            errors.Add(new ContentError(file, "the patch folder needs its versions: { \"resVersion\", \"subVersion\", \"baseVersion\" }"));
            return null;
        }
        try
        {
            var v = JsonSerializer.Deserialize<Versions>(File.ReadAllText(file));
            // The JSON text "null" deserializes to null without an exception, hence the first
            // test. IsVersion lets '_' through, but in resVersion it would blur the border to the
            // appended size.
            if (v is null || !IsVersion(v.resVersion) || !IsVersion(v.subVersion) || !IsVersion(v.baseVersion) || v.resVersion.Contains('_'))
            {
                errors.Add(new ContentError(file, "resVersion, subVersion and baseVersion must be short texts of letters, digits, '.' or '-' (resVersion without '_', the size is added)"));
                return null;
            }
            return v;
        }
        catch (JsonException e)
        {
            errors.Add(new ContentError(file, e.Message));
            return null;
        }
    }

    /// <summary>
    /// The character set keeps out '|', which separates the two versions in the configuration, and
    /// the path separators, since these texts become parts of file names.
    /// </summary>
    private static bool IsVersion(string? v) => v is { Length: > 0 and <= 32 } && v != "0" && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>The bundles of "res/" built on their own, and the shipped manifest with their entries put over it.</summary>
    private List<(string Name, byte[] Bytes)>? ResourceEntries(string workFolder, string packagedFolder)
    {
        var resFolder = Path.Combine(Folder, "res");
        var entries = new List<(string, byte[])>();
        if (!Directory.Exists(resFolder)) return entries;
        var build = new ContentBuild(resFolder, workFolder);
        if (!build.Run())
        {
            errors.AddRange(build.Errors);
            return null;
        }
        // The shipped manifest must already be in the packaged folder. ReadManifest throws when it
        // cannot read one; that failure is not added to the error list.
        var manifestFile = Path.Combine(packagedFolder, ContentLayout.PlatformFolder);
        var shipped = ReadManifest(manifestFile);
        var patched = ReadManifest(Path.Combine(build.PackagedFolder, ContentLayout.PlatformFolder));
        // Shipped bundles a and b with patched b and c merge to a, the patched b, and c. The
        // manifest lists all three, while the pack carries the bytes of b and c.
        var merged = shipped.ToDictionary(e => e.Name, StringComparer.Ordinal);
        foreach (var e in patched)
        {
            merged[e.Name] = e;
            entries.Add((e.Name, File.ReadAllBytes(Path.Combine(build.PackagedFolder, e.Name))));
        }
        const string entry = BundleManifest.AssetName + ".json";
        var index = new BundleIndex
        {
            Name = ContentLayout.PlatformFolder,
            Assets = [new BundleAssetEntry { Name = BundleManifest.AssetName, Type = AssetKinds.Manifest, Entry = entry }],
        };
        // Sorted by ordinal name so that the manifest bytes do not hang on dictionary order.
        var manifest = new BundleManifest(merged.Values.OrderBy(e => e.Name, StringComparer.Ordinal)).ToUtf8();
        entries.Add((ContentLayout.PlatformFolder, BundleArchive.ToBytes(index.ToUtf8(), [(entry, () => manifest)])));
        return entries;
    }

    private static List<BundleManifest.Entry> ReadManifest(string file)
    {
        var bundle = AssetBundle.LoadFromFile(file) ?? throw new InvalidDataException($"the manifest '{file}' cannot be read");
        try
        {
            var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName) ?? throw new InvalidDataException($"'{file}' holds no manifest");
            // Select is lazy; ToList makes it read the manifest now, before the finally block
            // unloads the bundle.
            return manifest.GetAllAssetBundles().Select(name => new BundleManifest.Entry
            {
                Name = name,
                Hash = manifest.GetAssetBundleHash(name),
                Dependencies = [.. manifest.GetDirectDependencies(name)],
            }).ToList();
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private List<(string Name, byte[] Bytes)>? DataEntries(BootContent boot)
    {
        var lua = Path.Combine(Folder, "data", BootContent.LuaFolder);
        if (!Directory.Exists(lua)) return [];
        var bundle = boot.BuildPatchedScriptBundle(lua);
        // A null bundle is passed on as failure, unlike the empty list for a missing folder, and
        // makes Write stop before the packs.
        return bundle is null ? null : [(BootContent.ScriptBundleName, bundle)];
    }

    private static byte[] Zip(IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before ToArray because ZipArchive writes its central directory on
        // disposal; leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Writes a pack and its signature; an unchanged pack whose signature still verifies is left alone.</summary>
    private static bool WritePack(string path, byte[] bytes, ECDsa key)
    {
        var name = Path.GetFileName(path);
        var sig = path + PackSignature.Extension;
        // Equal bytes are not enough to skip: the signature must also verify under the public half
        // of the current key, so signing with another key rewrites the pack and its signature.
        if (File.Exists(path) && File.Exists(sig) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)
            && PackSignature.Verify(path, name, File.ReadAllBytes(sig), PackSignature.PublicKeyText(key), out _))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The move puts the pack in place whole, and it comes first because Sign is given the
        // final path. If a run stops before a first signature is written, the missing file makes
        // the next run write both again.
        File.WriteAllBytes(path + ".tmp", bytes);
        File.Move(path + ".tmp", path, overwrite: true);
        File.WriteAllBytes(sig, PackSignature.Sign(path, name, key));
        return true;
    }

    private static byte[] RemoteConfig(Versions v, string code, string resVersion)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            if (v.domain is not null) json.WriteString("domain", v.domain);
            if (v.port is int port) json.WriteNumber("port", port);
            json.WriteStartObject(PathUtil.Platform);
            json.WriteString("update", "1");
            // Takes the resVersion parameter, which includes the size, and not v.resVersion, which
            // would name no pack. With "5" and "1.2_2" the value is "5|1.2_2".
            json.WriteString(code, v.subVersion + "|" + resVersion);
            json.WriteString(RemoteConfigReader.BaseVersionKey(CurrentBundleVersion.versionCode), v.baseVersion);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return true;
    }
}
