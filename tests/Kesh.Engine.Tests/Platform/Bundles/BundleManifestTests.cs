/*
 * Checks the dependency lists BundleManifest works out, its round trip through UTF-8 JSON and its
 * refusal of bad entries, using small graphs built with the helper E.
 */
namespace Kesh.Engine.Tests.Platform.Bundles;

public sealed class BundleManifestTests
{
    /// <summary>
    /// A name without ".u3d" takes its variant from what follows the first dot, so "ui.hd" gives
    /// "hd".
    /// </summary>
    private static BundleManifest.Entry E(string name, params string[] deps) =>
        new() { Name = name, Dependencies = [.. deps], Variant = name.Contains(".u3d") ? null : name[(name.IndexOf('.') + 1)..] };

    [Fact]
    public void All_dependencies_are_direct_and_indirect_each_once_needed_ones_first()
    {
        var manifest = new BundleManifest([E("a.u3d", "b.u3d", "c.u3d"), E("b.u3d", "c.u3d", "d.u3d"), E("c.u3d", "d.u3d"), E("d.u3d"), E("ui.hd", "d.u3d"), E("ui.sd")]);
        // a needs b and c, b needs c and d, c needs d. Listing each bundle after its own needs
        // gives d, c, b, with a itself left out.
        Assert.Equal(["d.u3d", "c.u3d", "b.u3d"], manifest.GetAllDependencies("a.u3d"));
        Assert.Equal(manifest.GetAllDependencies("a.u3d"), manifest.GetAllDependencies("a.u3d"));
        Assert.Equal(["b.u3d", "c.u3d"], manifest.GetDirectDependencies("a.u3d"));
        Assert.Empty(manifest.GetAllDependencies("unknown.u3d"));
        Assert.Equal(["ui.hd", "ui.sd"], manifest.GetAllAssetBundlesWithVariant());

        var parsed = BundleManifest.Parse(manifest.ToUtf8());
        Assert.Equal(manifest.GetAllAssetBundles(), parsed.GetAllAssetBundles());
        Assert.Equal(["d.u3d", "c.u3d", "b.u3d"], parsed.GetAllDependencies("a.u3d"));
    }

    [Fact]
    public void A_hand_made_cycle_does_not_loop()
    {
        var manifest = new BundleManifest([E("a.u3d", "b.u3d"), E("b.u3d", "a.u3d")]);
        // The walk comes back to a through b; it must stop there and not list a as its own
        // dependency.
        Assert.Equal(["b.u3d"], manifest.GetAllDependencies("a.u3d"));
    }

    [Fact]
    public void A_bad_manifest_says_where()
    {
        var e = Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("{ \"bundles\": [ { \"name\": 3 } ] }"u8));
        Assert.Contains("line 1", e.Message);
        // Bundle names must be unique, and the constructor enforces it, not just the parser.
        Assert.Throws<InvalidDataException>(() => new BundleManifest([E("a.u3d"), E("a.u3d")]));
    }
}
