using System.Text;
using Kesh.Lua;
using Kesh.Shell;

namespace Kesh.ApiDoc;

/// <summary>The script API reference (docs/script-api.md): every bind list's classes by namespace, with their members.</summary>
public static class ApiDocument
{
    public const string Command = "dotnet run --project tools/Kesh.ApiDoc";

    public const string RelativePath = "docs/script-api.md";

    /// <summary>The reference in the checkout that holds <paramref name="start"/>.</summary>
    public static string DefaultPath(string start)
    {
        var dir = new DirectoryInfo(start);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kesh.sln"))) dir = dir.Parent;
        if (dir is null) throw new DirectoryNotFoundException($"no Kesh.sln above {start}");
        return Path.Combine(dir.FullName, RelativePath);
    }

    public static string Render()
    {
        var text = new StringBuilder();
        text.Append("# Script API\n\n")
            .Append("What scripts reach of the native side, list by list in binding order. Generated from the bind lists; ")
            .Append($"do not edit: run `{Command}` after changing a bound class.\n\n")
            .Append("Calls are written `.Name(...)` on the class table and `:Name(...)` on an object; types are script values ")
            .Append("(integer, number, string, boolean, function, table, class) or bound class names; enumerations are passed as integers.\n");
        foreach (BindList list in ShellBindLists.All().OrderBy(l => l.Order))
        {
            IReadOnlyList<ApiClass> classes = ApiReference.Describe(list);
            text.Append($"\n## {list.Name} list\n\n{classes.Count} classes, {classes.Sum(c => c.Members.Count)} member forms.\n");
            foreach (var group in classes.GroupBy(c => c.Namespace))
            {
                text.Append(group.Key is null ? "\n### Global classes\n" : $"\n### Namespace `{group.Key}`\n");
                foreach (ApiClass c in group) AppendClass(text, c);
            }
        }
        return text.ToString();
    }

    private static void AppendClass(StringBuilder text, ApiClass c)
    {
        text.Append($"\n#### `{c.FullName}` ({c.Kind})\n\n");
        if (c.Members.Count == 0)
        {
            text.Append("No members.\n");
            return;
        }
        text.Append("| Member | Kind | Signature |\n|---|---|---|\n");
        foreach (ApiMember m in c.Members) text.Append($"| {m.Name} | {m.Kind} | `{m.Signature}` |\n");
    }
}
