/*
 * Fills each unit's Dependencies and then checks that the bundles can be put in a loading order.
 * Resolve needs a complete ContentSet, since it looks up each name among all scanned bundles.
 * References walks the JSON of templates and scenes, and FindCycle searches the finished
 * dependency lists depth first. Problems go to the shared error list, and a dependency that is
 * refused is not added.
 */
using System.Text.Json;

namespace Kesh.ContentBuilder;

/// <summary>
/// Gives every unit its direct dependencies: the bundles its settings declare, then the bundles its
/// templates and scenes reference, each once. Unknown bundles and dependency cycles are errors.
/// </summary>
public sealed class DependencyResolver(ContentSet set, List<ContentError> errors)
{
    /// <summary>
    /// State of a bundle in the cycle search; a name missing from the dictionary has not been
    /// visited.
    /// </summary>
    private enum Visit { InProgress, Done }

    public void Resolve()
    {
        foreach (var unit in set.Units)
        {
            // Declared names go in first and order is kept, because ContentSet.Places searches
            // dependencies in list order.
            foreach (var d in unit.DeclaredDependencies)
            {
                if (set.Bundle(d) is null) errors.Add(new ContentError(Path.Combine(unit.Folder, ContentLayout.BundleSettingsFile), $"dependency '{d}' is not a bundle of this content"));
                else if (!unit.Dependencies.Contains(d)) unit.Dependencies.Add(d);
            }
            foreach (var (file, json) in unit.Templates)
            {
                using var doc = JsonDocument.Parse(json, ContentJson.Options);
                foreach (var (asset, bundle) in References(doc.RootElement))
                {
                    // A reference without a bundle, or to the own one, creates no dependency.
                    if (bundle is null || bundle == unit.Name) continue;
                    if (set.Bundle(bundle) is null) errors.Add(new ContentError(file.Path, $"reference to asset '{asset}' in bundle '{bundle}', which does not exist"));
                    else if (unit.IsBuiltin) errors.Add(new ContentError(file.Path, $"built-in resources cannot depend on bundle '{bundle}'"));
                    else if (!unit.Dependencies.Contains(bundle)) unit.Dependencies.Add(bundle);
                }
            }
        }
        // Dependency cycles: a bundle could never be loaded before the bundles it needs.
        var state = new Dictionary<string, Visit>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var b in set.Bundles)
        {
            // Stops at the first cycle, as FindCycle then returns without unwinding the path and
            // states.
            if (FindCycle(b, state, path)) break;
        }
    }

    /// <summary>
    /// Path holds the chain of bundles being visited. If a needs b, b needs c and c needs b, the
    /// path is a, b, c when b is met again; skipping to b reports "b -&gt; c -&gt; b".
    /// </summary>
    private bool FindCycle(ContentUnit unit, Dictionary<string, Visit> state, List<string> path)
    {
        if (state.TryGetValue(unit.Name, out var visit))
        {
            if (visit == Visit.InProgress)
            {
                var cycle = path.Skip(path.IndexOf(unit.Name)).Append(unit.Name);
                errors.Add(new ContentError(unit.Folder, $"dependency cycle: {string.Join(" -> ", cycle)}"));
                return true;
            }
            // Already searched without finding a cycle, so bundles shared by several others are
            // walked once.
            return false;
        }
        state[unit.Name] = Visit.InProgress;
        path.Add(unit.Name);
        foreach (var d in unit.Dependencies)
        {
            if (set.Bundle(d) is { } dep && FindCycle(dep, state, path)) return true;
        }
        path.RemoveAt(path.Count - 1);
        state[unit.Name] = Visit.Done;
        return false;
    }

    /// <summary>Every <c>{ "asset": name, "bundle": name }</c> object in a template, at any depth.</summary>
    private static IEnumerable<(string Asset, string? Bundle)> References(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // A bundle value that is not a string counts as absent. The object's own
                // properties are still searched afterwards, so nested references are found too.
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                {
                    string? bundle = e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
                    yield return (a.GetString()!, bundle);
                }
                foreach (var p in e.EnumerateObject())
                    foreach (var r in References(p.Value)) yield return r;
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    foreach (var r in References(item)) yield return r;
                break;
        }
    }
}
