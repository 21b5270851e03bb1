/*
 * Builds a temporary tree with module files, hidden files and links, opens a ScriptFolder on its
 * "lua" part and reads modules by name. The "outside" directory lies next to that part, so the
 * refused names have a real file they could reach. The Read helper returns the text and the
 * reported file name, and the log sink shows which refusals are reported and which are silent.
 */
using Kesh.Engine;
using Kesh.Shell.Script;

namespace Kesh.Shell.Tests.Script;

/// <summary>The development script folder reads modules by key and nothing outside the folder.</summary>
public sealed class ScriptFolderTests : IDisposable
{
    private readonly string top = Directory.CreateTempSubdirectory("kesh-folder-").FullName;
    private readonly string scripts;
    private readonly RecordingLogSink log = new();

    public ScriptFolderTests()
    {
        scripts = Path.Combine(top, "lua");
        Write("lua/game/Town.lua", "return 'town'");
        Write("lua/game/a.b.lua", "return 'dotted file'");
        Write("lua/game/a/b.lua", "return 'nested file'");
        Write("lua/.hidden/Secret.lua", "return 'hidden'");
        Write("lua/game/.Draft.lua", "return 'draft'");
        Write("outside/Evil.lua", "return 'evil'");
        // The writes above must come first, because a link needs its parent directory to exist.
        // Two links lead out of the folder, one through a file and one through a directory; Alias
        // stays inside.
        File.CreateSymbolicLink(Path.Combine(scripts, "game", "Evil.lua"), Path.Combine(top, "outside", "Evil.lua"));
        Directory.CreateSymbolicLink(Path.Combine(scripts, "shared"), Path.Combine(top, "outside"));
        File.CreateSymbolicLink(Path.Combine(scripts, "game", "Alias.lua"), Path.Combine(scripts, "game", "Town.lua"));
    }

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(top, recursive: true);
    }

    private void Write(string path, string text)
    {
        string full = Path.Combine(top, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static string? Read(ScriptFolder folder, string name, out string file)
    {
        // A marker goes in by reference, so a test can tell that a failed read left the name
        // alone.
        file = "unchanged";
        byte[]? text = folder.Read(name, ref file);
        return text is null ? null : System.Text.Encoding.UTF8.GetString(text);
    }

    [Theory]
    [InlineData("game.Town", "return 'town'", "game/Town.lua")]
    [InlineData("game/Town", "return 'town'", "game/Town.lua")]
    [InlineData("game_Town", "return 'town'", "game/Town.lua")]
    [InlineData("game/Town.lua", "return 'town'", "game/Town.lua")]
    // A link that stays inside the folder is read.
    [InlineData("game.Alias", "return 'town'", "game/Alias.lua")]
    // Two files of one key: the first by path.
    [InlineData("game.a.b", "return 'dotted file'", "game/a.b.lua")]
    public void Modules_are_found_by_their_key(string name, string text, string file)
    {
        var folder = new ScriptFolder(scripts);
        Assert.Equal(text, Read(folder, name, out var named));
        Assert.Equal(file, named);
        // The tree holds the clashing pair for every row, so the warning is expected whichever
        // module is read. It names both the file passed over and the one used.
        Assert.Contains(log.Messages(LogKind.Warning), m => m.Contains("game/a/b.lua") && m.Contains("game/a.b.lua"));
    }

    [Theory]
    [InlineData("game.Evil", "outside")]
    [InlineData("shared.Evil", "outside")]
    [InlineData("../outside/Evil", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData(".hidden.Secret", null)]
    [InlineData("game..Draft", null)]
    [InlineData("game.Missing", null)]
    public void Nothing_outside_the_folder_or_hidden_is_read(string name, string? logged)
    {
        var folder = new ScriptFolder(scripts);
        Assert.Null(Read(folder, name, out var file));
        Assert.Equal("unchanged", file);
        // The links that lead out exist in these rows too, so an empty error list also shows that
        // opening the folder does not report them; only asking for such a module does.
        if (logged is null) Assert.Empty(log.Messages(LogKind.Error));
        else Assert.Contains(log.Messages(LogKind.Error), m => m.Contains(logged) && m.Contains("not read"));
    }

    [Fact]
    public void A_file_made_after_the_folder_was_opened_is_found_and_a_missing_folder_is_refused()
    {
        var folder = new ScriptFolder(scripts);
        Write("lua/game/New.lua", "return 'new'");
        Assert.Equal("return 'new'", Read(folder, "game.New", out _));
        Assert.Throws<DirectoryNotFoundException>(() => new ScriptFolder(Path.Combine(top, "none")));
    }

    [Fact]
    public void A_folder_reached_through_a_link_is_read_by_its_real_path()
    {
        string link = Path.Combine(top, "link");
        Directory.CreateSymbolicLink(link, scripts);
        var folder = new ScriptFolder(link);
        // The expected path is resolved as well, since the temporary directory may itself lie
        // behind a link on some systems.
        Assert.Equal(RealPaths.Resolve(scripts), folder.Root);
        Assert.Equal("return 'town'", Read(folder, "game.Town", out _));
    }
}
