/*
 * Checks how the build decides that a bundle can be skipped: a fingerprint is taken from a unit's
 * inputs, recorded under an output name and compared on the next run. The tests make units over
 * one small file in a temporary folder, then vary one input or one condition at a time.
 */
using Kesh.Engine;
using Kesh.Engine.Tests.Platform;

namespace Kesh.ContentBuilder.Tests;

public sealed class BuildStampsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public BuildStampsTests() => File.WriteAllText(temp.File("icon.png"), "pixels");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Two calls give separate but equal units over the same file on disk, so a fingerprint must
    /// depend on content and not on the object.
    /// </summary>
    private ContentUnit Unit(string? variant = null)
    {
        var unit = new ContentUnit("ui.u3d", temp.Path, variant, isBuiltin: false);
        unit.Assets.Add(new BundleAssetEntry { Name = "icon", Type = AssetKinds.Texture, Entry = "icon.png" });
        unit.Files["icon.png"] = temp.File("icon.png");
        return unit;
    }

    /// <summary>
    /// The variant row has an empty action because the variant is given to the constructor; the
    /// test picks it by the row's name.
    /// </summary>
    public static TheoryData<string, Action<ContentUnit>> Changes => new()
    {
        { "variant", _ => { } },
        { "dependency", u => u.Dependencies.Add("common.u3d") },
        { "asset settings", u => u.Assets[0].Settings = System.Text.Json.JsonSerializer.SerializeToElement(new { pivot = new[] { 0, 0 } }) },
        { "asset name", u => u.Assets[0].Name = "logo" },
        { "file time", u => File.SetLastWriteTimeUtc(u.Files["icon.png"], DateTime.UtcNow.AddMinutes(5)) },
        { "file size", u => File.AppendAllText(u.Files["icon.png"], "more") },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_an_input_changes_the_fingerprint(string what, Action<ContentUnit> change)
    {
        // Taken before the change runs, because the file rows alter the shared icon.png, which
        // would change this value too.
        string before = BuildStamps.Fingerprint(Unit(), "");
        Assert.Equal(before, BuildStamps.Fingerprint(Unit(), ""));
        var changed = Unit(what == "variant" ? "hd" : null);
        change(changed);
        Assert.NotEqual(before, BuildStamps.Fingerprint(changed, ""));
    }

    [Fact]
    public void A_unit_is_up_to_date_only_with_its_output_and_the_same_fingerprint()
    {
        var stamps = new BuildStamps(temp.File("out"));
        var output = temp.File("out/ui.u3d");
        string fingerprint = BuildStamps.Fingerprint(Unit(), "");
        Assert.False(stamps.IsUpToDate("ui.u3d", fingerprint, output));

        stamps.Record("ui.u3d", fingerprint);
        Assert.False(stamps.IsUpToDate("ui.u3d", fingerprint, output));
        File.WriteAllText(output, "bundle");
        Assert.True(stamps.IsUpToDate("ui.u3d", fingerprint, output));
        // A different second argument to Fingerprint, or a different recorded name, must miss even
        // though the output file exists.
        Assert.False(stamps.IsUpToDate("ui.u3d", BuildStamps.Fingerprint(Unit(), "builtin"), output));
        Assert.False(stamps.IsUpToDate("other/ui.u3d", fingerprint, output));
    }
}
