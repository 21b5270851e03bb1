/*
 * Checks that broken bundles, assets and audio give null and an error log line instead of an
 * exception. Zip packs small archives in memory, BadBundles pairs such bytes with the text their
 * error must contain, and the tests pass them to AssetBundle or AudioDecoder while a
 * RecordingLogSink collects the messages. A loaded bundle keeps its name taken until it is
 * unloaded, so Dispose unloads all bundles before it removes the folder and the host.
 */
using System.IO.Compression;

namespace Kesh.Engine.Tests.Platform.Bundles;

public sealed class BundleInputTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        temp.Dispose();
        host.Dispose();
    }

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var ms = new MemoryStream();
        // ZipArchive writes its central directory when disposed, so this block must close before
        // ToArray; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // A ZipArchive in Create mode allows one open entry at a time, so each stream must
                // be closed before the next pass.
                using var s = zip.CreateEntry(name).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The first value is only a part of the expected message. The cases fail at successive depths:
    /// no archive, no index, JSON cut off, then an index that parses but holds a bad value or lacks
    /// a name.
    /// </summary>
    public static TheoryData<string, byte[]> BadBundles => new()
    {
        { "cannot be opened", "not a zip at all"u8.ToArray() },
        { "has no bundle.json", Zip(("other.txt", "x")) },
        { "index JSON error at line 1", Zip(("bundle.json", "{ \"name\": ")) },
        { "unknown type 'gadget'", Zip(("bundle.json", "{ \"format\": 1, \"name\": \"b\", \"assets\": [ { \"name\": \"a\", \"type\": \"gadget\", \"entry\": \"a\" } ] }")) },
        { "format 9 is not supported", Zip(("bundle.json", "{ \"format\": 9, \"name\": \"b\" }")) },
        { "has no name", Zip(("bundle.json", "{ \"format\": 1 }")) },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_is_refused_with_a_log_line(string what, byte[] bytes)
    {
        using var log = new RecordingLogSink();
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains(what));

        var file = temp.File("bad.u3d");
        File.WriteAllBytes(file, bytes);
        var request = AssetBundle.LoadFromFileAsync(file);
        // The background path must also finish on bad bytes. The five-second limit turns a request
        // that never completes into a failed assert.
        Assert.True(host.RunRealtimeUntil(() => request.isDone, TimeSpan.FromSeconds(5)));
        Assert.Null(request.assetBundle);
    }

    [Fact]
    public void A_missing_file_a_missing_entry_and_a_bad_asset_are_logged_not_thrown()
    {
        using var log = new RecordingLogSink();
        Assert.Null(AssetBundle.LoadFromFile(temp.File("none.u3d")));
        // The index is valid, so the bundle itself loads; each asset then fails for its own
        // reason: no such entry, bytes that are not a PNG, and a layer of 99.
        var bundle = AssetBundle.LoadFromMemory(Zip(
            ("bundle.json", """{ "format": 1, "name": "b", "assets": [ { "name": "gone", "type": "text", "entry": "gone.txt" }, { "name": "pic", "type": "texture", "entry": "pic.png" }, { "name": "t", "type": "template", "entry": "t.json" } ] }"""),
            ("pic.png", "not a png"), ("t.json", "{ \"layer\": 99 }")))!;
        Assert.Null(bundle.LoadAsset<TextAsset>("gone"));
        Assert.Null(bundle.LoadAsset<Texture2D>("pic"));
        Assert.Null(bundle.LoadAsset<ObjectTemplate>("t"));
        var errors = log.Messages(LogKind.Error).ToList();
        Assert.Contains(errors, m => m.Contains("none.u3d"));
        Assert.Contains(errors, m => m.Contains("gone.txt") && m.Contains("missing"));
        Assert.Contains(errors, m => m.Contains("'pic'"));
        Assert.Contains(errors, m => m.Contains("layer"));
    }

    [Fact]
    public void Two_bundles_of_one_name_cannot_be_loaded_together()
    {
        var bytes = Zip(("bundle.json", """{ "format": 1, "name": "same.u3d" }"""));
        var first = AssetBundle.LoadFromMemory(bytes)!;
        using var log = new RecordingLogSink();
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("already loaded"));
        // Unloading frees the name even when loaded objects are kept, so the same bytes are
        // accepted again.
        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
    }

    [Fact]
    public void Bad_audio_is_refused_with_a_log_line()
    {
        using var log = new RecordingLogSink();
        Assert.Null(AudioDecoder.Decode("OggS and then nothing"u8.ToArray(), "broken"));
        Assert.Null(AudioDecoder.Decode("RIFF....WAVEjunk"u8.ToArray(), "noformat"));
        Assert.Null(AudioDecoder.Decode([1, 2, 3], "tiny"));
        // One error per clip: an Ogg signature with no stream behind it, a RIFF/WAVE start with no
        // format chunk, and three bytes.
        Assert.Equal(3, log.Messages(LogKind.Error).Count());
    }
}
