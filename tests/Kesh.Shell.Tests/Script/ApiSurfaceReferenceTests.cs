/*
 * Guards the script API document from two sides. One test compares the committed file with a fresh
 * render; the other checks chosen entries of the class descriptions and of the rendered text, so a
 * render that lost them fails even if the file was committed with the same loss.
 */
using Kesh.ApiDoc;
using Kesh.Lua;

namespace Kesh.Shell.Tests.Script;

/// <summary>The committed script API reference is the one the bind lists give today.</summary>
public sealed class ApiSurfaceReferenceTests
{
    [Fact]
    public void The_committed_reference_matches_the_bind_lists()
    {
        string path = ApiDocument.DefaultPath(AppContext.BaseDirectory);
        Assert.True(File.Exists(path), $"{ApiDocument.RelativePath} is missing; run `{ApiDocument.Command}`");
        // A checkout on another system may turn line ends round.
        string committed = File.ReadAllText(path).ReplaceLineEndings("\n");
        // Compares the whole text, so one changed signature is enough to fail, and the message
        // gives the command that renews the file.
        Assert.True(committed == ApiDocument.Render(), $"{ApiDocument.RelativePath} is stale; run `{ApiDocument.Command}` and commit it");
    }

    [Fact]
    public void The_reference_lists_every_bound_class_with_typed_members()
    {
        IReadOnlyList<ApiClass> custom = ApiReference.Describe(ShellBindLists.BindCustom());
        // Assert.Single also fails when the class is described twice.
        ApiClass dialog = Assert.Single(custom, c => c.FullName == "UI.Dialog");
        Assert.Equal("UI", dialog.Namespace);
        Assert.Contains(dialog.Members, m => m is { Name: "isShow", Kind: "static property", Signature: "boolean (read)" });
        Assert.Contains(custom, c => c.FullName == "DownloadManager.Request");
        Assert.Contains(custom, c => c is { FullName: "DownloadManager.DownloadErrorDelegate", Kind: "callback" });

        ApiClass state = Assert.Single(custom, c => c.FullName == "DialogState");
        // Pins names, numbers and order together: a CANCEL that moved from 1 to 2 would fail here.
        Assert.Equal(["OK = 0", "CANCEL = 1", "CLOSE = 2"], state.Members.Where(m => m.Kind == "value").Select(m => $"{m.Name} = {m.Signature}"));

        ApiClass pool = Assert.Single(custom, c => c.FullName == "ObjectPool");
        Assert.Contains(pool.Members, m => m is { Name: "Spawn", Signature: ".Spawn(string, string) -> SceneObject" });

        string text = ApiDocument.Render();
        Assert.Contains("#### `pbproc.api` (static class)", text);
        Assert.Contains("| audioSource | property | `AudioSource (read)` |", text);
    }
}
