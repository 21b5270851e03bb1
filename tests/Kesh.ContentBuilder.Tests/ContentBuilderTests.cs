/*
 * Runs the content build from end to end over a fixture folder and checks its errors, its output
 * files and its skipping of unchanged units. Most checks call the build in process and compare the
 * lists of written and up-to-date names with the files on disk. The command-line test starts the
 * builder as a separate process instead, with plain content of its own, and reads its exit code
 * and error stream. Tests of a rebuild depend on the order of their steps, since each build starts
 * from the output the one before it left.
 */
using System.Diagnostics;

using Kesh.Engine;
using Kesh.Engine.Tests.Platform;
using Kesh.Engine.Tests.Platform.Bundles;

namespace Kesh.ContentBuilder.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ContentFixture content = new();

    public void Dispose()
    {
        // Loaded bundles are global state, so they are released before the content folder and the
        // host are disposed.
        AssetBundle.UnloadAllAssetBundles(true);
        content.Dispose();
        host.Dispose();
    }

    public static TheoryData<string, string, string, string> BadContent => new()
    {
        // file to write, its content, the file the error names, what the error says
        { "bundles/common.u3d/Broken.template.json", "{ \"name\": \"x\",\n  \"layer\": }", "Broken.template.json(2,12)", "JSON error" },
        { "bundles/common.u3d/picture.bmp", "BM", "picture.bmp", "unknown asset type" },
        { "bundles/common.u3d/data.json", "{}", "data.json", "unknown asset type" },
        { "bundles/common.u3d/Ghost.template.json", "{ \"components\": [ { \"type\": \"AssetHolder\", \"fields\": { \"own\": { \"asset\": \"nope\" } } } ] }", "Ghost.template.json", "reference to asset 'nope', which does not exist" },
        { "bundles/common.u3d/Wrong.template.json", "{ \"components\": [ { \"type\": \"AssetHolder\", \"fields\": { \"own\": { \"asset\": \"beep\" } } } ] }", "Wrong.template.json", "reference to asset 'beep' as Sprite, but it is a audio" },
        { "bundles/common.u3d/Far.template.json", "{ \"components\": [ { \"type\": \"AssetHolder\", \"fields\": { \"own\": { \"asset\": \"x\", \"bundle\": \"elsewhere.u3d\" } } } ] }", "Far.template.json", "bundle 'elsewhere.u3d', which does not exist" },
        { "bundles/common.u3d/Odd.template.json", "{ \"components\": [ { \"type\": \"NoSuchThing\" } ] }", "Odd.template.json", "unknown component type 'NoSuchThing'" },
        { "bundles/common.u3d/lonely.sheet.json", "{ \"sprites\": [] }", "lonely.sheet.json", "missing file lonely.png" },
        { "bundles/common.u3d/Blur.vert.glsl", "void main() { }", "Blur.vert.glsl", "missing file Blur.frag.glsl" },
        { "bundles/common.u3d/art/atlas.sheet.json", "{ \"sprites\": [ { \"name\": \"big\", \"rect\": [0, 0, 9, 1] } ] }", "atlas.sheet.json", "outside the 8x4 image" },
        { "bundles/common.u3d/Bad.material.json", "{ \"shader\": \"Missing/Shader\" }", "Bad.material.json", "shader 'Missing/Shader'" },
        { "bundles/common.u3d/bundle.json", "{ \"dependencies\": [\"ui/window.u3d\"] }", "common.u3d", "dependency cycle: common.u3d -> ui/window.u3d -> common.u3d" },
        { "bundles/common.u3d/bundle.json", "{ \"dependencies\": [\"gone.u3d\"] }", "bundle.json", "dependency 'gone.u3d' is not a bundle" },
        { "bundles/stray.txt", "x", "stray.txt", "outside any bundle folder" },
        { "server/config.json", "{ \"android\": ", "config.json(1,", "JSON error" },
        { "bundles/common.u3d/broken.lua", "local t = {\n  x = ,\n}", "broken.lua(2)", "Lua syntax error: unexpected symbol near ','" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_gets_a_clear_error_and_nothing_is_written(string file, string text, string where, string what)
    {
        // An empty expectation would let the checks below pass for any error at all.
        Assert.False(string.IsNullOrWhiteSpace(where) || string.IsNullOrWhiteSpace(what), "each row names the place and the text it expects");
        // The good build comes first, so that the later error can only stem from the one file
        // written below, and so that there is output for the snapshot to compare.
        Assert.Empty(content.Build().Errors);
        var before = Snapshot();
        content.Write(file, text);
        // Changing an input must not count as up to date either.
        File.SetLastWriteTimeUtc(content.PathOf(file), DateTime.UtcNow.AddMinutes(1));

        var build = content.Build();

        // Exactly one error is allowed, so a bad file must not set off follow-up errors elsewhere.
        var error = Assert.Single(build.Errors).ToString();
        Assert.Contains(where, error);
        Assert.Contains(what, error);
        Assert.Empty(build.Written);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_missing_content_folder_is_an_error()
    {
        var build = new ContentBuild(content.PathOf("nothing-here"), content.Output);
        Assert.False(build.Run());
        Assert.Contains("does not exist", Assert.Single(build.Errors).ToString());
    }

    [Fact]
    public void The_command_exits_non_zero_on_bad_content_and_zero_on_good()
    {
        // The fixture's templates use a component of this test assembly, which the command cannot see.
        using var plain = new TempFolder();
        Directory.CreateDirectory(plain.File("content/bundles/a.u3d"));
        File.WriteAllText(plain.File("content/bundles/a.u3d/notes.txt"), "x");
        Assert.Equal(0, RunBuilder(plain.File("content"), plain.File("out"), out var none));
        Assert.Equal("", none);
        Assert.True(File.Exists(plain.File("out/packaged/android/a.u3d")));
        File.WriteAllText(plain.File("content/bundles/a.u3d/x.unknown"), "?");
        Assert.Equal(1, RunBuilder(plain.File("content"), plain.File("out"), out var errors));
        Assert.Contains("x.unknown: error: unknown asset type", errors);
        File.Delete(plain.File("content/bundles/a.u3d/x.unknown"));
        File.WriteAllText(plain.File("content/bundles/a.u3d/broken.lua"), "return {\n  1,\n  2 3,\n}");
        Assert.Equal(1, RunBuilder(plain.File("content"), plain.File("out"), out var scriptErrors));
        Assert.Contains("broken.lua(3): error: Lua syntax error: '}' expected", scriptErrors);
    }

    private static int RunBuilder(string contentFolder, string outputFolder, out string stderr)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The dotnet host takes the builder's assembly as its first argument, so the assembly must
        // lie beside the test assembly.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kesh.ContentBuilder.dll"));
        info.ArgumentList.Add(contentFolder);
        info.ArgumentList.Add(outputFolder);
        using var p = Process.Start(info)!;
        // Both streams are redirected and must be drained at the same time. Reading them one after
        // the other could hang: the child would block on a full error pipe while this side waited
        // for the end of its output.
        var errorTask = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        stderr = errorTask.Result;
        return p.ExitCode;
    }

    [Fact]
    public void Up_to_date_units_are_skipped_and_a_changed_one_is_rebuilt()
    {
        var first = content.Build();
        Assert.Contains("common.u3d", first.Written);
        Assert.Contains("android", first.Written);
        Assert.Contains("builtin", first.Written);
        var commonTime = File.GetLastWriteTimeUtc(Path.Combine(content.Packaged, "common.u3d"));

        var second = content.Build();
        Assert.Empty(second.Written);
        Assert.Contains("common.u3d", second.UpToDate);

        content.Write("bundles/ui/window.u3d/icon.png", TestMedia.Png(3, 3, (_, _) => new Color32(1, 2, 3, 255)));
        // The time is pushed a minute ahead so that the change shows even where file times are
        // coarse.
        File.SetLastWriteTimeUtc(content.PathOf("bundles/ui/window.u3d/icon.png"), DateTime.UtcNow.AddMinutes(1));
        var third = content.Build();
        // The window depends on common.u3d and not the other way round, so a new icon leaves
        // common.u3d alone. The android entry is written again along with the changed bundle, and
        // the list also fixes their order.
        Assert.Equal(["ui/window.u3d", "android"], third.Written);
        Assert.Equal(commonTime, File.GetLastWriteTimeUtc(Path.Combine(content.Packaged, "common.u3d")));

        Directory.Delete(content.PathOf("bundles/skin.sd"), recursive: true);
        content.Build();
        // A bundle whose source folder is gone must lose its old output, while the clean-up leaves
        // the update folder's config.json in place.
        Assert.False(File.Exists(Path.Combine(content.Packaged, "skin.sd")));
        Assert.True(File.Exists(Path.Combine(content.Output, "update", "config.json")));
    }

    [Fact]
    public void The_same_content_builds_the_same_bytes()
    {
        content.Build();
        var first = File.ReadAllBytes(Path.Combine(content.Packaged, "common.u3d"));
        // Without its output a unit cannot count as up to date, so the second build has to produce
        // the bytes anew instead of keeping the old file.
        Directory.Delete(content.Output, recursive: true);
        content.Build();
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(content.Packaged, "common.u3d")));
    }

    /// <summary>
    /// Maps each output file's full path to its hash, so an added, removed or altered file makes
    /// two snapshots differ. The output folder must exist, since GetFiles throws otherwise; callers
    /// build first.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(content.Output, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
