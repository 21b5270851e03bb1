using Kesh.Engine.UI;

namespace Kesh.Benchmarks.UI;

/// <summary>Finds the shipped fonts by walking up from the benchmark's folder to the repository's content.</summary>
internal static class BenchFonts
{
    public static Font Load()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "content", "fonts");
            if (File.Exists(Path.Combine(fonts, "DejaVuSans.ttf")))
                return Font.FromFiles("Bench", Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallback.ttf"));
        }
        throw new FileNotFoundException("content/fonts was not found above " + AppContext.BaseDirectory);
    }
}
