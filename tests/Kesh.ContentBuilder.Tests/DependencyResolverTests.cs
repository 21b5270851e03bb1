/*
 * Runs DependencyResolver over content units built in memory with made-up paths. Uses writes a
 * template that refers to a bundle, Unit wraps such templates in a ContentUnit, and each test puts
 * the units in a ContentSet and calls Resolve. The outcome is read from two places: the
 * Dependencies of the units and the error list handed to the resolver.
 */
namespace Kesh.ContentBuilder.Tests;

public sealed class DependencyResolverTests
{
    /// <summary>
    /// Templates are numbered from T0 in argument order, which fixes the file path an error must
    /// name. Only the name "builtin" makes a built-in unit.
    /// </summary>
    private static ContentUnit Unit(string name, params string[] templates)
    {
        var unit = new ContentUnit(name, "/content/" + name, null, isBuiltin: name == "builtin");
        for (int i = 0; i < templates.Length; i++)
            unit.Templates.Add((new AssetFile($"/content/{name}/T{i}.template.json", "template", $"T{i}", $"T{i}.template.json"), templates[i]));
        return unit;
    }

    /// <summary>
    /// Holds two references to the same bundle, one direct and one nested in a list, so one
    /// template tests both the search in depth and the removal of duplicates.
    /// </summary>
    private static string Uses(string bundle) => $$"""{ "components": [ { "type": "X", "fields": { "a": { "asset": "x", "bundle": "{{bundle}}" }, "list": [ { "deep": { "asset": "y", "bundle": "{{bundle}}" } } ] } } ] }""";

    [Fact]
    public void Declared_dependencies_come_first_then_referenced_ones_each_once()
    {
        // The third template refers to its own bundle, which must not become a dependency. "b.u3d"
        // is declared twice and referenced too, yet is expected once, ahead of "a.u3d".
        var ui = Unit("ui.u3d", Uses("a.u3d"), Uses("b.u3d"), Uses("ui.u3d"));
        ui.DeclaredDependencies.AddRange(["b.u3d", "b.u3d"]);
        var set = new ContentSet(Unit("builtin"), [Unit("a.u3d"), Unit("b.u3d"), ui]);
        var errors = new List<ContentError>();

        new DependencyResolver(set, errors).Resolve();

        Assert.Empty(errors);
        Assert.Equal(["b.u3d", "a.u3d"], ui.Dependencies);
        Assert.Empty(set.Bundle("a.u3d")!.Dependencies);
    }

    [Theory]
    [InlineData("builtin", "b.u3d", "/content/builtin/T0.template.json", "built-in resources cannot depend on bundle 'b.u3d'")]
    [InlineData("a.u3d", "gone.u3d", "/content/a.u3d/T0.template.json", "reference to asset 'x' in bundle 'gone.u3d', which does not exist")]
    public void A_reference_that_cannot_become_a_dependency_is_an_error(string from, string bundle, string file, string message)
    {
        var user = Unit(from, Uses(bundle));
        // The unit under test takes the built-in place in the first case and is an ordinary bundle
        // in the second.
        var set = from == "builtin" ? new ContentSet(user, [Unit("b.u3d")]) : new ContentSet(Unit("builtin"), [user]);
        var errors = new List<ContentError>();

        new DependencyResolver(set, errors).Resolve();

        // One per reference, the nested one too.
        Assert.Equal(2, errors.Count);
        Assert.Equal((file, message), (errors[0].File, errors[0].Message));
        Assert.Empty(user.Dependencies);
    }

    [Fact]
    public void A_cycle_through_three_bundles_is_reported_once_with_its_path()
    {
        var a = Unit("a.u3d", Uses("b.u3d"));
        var b = Unit("b.u3d", Uses("c.u3d"));
        var c = Unit("c.u3d");
        // The loop is closed by a declared dependency, while the other two links are template
        // references, so both kinds must count in the search.
        c.DeclaredDependencies.Add("a.u3d");
        var errors = new List<ContentError>();

        new DependencyResolver(new ContentSet(Unit("builtin"), [a, b, c]), errors).Resolve();

        var error = Assert.Single(errors);
        Assert.Equal(("/content/a.u3d", "dependency cycle: a.u3d -> b.u3d -> c.u3d -> a.u3d"), (error.File, error.Message));
    }
}
