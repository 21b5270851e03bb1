/*
 * Checks that DataFolders follows links to the real folders and raises when links never end.
 */
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class DataFoldersTests
{
    [Fact]
    public void Roots_are_the_full_persistent_and_packaged_folders_with_links_resolved()
    {
        using var env = new ShellTestEnv();
        string linked = env.Root + "/linked-data";
        Directory.CreateSymbolicLink(linked, env.PersistentPath);
        // The path goes through a link and ends in a redundant "/./", yet the root must come out
        // as the plain persistent folder, listed before the packaged one.
        Kesh.Engine.Device.Configure(linked + "/./");
        Assert.Equal([env.PersistentPath, env.PackagedPath], DataFolders.Roots);
    }

    [Fact]
    public void A_loop_of_links_raises()
    {
        using var env = new ShellTestEnv();
        // The two links point at each other, so following them never reaches a file.
        File.CreateSymbolicLink(env.PersistentPath + "/a", env.PersistentPath + "/b");
        File.CreateSymbolicLink(env.PersistentPath + "/b", env.PersistentPath + "/a");
        var e = Assert.Throws<IOException>(() => DataFolders.Confine(env.PersistentPath + "/a"));
        Assert.Contains("too many symbolic links", e.Message);
    }
}
