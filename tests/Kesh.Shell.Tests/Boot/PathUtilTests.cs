/*
 * Checks how PathUtil builds local, packaged and remote paths, and its helpers for file names and
 * URLs. Paths are put together from the version code, the platform folder and, when localization
 * is on, the language folder. Lookups try the copy under the persistent path before the packaged
 * one, so tests create files step by step and watch the answer move.
 */
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class PathUtilTests
{
    /// <summary>
    /// Turns on the language folder in asset paths; with the default configuration they have none.
    /// </summary>
    private static GameConfig WithLanguages()
    {
        var config = ShellTestEnv.DefaultConfig();
        config.openLocalization = true;
        return config;
    }

    [Fact]
    public void Local_paths_and_debug_variants()
    {
        using var env = new ShellTestEnv();
        Assert.Equal("android", PathUtil.GetPlatformFolderForAssetBundles());
        Assert.Equal(env.PersistentPath + "/2001", PathUtil.AssetLocalPath);
        Assert.Equal(env.PersistentPath + "/2001/android/", PathUtil.PackInstallPath);
        Assert.Equal("android/ui.u3d", PathUtil.GetAssetPath("ui.u3d"));
        // The remote folder joins platform and version code without a separator, unlike the local
        // 2001/android.
        Assert.Equal("android2001/res_12_20480.zip", PathUtil.GetRemoteAssetPath("res_12_20480.zip"));

        GameUtil.isDebug = true;
        Assert.Equal("debug/android", PathUtil.GetPlatformFolderForAssetBundles());
        Assert.Equal(env.PersistentPath + "/2001/debug", PathUtil.AssetLocalPath);
        // Both the local path and the platform folder carry "debug" in this mode, but the install
        // path contains it once, so it is not simply those two joined.
        Assert.Equal(env.PersistentPath + "/2001/debug/android/", PathUtil.PackInstallPath);
    }

    [Fact]
    public void Language_folders_go_into_asset_paths()
    {
        using var env = new ShellTestEnv(WithLanguages());
        // No language is stored yet, so the system language of the test environment decides; here
        // it leads to /en/.
        Assert.Equal("android/en/ui.u3d", PathUtil.GetAssetPath("ui.u3d"));
        AbLanguageManager.LocalLanguage = 39;
        Assert.Equal("android/vi/ui.u3d", PathUtil.GetAssetPath("ui.u3d"));
    }

    [Fact]
    public void File_url_prefers_the_local_copy()
    {
        using var env = new ShellTestEnv();
        // No packaged file was written, so the packaged URL is what remains when no local copy is
        // found, without proof that it exists.
        Assert.Equal("file://" + env.PackagedPath + "/android/lua.u3d", PathUtil.GetAssetFullPath("lua.u3d"));
        env.WriteFile(env.PersistentPath + "/2001/android/lua.u3d");
        Assert.Equal("file://" + env.PersistentPath + "/2001/android/lua.u3d", PathUtil.GetAssetFullPath("lua.u3d"));
    }

    [Fact]
    public void Bundle_file_is_local_then_packaged()
    {
        using var env = new ShellTestEnv(WithLanguages());
        string packaged = env.WriteFile(env.PackagedPath + "/android/en/ui.u3d");
        Assert.Equal(packaged, PathUtil.GetAssetBundleFilePathEx("ui.u3d", out bool streaming));
        Assert.True(streaming);

        // Both copies now exist under the same relative path. The local one wins, and the out flag
        // turns false because the file no longer comes from the package.
        string local = env.WriteFile(env.PersistentPath + "/2001/android/en/ui.u3d");
        Assert.Equal(local, PathUtil.GetAssetBundleFilePathEx("ui.u3d", out streaming));
        Assert.False(streaming);
    }

    [Fact]
    public void Bundle_missing_in_the_language_folder_falls_back_to_chinese()
    {
        using var env = new ShellTestEnv(WithLanguages());
        // With no file anywhere, the answer is still a path: the packaged Chinese one, flagged as
        // streaming. The caller must be ready for it not to exist.
        Assert.Equal(env.PackagedPath + "/android/zh/ui.u3d", PathUtil.GetAssetBundleFilePathEx("ui.u3d", out bool streaming));
        Assert.True(streaming);

        string localChinese = env.WriteFile(env.PersistentPath + "/2001/android/zh/ui.u3d");
        Assert.Equal(localChinese, PathUtil.GetAssetBundleFilePathEx("ui.u3d", out streaming));
        Assert.False(streaming);
        Assert.Equal(localChinese, PathUtil.GetAssetBundleFilePath("ui.u3d"));
    }

    [Fact]
    public void Packaged_location_as_a_url()
    {
        using var env = new ShellTestEnv();
        Assert.Equal("file://" + env.PackagedPath, PathUtil.GetStreamingAssetsPath());
    }

    /// <summary>
    /// The version goes before the last dot of the file name, so "a.b.u3d" becomes "a.b_3.u3d". A
    /// dot in a folder name is no extension: "dir.v2/file" gets its version at the end.
    /// </summary>
    [Theory]
    [InlineData("a.u3d", "5", "a_5.u3d")]
    [InlineData("a", "5", "a_5")]
    [InlineData("a.b.u3d", "3", "a.b_3.u3d")]
    [InlineData("dir.v2/file", "3", "dir.v2/file_3")]
    public void Version_goes_before_the_extension(string name, string version, string expected) =>
        Assert.Equal(expected, PathUtil.AddVersion2FileName(name, version));

    /// <summary>
    /// Takes what follows the last slash or backslash, drops the last extension and turns the
    /// remaining dots into underscores: "a.b.c" becomes "a.b", then "a_b".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("x/a.b.c", "a_b")]
    [InlineData(@"c:\x\file.name.txt", "file_name")]
    [InlineData("http://h/p/name", "name")]
    public void Key_of_a_url_file_name(string url, string expected) => Assert.Equal(expected, PathUtil.GetKeyURLFileName(url));

    /// <summary>
    /// The query is cut off before the dot is looked for, otherwise "name?v=1.2" would give "2".
    /// Dots in the host name do not count either.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("x/a.png", "png")]
    [InlineData("a.png?v=1", "png")]
    [InlineData("http://h.test/x/a.tar.gz?v=1.2", "gz")]
    [InlineData("http://h.test/x/name", "")]
    [InlineData("name?v=1.2", "")]
    public void Suffix_of_a_url(string url, string expected) => Assert.Equal(expected, PathUtil.GetURLFileSuffix(url));
}
