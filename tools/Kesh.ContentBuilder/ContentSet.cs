using Kesh.Engine;

namespace Kesh.ContentBuilder;

/// <summary>Every unit of a content folder: the built-in resources and the bundles, in scan order.</summary>
public sealed class ContentSet(ContentUnit builtin, IReadOnlyList<ContentUnit> bundles)
{
    public ContentUnit Builtin { get; } = builtin;

    public IReadOnlyList<ContentUnit> Bundles { get; } = bundles;

    /// <summary>The bundles, then the built-in resources.</summary>
    public IEnumerable<ContentUnit> Units => Bundles.Append(Builtin);

    public ContentUnit? Bundle(string name) => Bundles.FirstOrDefault(b => b.Name == name);

    /// <summary>Where a reference from <paramref name="unit"/> is looked for at run time: a named bundle, or the own unit, its dependencies and the built-in resources.</summary>
    public IEnumerable<ContentUnit> Places(ContentUnit unit, string? bundle)
    {
        IEnumerable<ContentUnit?> places = bundle is not null && bundle != unit.Name
            ? [Bundle(bundle)]
            : bundle is not null ? [unit]
            : [unit, .. unit.Dependencies.Select(Bundle), Builtin];
        return places.OfType<ContentUnit>().Distinct();
    }

    /// <summary>The asset a reference leads to at run time, looked for in <see cref="Places"/> in order.</summary>
    public BundleAssetEntry? Find(ContentUnit unit, string asset, string? bundle, Type type) =>
        Places(unit, bundle)
            .Select(place => place.Named(asset).FirstOrDefault(a => AssetKinds.Produces(a.Type, type) is not null))
            .FirstOrDefault(found => found is not null);
}
