/*
 * Walks up from the test binaries to the folder holding Kesh.sln and builds its content folder
 * into a temporary directory. Errors that the build reports are kept as text, not asserted, so a
 * user checks Errors before relying on the two folders.
 */
using Kesh.ContentBuilder;

namespace Kesh.Shell.Tests.UI.Templates;

/// <summary>The repository's content folder built once into a temporary folder.</summary>
public sealed class ShippedUiContent : IDisposable
{
    private readonly DirectoryInfo output = Directory.CreateTempSubdirectory("kesh-uibase-");

    public ShippedUiContent()
    {
        // The walk ends in null when no ancestor holds the solution file.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kesh.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var build = new ContentBuild(Path.Combine(dir!.FullName, "content"), output.FullName);
        build.Run();
        Errors = build.Errors.Select(e => e.ToString()).ToList();
        PackagedFolder = build.PackagedFolder;
        BuiltinFolder = build.BuiltinFolder;
    }

    public IReadOnlyList<string> Errors { get; }

    public string PackagedFolder { get; }

    public string BuiltinFolder { get; }

    public void Dispose() => output.Delete(recursive: true);
}
