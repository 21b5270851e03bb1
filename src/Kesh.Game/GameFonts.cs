using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Game;

/// <summary>The fonts shipped beside the executable: a Latin face with a CJK fallback, as the default for texts.</summary>
internal static class GameFonts
{
    private static readonly string[] Files = ["DejaVuSans.ttf", "DroidSansFallback.ttf"];

    public static void LoadDefault()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "fonts");
        var paths = Files.Select(f => Path.Combine(folder, f)).Where(File.Exists).ToArray();
        if (paths.Length == 0)
        {
            EngineLog.Warning($"No fonts found in {folder}; texts draw nothing.");
            return;
        }
        Font.defaultFont = Font.FromFiles("Default", paths);
    }
}
