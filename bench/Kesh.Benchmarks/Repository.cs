namespace Kesh.Benchmarks;

/// <summary>The repository the benchmarks run from, and the game's build in it.</summary>
public static class Repository
{
    /// <summary>The folder holding Kesh.sln above the benchmark's output, or none.</summary>
    public static string? Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kesh.sln"))) dir = dir.Parent;
        return dir?.FullName;
    }

    /// <summary>The game's Release build, else its Debug build; none when neither is built.</summary>
    public static string? Game()
    {
        if (Root() is not { } root) return null;
        foreach (var config in new[] { "Release", "Debug" })
        {
            string path = Path.Combine(root, "src", "Kesh.Game", "bin", config, "net10.0", "Kesh.Game.dll");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
