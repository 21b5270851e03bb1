/*
 * Climbs from the test output folder towards the drive root and returns the first match, so the
 * build's folder depth does not matter; finding none throws instead of returning null.
 */
namespace Kesh.Shell.Tests.WorldMap;

/// <summary>The sample world map of the content folder.</summary>
internal static class SampleMap
{
    public static string TmxPath
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var file = Path.Combine(dir.FullName, "content", "bundles", "map", "world.u3d", "world.tmx");
                if (File.Exists(file)) return file;
            }
            throw new FileNotFoundException("content/bundles/map/world.u3d/world.tmx above " + AppContext.BaseDirectory);
        }
    }
}
