using Kesh.Engine;

namespace Kesh.Engine.Tests.Platform.Bundles;

public sealed class OggDecodingTests
{
    // One second of a 440 Hz tone, stereo at 8 kHz, encoded with a stock Vorbis encoder.
    private static byte[] Tone() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Platform", "Bundles", "Fixtures", "tone-stereo-1s.ogg"));

    [Fact]
    public void An_ogg_clip_knows_its_length_and_channels_before_its_samples_are_decoded()
    {
        var clip = AudioDecoder.Decode(Tone(), "tone")!;
        Assert.Equal((2, 8000), (clip.channels, clip.frequency));
        Assert.InRange(clip.length, 0.99f, 1.01f);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        Assert.Null(clip.Samples);

        Assert.True(clip.LoadAudioData());
        var samples = clip.Samples!;
        Assert.Equal(clip.samplesPerChannel * 2, samples.Length);
        // The tone is loud: the middle of the clip is far from silence, and the channels are mirrored.
        float peak = samples.Skip(4000).Take(2000).Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 1f);
        Assert.True(MathF.Abs(samples[8001] + samples[8000]) < 0.05f);
    }

    [Theory]
    [InlineData(0.9)]
    [InlineData(0.5)]
    [InlineData(0.02)]
    public void An_ogg_file_cut_short_is_refused_with_a_log_line_naming_the_clip(double kept)
    {
        using var log = new RecordingLogSink();
        ConsoleLogSink.Instance.Enabled = false;
        try
        {
            var bytes = Tone();
            Assert.Null(AudioDecoder.Decode(bytes[..(int)(bytes.Length * kept)], "cut"));
            Assert.Contains(log.Messages(LogKind.Error), m => m.StartsWith("Audio clip 'cut' could not be decoded"));
        }
        finally
        {
            ConsoleLogSink.Instance.Enabled = true;
        }
    }
}
