namespace Kesh.Shell.Tests.Structure;

/// <summary>One C# file of the shell's sources, with the top folder it lives in.</summary>
public sealed record ShellSource(string Path, string Folder, string Text);

public static class ShellSources
{
    /// <summary>Every .cs file of src/Kesh.Shell except build output.</summary>
    public static IReadOnlyList<ShellSource> Read()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Kesh.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string root = System.IO.Path.Combine(dir!.FullName, "src", "Kesh.Shell");
        var list = new List<ShellSource>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
            string top = relative.Split('/')[0];
            if (top is "bin" or "obj") continue;
            list.Add(new ShellSource(relative, relative.Contains('/') ? top : "(root)", File.ReadAllText(file)));
        }
        Assert.NotEmpty(list);
        return list;
    }
}
