/*
 * Steps frames with a headless host and checks how the position and state of audio sources follow.
 * Clip and Source make a silent clip of a chosen length and a source that holds it; a test then
 * plays it, runs some seconds and compares times within a small tolerance, since playback moves on
 * by whole frames. The global pause is static, and one test checks that an engine reset clears it.
 */
namespace Kesh.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// One channel at 1000 samples a second, so Clip(2f) has 2000 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("clip", new float[(int)(seconds * 1000)], 1, 1000);

    private static AudioSource Source(AudioClip clip)
    {
        var obj = new SceneObject("Speaker");
        var s = obj.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    [Fact]
    public void A_two_second_clip_plays_for_two_seconds_of_frames_then_stops_by_itself()
    {
        var s = Source(Clip(2f));
        s.Play();
        host.RunSeconds(1.9f);
        Assert.True(s.isPlaying);
        Assert.Equal(1.9f, s.time, 0.01f);
        host.RunSeconds(0.2f);
        Assert.False(s.isPlaying);
        Assert.Empty(AudioSource.Playing);

        s.loop = true;
        s.Play();
        host.RunSeconds(5f);
        Assert.True(s.isPlaying);
        // Five seconds in a two-second loop are two full rounds and one second more.
        Assert.Equal(1f, s.time, 0.02f);
    }

    [Fact]
    public void Pause_and_the_global_pause_hold_the_position_unless_the_source_ignores_it()
    {
        var held = Source(Clip(2f));
        var ui = Source(Clip(2f));
        ui.ignoreListenerPause = true;
        held.Play();
        ui.Play();
        host.RunSeconds(0.5f);
        AudioListener.pause = true;
        host.RunSeconds(1f);
        // Under the global pause isPlaying is false although the source was not stopped;
        // heldByGlobalPause tells the two apart.
        Assert.False(held.isPlaying);
        Assert.True(held.heldByGlobalPause);
        Assert.Equal(0.5f, held.time, 0.01f);
        Assert.Equal(1.5f, ui.time, 0.01f);
        AudioListener.pause = false;
        // Playing again at once, with no frame run and no new call to Play.
        Assert.True(held.isPlaying);

        held.Pause();
        host.RunSeconds(1f);
        Assert.True(held.isPaused);
        Assert.Equal(0.5f, held.time, 0.01f);
        held.UnPause();
        // 0.5 s already played plus 1.6 s passes the clip's end at 2 s.
        host.RunSeconds(1.6f);
        Assert.False(held.isPlaying);

        // Playback runs on real time: a stopped game clock does not hold it.
        GameClock.timeScale = 0f;
        // This source ran to its end during the steps above, so Play starts it from zero.
        ui.Play();
        host.RunSeconds(1f);
        Assert.Equal(1f, ui.time, 0.01f);
    }

    [Fact]
    public void Mixer_groups_are_found_by_name_and_an_engine_reset_clears_the_global_pause()
    {
        var mixer = new AudioMixer("Main", "Master", "Music", "Sound");
        Assert.Equal("Music", mixer.GetGroup("Music")!.name);
        Assert.Null(mixer.GetGroup("Voice"));
        // A part of the name is enough here: "Mu" matches "Music" but not "Master".
        Assert.Equal(["Music"], mixer.FindMatchingGroups("Mu").Select(g => g.name));
        var s = Source(Clip(1f));
        s.outputAudioMixerGroup = mixer.GetGroup("Sound");
        Assert.Same(mixer, s.outputAudioMixerGroup!.audioMixer);

        AudioListener.pause = true;
        // Starting and ending another host resets the engine's static state while this test's own
        // host is still there.
        new HeadlessHost().Dispose();
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void A_second_listener_is_reported()
    {
        using var log = new RecordingLogSink();
        new SceneObject("Ears").AddComponent<AudioListener>();
        new SceneObject("More ears").AddComponent<AudioListener>();
        Assert.Contains(log.Messages(LogKind.Warning), m => m.Contains("2 audio listeners"));
        // The second listener only causes a warning; the first stays the current one.
        Assert.Equal("Ears", AudioListener.current!.name);
    }
}
