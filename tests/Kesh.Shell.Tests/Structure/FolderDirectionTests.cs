/*
 * Turns the source texts from ShellSources.Read into a graph of folder imports and fails when an
 * edge doesn't go down in rank. NamespaceOwners maps a declared namespace to its folder, and
 * ImportedNamespaces finds the namespaces a text uses, which the first test looks up in that map.
 * Strip runs before imports and type names are searched, so that comments and strings don't count
 * as code. The second test feeds ImportedNamespaces a fixed text and needs no source files.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kesh.Shell.Tests.Structure;

/// <summary>
/// The shell's folders import in one direction: each folder may use only folders of a lower rank.
/// Read from the sources, so a new import against the direction fails here before it grows a cycle.
/// </summary>
public sealed partial class FolderDirectionTests(ITestOutputHelper output)
{
    // Lower ranks are the foundations; equal ranks may not import each other.
    private static readonly Dictionary<string, int> Rank = new()
    {
        ["boot"] = 0,
        ["core"] = 1,
        ["assets"] = 2,
        ["net"] = 2,
        ["dungeon"] = 2,
        ["worldmap"] = 3,
        ["tilemap"] = 3,
        ["script"] = 4,
        ["sound"] = 4,
        ["ui"] = 5,
        ["platform"] = 6,
        ["map"] = 6,
        ["startup"] = 7,
        [RootFolder] = 8,
    };

    /// <summary>
    /// Must equal the folder name ShellSources.Read gives to files directly under the source root.
    /// With another spelling those files would fail the check for unranked folders.
    /// </summary>
    private const string RootFolder = "(root)";

    [Fact]
    public void Every_import_goes_to_a_lower_folder()
    {
        var sources = ShellSources.Read();
        var owner = NamespaceOwners(sources);
        // Code in a nested namespace can use a type of an enclosing namespace with no using
        // directive, so uses of the root folder are searched for by type name instead.
        var rootTypes = sources.Where(s => s.Folder == RootFolder).SelectMany(s => DeclaredTypes(s.Text)).ToHashSet();

        // Comes before the Rank lookups below, which would throw a bare KeyNotFoundException for a
        // folder that has no rank.
        var unknown = sources.Select(s => s.Folder).Distinct().Where(f => !Rank.ContainsKey(f)).ToList();
        Assert.True(unknown.Count == 0, $"folders without a place in the order: {string.Join(", ", unknown)}; give each a rank in {nameof(FolderDirectionTests)}");

        var edges = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var wrong = new List<string>();
        foreach (var source in sources)
        {
            // Namespaces that no shell file declares, such as System, have no owner and drop out
            // here.
            var targets = ImportedNamespaces(source.Text)
                .Where(owner.ContainsKey)
                .Select(ns => owner[ns])
                .ToHashSet();
            // A whole-word match on the name is enough, whatever the word stands for there. The
            // root has the highest rank, so a hit from another folder ends up in the list of wrong
            // imports.
            if (source.Folder != RootFolder && rootTypes.Any(t => Regex.IsMatch(Strip(source.Text), $@"\b{t}\b"))) targets.Add(RootFolder);
            // A folder may use itself; left in, it would fail the comparison below because its
            // rank equals its own.
            targets.Remove(source.Folder);

            // The entry is made even when there are no targets, so a folder without imports still
            // gets its line in the output.
            var set = edges.TryGetValue(source.Folder, out var s) ? s : edges[source.Folder] = new(StringComparer.Ordinal);
            foreach (var target in targets)
            {
                set.Add(target);
                // Equal ranks fail too: net importing assets is 2 >= 2. Violations are collected,
                // so one run reports them together.
                if (Rank[target] >= Rank[source.Folder]) wrong.Add($"{source.Path} ({source.Folder}) imports {target}");
            }
        }

        // Written before the assertion, so the graph is also there when the test fails.
        foreach (var (folder, targets) in edges.OrderBy(e => Rank[e.Key]))
            output.WriteLine($"{folder,-9} -> {(targets.Count == 0 ? "(nothing of the shell)" : string.Join(", ", targets))}");
        Assert.True(wrong.Count == 0, "imports against the direction:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_check_sees_every_kind_of_import()
    {
        const string text = """
            using Kesh.Shell.Script;
            using static Kesh.Shell.Net.PacketNames;
            using Alias = Kesh.Shell.Assets.Thing;
            global using Kesh.Shell.Boot;
            // Kesh.Shell.Dungeon in a comment does not count
            namespace Kesh.Shell.Core;
            class A { object b = new Kesh.Shell.WorldMap.Node(); string s = "Kesh.Shell.Dungeon.X"; }
            """;
        // Net and Assets are found twice, by their directive and as qualified names, hence
        // Distinct. Core is absent because a namespace declaration isn't an import.
        Assert.Equal(
            new[] { "Kesh.Shell.Assets", "Kesh.Shell.Boot", "Kesh.Shell.Net", "Kesh.Shell.Script", "Kesh.Shell.WorldMap" },
            ImportedNamespaces(text).Where(n => n.StartsWith("Kesh.Shell.", StringComparison.Ordinal)).Order(StringComparer.Ordinal).Distinct());
    }

    /// <summary>Each namespace belongs to exactly one folder.</summary>
    private static Dictionary<string, string> NamespaceOwners(IReadOnlyList<ShellSource> sources)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var source in sources)
        {
            foreach (Match m in NamespaceDeclaration().Matches(source.Text))
            {
                string ns = m.Groups[1].Value;
                // A namespace may be declared in many files of one folder; only a second folder is
                // an error, as the map could then name just one of them.
                if (owners.TryGetValue(ns, out var other) && other != source.Folder)
                    Assert.Fail($"namespace {ns} is declared in both {other} and {source.Folder}; give each folder its own");
                owners[ns] = source.Folder;
            }
        }
        return owners;
    }

    /// <summary>Namespaces named by using directives (plain, static, alias, global) and by qualified names in code.</summary>
    private static IEnumerable<string> ImportedNamespaces(string text)
    {
        string code = Strip(text);
        // .NET numbers unnamed groups before named ones, so group 1 is the imported name although
        // it stands last in the pattern. "using static Kesh.Shell.Net.PacketNames;" yields
        // Kesh.Shell.Net.
        foreach (Match m in UsingDirective().Matches(code)) yield return NamespaceOf(m.Groups[1].Value, m.Groups["static"].Success || m.Groups["alias"].Success);
        foreach (Match m in QualifiedName().Matches(code)) yield return m.Groups[1].Value;
    }

    // "using static A.B.C;" and "using X = A.B.C;" name a type: its namespace is what is imported.
    private static string NamespaceOf(string name, bool namesType) =>
        namesType && name.LastIndexOf('.') is var dot and > 0 ? name[..dot] : name;

    private static List<string> DeclaredTypes(string text) =>
        TypeDeclaration().Matches(Strip(text)).Select(m => m.Groups[1].Value).ToList();

    /// <summary>The code without comments and string literals.</summary>
    private static string Strip(string text) => CommentOrString().Replace(text, " ");

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    /// <summary>
    /// After the optional alias only one dotted name may stand before the semicolon, so a
    /// declaration like "using var x = Open();" doesn't match.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:(?<static>static)\s+)?(?:(?<alias>\w+)\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    /// <summary>
    /// Captures one segment after Kesh.Shell and needs a dot behind it: "Kesh.Shell.WorldMap.Node"
    /// gives Kesh.Shell.WorldMap, while "namespace Kesh.Shell.Core;" gives nothing.
    /// </summary>
    [GeneratedRegex(@"\b(Kesh\.Shell\.[A-Z]\w*)\.")]
    private static partial Regex QualifiedName();

    /// <summary>
    /// The delegate branch also consumes the return type, so "delegate void Done" yields Done and
    /// not void.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+\w+)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    /// <summary>
    /// The raw string branch must stand before the ordinary one, which would read the first two of
    /// three quotes as an empty string. A match that starts at a quote swallows any // inside it.
    /// Singleline lets a block comment span lines.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""""""[\s\S]*?""""""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", RegexOptions.Singleline)]
    private static partial Regex CommentOrString();
}
