using System.Reflection;
using System.Security.Cryptography;
using Kesh.Shell.Boot;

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

    /// <summary>The private key that signs update packs; made there on first use.</summary>
    public string SigningKeyPath { get; set; } = SigningKey.DefaultPath;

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
        var patch = new PatchPacks(content, Errors);
        using var signing = patch.Present || builtin.Files.ContainsKey(GameConfig.ResourceName + ".settings.json") ? LoadKey() : null;
        if (signing is not null) boot.UsePackKey(builtin, PackSignature.PublicKeyText(signing), writer.WorkFolder);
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
        if (patch.Present && signing is not null)
            patch.Write(UpdateFolder, Path.Combine(writer.WorkFolder, "patch-res"), PackagedFolder, boot, signing, Written, UpToDate);
        return Errors.Count == 0;
    }

    private ECDsa? LoadKey()
    {
        try
        {
            return SigningKey.LoadOrCreate(SigningKeyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            Errors.Add(new ContentError(SigningKeyPath, "the pack signing key cannot be read or made: " + e.Message));
            return null;
        }
    }
}
