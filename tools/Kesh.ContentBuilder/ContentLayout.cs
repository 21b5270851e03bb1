namespace Kesh.ContentBuilder;

/// <summary>
/// Where things are in a content folder and in the output:
/// <code>
/// content/bundles/&lt;path&gt;/NAME.u3d/   one folder per bundle (bundle "path/NAME.u3d")
/// content/bundles/&lt;path&gt;/NAME.VARIANT/  a variant of bundle NAME ("ui.hd")
/// content/builtin/                  built-in resources, found by path without extensions
/// content/server/                   files of the update server, copied as they are
/// out/packaged/android/...          bundles and the manifest bundle "android"
/// out/builtin/...                   built-in resources with "resources.json"
/// out/update/...                    the update-server folder
/// </code>
/// </summary>
public static class ContentLayout
{
    public const string PlatformFolder = "android";
    public const string BundlesFolder = "bundles";
    public const string BuiltinFolder = "builtin";
    public const string ServerFolder = "server";
    public const string PackagedFolder = "packaged";
    public const string UpdateFolder = "update";
    public const string StampFolder = ".content-build";
    public const string BundleSettingsFile = "bundle.json";
    public const string BundleSuffix = ".u3d";

    /// <summary>Files that document content and are never assets.</summary>
    public static bool IsIgnored(string fileName) =>
        fileName.StartsWith('.') || fileName.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
        || fileName.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase) || fileName.StartsWith("COPYING", StringComparison.OrdinalIgnoreCase)
        || fileName.EndsWith(".license", StringComparison.OrdinalIgnoreCase) || fileName.EndsWith(".license.txt", StringComparison.OrdinalIgnoreCase);

    /// <summary>Files below a folder by their path relative to it (with "/", in ordinal order), leaving out hidden files and folders.</summary>
    public static List<(string Full, string Rel)> VisibleFiles(string folder, string pattern) =>
        Directory.GetFiles(folder, pattern, SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .Where(f => !f.Rel.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .ToList();
}
