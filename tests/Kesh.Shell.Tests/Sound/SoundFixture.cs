/*
 * Gives the sound tests a shell on a headless host, with settings, clips and a log they can
 * inspect. The constructor builds the bundle fixture, which supplies the environment and the host,
 * then the log sink, and then writes the settings asset. Tests add clips with WriteSound and
 * WriteMusic, which pack generated WAV data under the paths SoundManager looks in, and reach the
 * manager through Manager. What the manager should find when it starts has to be written before
 * Manager or a static SoundManager call is first used.
 */
using System.Buffers.Binary;
using Kesh.Engine;
using Kesh.Shell.Sound;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.Tests.Boot;

namespace Kesh.Shell.Tests.Sound;

/// <summary>
/// A fresh shell with the sound manager's settings among the built-in resources, silent clips of
/// chosen lengths in real packaged bundles, the real settings store and a log recorder.
/// </summary>
public sealed class SoundFixture : IDisposable
{
    public const string DefaultSettings = """{ "AutoPause": true, "MusicVolumeCorrection": 1.0, "SoundVolumeCorrection": 1.0, "MusicFadeTime": 2.0 }""";

    /// <summary>
    /// Passing null leaves the settings asset out, which makes the manager warn and use its
    /// defaults; broken JSON is written as it stands.
    /// </summary>
    public SoundFixture(string? settingsJson = DefaultSettings)
    {
        Bundles = new BundleFixture();
        Log = new RecordingLogSink();
        if (settingsJson is not null) WriteSettings(settingsJson);
    }

    public BundleFixture Bundles { get; }
    public RecordingLogSink Log { get; }
    public ShellTestEnv Env => Bundles.Env;
    public HeadlessHost Host => Bundles.Host;
    /// <summary>
    /// Reading this starts the manager if there is none yet. Once a manager has been destroyed it
    /// yields null despite the non-null type.
    /// </summary>
    public SoundManager Manager => SoundManager.Instance!;

    public void WriteSettings(string json)
    {
        var folder = Path.Combine(Env.Root, "builtin");
        const string entry = SoundManagerSettings.ResourceName + ".settings.json";
        Env.WriteFile(Path.Combine(folder, entry), json);
        // The index ties the resource name to the JSON entry. It is written whole, so the built-in
        // resources then list this one asset.
        var index = new BundleIndex { Name = "builtin" };
        index.Assets.Add(new BundleAssetEntry { Name = SoundManagerSettings.ResourceName, Type = AssetKinds.Settings, Entry = entry });
        File.WriteAllBytes(Path.Combine(folder, BundleIndex.BuiltinIndexName), index.ToUtf8());
    }

    /// <summary>An effect in its own bundle, named the way <c>PlaySound(name)</c> looks for it.</summary>
    public void WriteSound(string name, float seconds) =>
        Bundles.WriteBundle(SoundManager.SoundsFolder + name.ToLowerInvariant() + ".u3d", (name, AssetKinds.Audio, Wav(seconds)));

    /// <summary>
    /// The name is used unchanged in the path, whereas WriteSound lowers it, so the case must match
    /// the one given to PlayMusic.
    /// </summary>
    public void WriteMusic(string name, float seconds) =>
        Bundles.WriteBundle(SoundManager.MusicFolder + name + ".u3d", (name, AssetKinds.Audio, Wav(seconds)));

    /// <summary>Silent 16-bit mono WAV at 8 kHz.</summary>
    public static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        // Samples are cut to a whole number before doubling, so the size stays even: 0.5 s gives
        // 4000 samples and 8000 bytes.
        int dataBytes = (int)(seconds * rate) * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format chunk is 16 bytes long: PCM, one channel, 8000 samples and 16000 bytes a
        // second, 2 bytes a sample frame, 16 bits a sample.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        // The sample bytes are left as allocated, and zero is silence in signed 16-bit PCM.
        return b;
    }

    /// <summary>
    /// Counts entries of every log kind, with case respected; an entry that holds the fragment
    /// twice counts once.
    /// </summary>
    public int Count(string fragment) => Log.Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        Bundles.Dispose();
    }
}
