using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Tests.Boot;

namespace Kesh.Shell.Tests.Assets;

/// <summary>
/// A fresh shell with packaged bundles written on demand: each bundle is a real archive with its
/// index and template or text entries, placed where the path rules look for it.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    public BundleFixture()
    {
        Env = new ShellTestEnv();
        AssetBundleManager.ResetState();
    }

    public ShellTestEnv Env { get; }

    public HeadlessHost Host => Env.Host;

    public string PlatformFolder => Path.Combine(Env.PackagedPath, "android");

    /// <summary>Writes a bundle with one template per name in <paramref name="templates"/>.</summary>
    public string WriteBundle(string name, params string[] templates) =>
        WriteBundle(name, templates.Select(t => Template(t)).ToArray());

    public string WriteBundle(string name, params (string Name, string Type, byte[] Bytes)[] assets)
    {
        var path = Path.Combine(PlatformFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleBytes(name, assets));
        return path;
    }

    public static byte[] BundleBytes(string name, params (string Name, string Type, byte[] Bytes)[] assets)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new BundleIndex { Name = name };
            int i = 0;
            foreach (var (assetName, type, bytes) in assets)
            {
                string entry = "a" + i++;
                index.Assets.Add(new BundleAssetEntry { Name = assetName, Type = type, Entry = entry });
                using var s = zip.CreateEntry(entry).Open();
                s.Write(bytes);
            }
            using var idx = zip.CreateEntry(BundleIndex.BundleEntryName).Open();
            idx.Write(index.ToUtf8());
        }
        return memory.ToArray();
    }

    public static (string, string, byte[]) Template(string name, int layer = 0) =>
        (name, AssetKinds.Template, Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}", "layer": {{layer}}, "children": [ { "name": "Child", "layer": {{layer}} } ] }"""));

    public static (string, string, byte[]) Text(string name, string text) => (name, AssetKinds.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes the manifest bundle "android" from (name, variant, dependencies) rows.</summary>
    public void WriteManifest(params (string Name, string? Variant, string[] Dependencies)[] bundles)
    {
        var manifest = new BundleManifest(bundles.Select(b => new BundleManifest.Entry { Name = b.Name, Variant = b.Variant, Dependencies = [.. b.Dependencies] }));
        WriteBundle("android", (AssetBundleManager.ManifestAssetName, AssetKinds.Manifest, manifest.ToUtf8()));
    }

    /// <summary>Starts the manager with the manifest and runs frames until it is loaded.</summary>
    public void Initialize()
    {
        var op = AssetBundleManager.Initialize("android");
        Assert.True(RunUntil(op.IsDone));
    }

    /// <summary>Runs frames until the condition holds; background work needs real time to pass.</summary>
    public bool RunUntil(Func<bool> condition) => Host.RunRealtimeUntil(condition, TimeSpan.FromSeconds(10), 1000);

    public static void UseManifest(params (string Name, string? Variant, string[] Dependencies)[] bundles) =>
        AssetBundleManager.AssetBundleManifestObject = new BundleManifest(bundles.Select(b => new BundleManifest.Entry { Name = b.Name, Variant = b.Variant, Dependencies = [.. b.Dependencies] }));

    public static string Json(object value) => JsonSerializer.Serialize(value);

    public void Dispose()
    {
        AssetBundleManager.ResetState();
        Env.Dispose();
    }
}
