using System.Reflection;

namespace Kesh.ContentBuilder;

/// <summary>
/// Turns a content folder into packaged bundles with their manifest, built-in resources and the
/// update-server folder. Everything is checked before anything is written, so bad content leaves
/// the previous output as it was. Units whose inputs did not change are not written again.
/// </summary>
public sealed class ContentBuild
{
    private readonly string content;
    private readonly ContentWriter writer;

    public ContentBuild(string contentFolder, string outputFolder)
    {
        content = Path.GetFullPath(contentFolder);
        writer = new ContentWriter(outputFolder, Written, UpToDate);
    }

    public List<ContentError> Errors { get; } = [];

    /// <summary>Units written by this run (bundle names, "android", "builtin", "update").</summary>
    public List<string> Written { get; } = [];

    /// <summary>Units found up to date.</summary>
    public List<string> UpToDate { get; } = [];

    public string PackagedFolder => writer.PackagedFolder;

    public string BuiltinFolder => writer.BuiltinFolder;

    public string UpdateFolder => writer.UpdateFolder;

    /// <summary>True when the content was good and the output is complete.</summary>
    public bool Run()
    {
        if (!Directory.Exists(content))
        {
            Errors.Add(new ContentError(content, "content folder does not exist"));
            return false;
        }
        // Templates may use the shell's components; make them findable by name.
        Assembly.Load("Kesh.Shell");
        var scanner = new ContentScanner(content, Errors);
        var builtin = scanner.ScanBuiltin();
        var boot = new BootContent(content, Errors);
        boot.Prepare(builtin);
        var set = new ContentSet(builtin, scanner.ScanBundles());
        new DependencyResolver(set, Errors).Resolve();
        var checker = new ContentChecker(set, Errors);
        if (Errors.Count == 0) checker.CheckReferences();
        checker.CheckServerFiles(content);
        ScriptSyntaxCheck.Check(content, Errors);
        if (Errors.Count > 0) return false;

        writer.WriteBundles(set.Bundles);
        boot.WriteScriptBundle(PackagedFolder, Written, UpToDate);
        writer.Keep(Path.Combine(PackagedFolder, BootContent.ScriptBundleName));
        writer.RemoveStale();
        writer.WriteBuiltin(builtin);
        writer.CopyServer(Path.Combine(content, ContentLayout.ServerFolder));
        return Errors.Count == 0;
    }
}
