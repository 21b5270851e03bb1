/*
 * Tests sound effects from the play call to the return of their objects to the pool, covering
 * limits, bundle lookup, preloading, attachment and the stopping of groups. The constructor writes
 * three clips into bundles of a fresh SoundFixture, and each test then makes static SoundManager
 * calls and checks the returned handle, its Source and the manager's Sounds list. Playback and
 * clean-up advance with the headless host, so an effect that has ended stays in Sounds until
 * frames are run. The manager starts on first use, so bundles it should find at its start must be
 * written before that.
 */
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Sound;

namespace Kesh.Shell.Tests.Sound;

public sealed class SoundEffectTests : IDisposable
{
    private readonly SoundFixture f = new();

    public SoundEffectTests()
    {
        // The hit lasts half a second so that it can end within a test, while the two 5 s clips
        // outlive the frames run here.
        f.WriteSound("hit", 0.5f);
        f.WriteSound("coin", 5f);
        f.WriteSound("step", 5f);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Seventeen_live_effects_are_the_most_and_a_finished_one_makes_room()
    {
        // Nine is the most copies of one name, so the other eight must come from other names: four
        // coins and four steps bring the total to 9 + 8 = 17.
        var hits = Enumerable.Range(0, 9).Select(_ => SoundManager.PlaySound("hit")!).ToList();
        var others = Enumerable.Range(0, 8).Select(i => SoundManager.PlaySound(i % 2 == 0 ? "coin" : "step")!).ToList();
        Assert.All(hits.Concat(others), s => Assert.True(s.IsValid));
        Assert.Equal(17, f.Manager.Sounds.Count);

        // There are just four live coins, so it is the total and not the copy limit that refuses
        // this one. The caller still gets a handle and not null, which keeps chained calls
        // working.
        var refused = SoundManager.PlaySound("coin")!;
        Assert.False(refused.IsValid);
        Assert.Null(refused.Source);
        Assert.Equal(1, f.Count("Too much sounds"));
        // A refused handle changes nothing, but still keeps its own volume.
        Assert.Same(refused, refused.SetVolume(0.3f).SetLooped(true).Set3D(true).SetPosition(Vector3.one));
        Assert.Equal(0.3f, refused.GetVolume());

        // The hits end after 0.5 s; the sweep takes one a frame, oldest first.
        f.Host.RunSeconds(0.55f);
        // A few frames after the clips end, the sweep has taken the first hit but has not yet
        // reached the ninth.
        Assert.False(hits[0].IsValid);
        Assert.True(hits[8].IsValid);
        // One removed hit is enough to bring the total under 17, so this play succeeds while other
        // ended hits still hold their places.
        Assert.True(SoundManager.PlaySound("coin")!.IsValid);
        f.Host.RunFrames(10);
        Assert.All(hits, h => Assert.False(h.IsValid));
        // The eight long effects and the coin just played remain: 17 - 9 + 1 = 9.
        Assert.Equal(9, f.Manager.Sounds.Count);
    }

    [Fact]
    public void A_tenth_copy_is_refused_whatever_the_total()
    {
        for (int i = 0; i < 9; i++) Assert.True(SoundManager.PlaySound("hit")!.IsValid);
        // UI plays share the copy count with ordinary ones: nine came from PlaySound, and the
        // tenth is refused although it comes through PlaySoundUI.
        var tenth = SoundManager.PlaySoundUI("hit")!;
        Assert.False(tenth.IsValid);
        Assert.Contains("Too much duplicates for sound: hit", f.Log.Messages(LogKind.Warning));
        // With nine sounds live the total of 17 is far off, so the copy limit alone must have
        // refused the tenth.
        Assert.Equal(0, f.Count("Too much sounds"));
        Assert.True(SoundManager.PlaySound("coin")!.IsValid);
        Assert.Equal(10, f.Manager.Sounds.Count);

        // Clips given directly are not counted as copies.
        var clip = AudioDecoder.Decode(SoundFixture.Wav(1f), "hit")!;
        Assert.True(SoundManager.PlaySound(clip)!.IsValid);
    }

    [Fact]
    public void A_name_picks_its_lower_case_bundle_and_keeps_its_case_as_the_asset()
    {
        // The bundle path is lower case and the asset inside is not. PlaySound lowers the name for
        // the path alone; lowering it for the asset as well would miss Click_Big.
        f.Bundles.WriteBundle("sounds/click_big.u3d", ("Click_Big", AssetKinds.Audio, SoundFixture.Wav(1f)));
        var sound = SoundManager.PlaySound("Click_Big")!;
        Assert.True(sound.IsValid);
        Assert.Equal("sounds/click_big.u3d", sound.assetBundleName);
        Assert.Equal("Click_Big", sound.Source!.clip!.name);
        Assert.True(sound.Source.isPlaying);
        Assert.Equal("Sound: Click_Big", sound.Source.gameObject.name);
        Assert.Same(f.Manager.transform, sound.Source.transform.parent);
        Assert.NotNull(AssetBundleManager.GetLoadedAssetBundle("sounds/click_big.u3d"));

        // A bundle the caller names is used as it is.
        f.Bundles.WriteBundle("fx/Mixed.u3d", ("Boom", AssetKinds.Audio, SoundFixture.Wav(1f)));
        Assert.Equal("Boom", SoundManager.PlaySound("fx/Mixed.u3d", "Boom")!.Source!.clip!.name);
    }

    [Fact]
    public void A_sound_whose_bundle_is_missing_is_logged_and_the_game_runs_on()
    {
        var missing = SoundManager.PlaySound("Nope")!;
        Assert.Contains(f.Log.Messages(LogKind.Warning), m => m == "Sound not loaded: Nope (bundle sounds/nope.u3d)");
        // A failed load ends within the play call: the handle is valid and has a Source, but no
        // clip and nothing left to wait for.
        Assert.True(missing.IsValid);
        Assert.False(missing.IsLoading);
        Assert.Null(missing.Source!.clip);

        // An empty or null name is refused before an effect is made, so unlike a missing bundle it
        // gives an invalid handle.
        var empty = SoundManager.PlaySound("")!;
        Assert.False(empty.IsValid);
        Assert.Contains("Sound null or empty", f.Log.Messages(LogKind.Warning));
        Assert.False(SoundManager.PlaySound((string?)null)!.IsValid);

        // A source without a clip does not play, so the next sweep takes it for finished and frees
        // its place.
        f.Host.RunFrame();
        Assert.False(missing.IsValid);
        Assert.Empty(f.Manager.Sounds);
        var hit = SoundManager.PlaySound("hit")!;
        f.Host.RunFrames(3);
        Assert.True(hit.Source!.isPlaying);
    }

    [Fact]
    public void Two_effects_that_end_in_one_frame_leave_in_two_frames_oldest_first()
    {
        var first = SoundManager.PlaySound("hit")!;
        var second = SoundManager.PlaySound("hit")!;
        // The run stops in the very frame that removes the first hit, so that the second can be
        // caught in its ended but still listed state.
        Assert.True(f.Host.RunUntil(() => !first.IsValid, 120));
        int frame = GameClock.frameCount;
        Assert.True(second.IsValid);
        // Both clips have ended, but the sweep removes one effect a frame, so this handle stays
        // valid for one frame more.
        Assert.False(second.Source!.isPlaying);
        f.Host.RunFrame();
        Assert.False(second.IsValid);
        Assert.Equal(frame + 1, GameClock.frameCount);

        // The objects went back to the pool and come out again for the next effects.
        var again = SoundManager.PlaySound("coin")!;
        // Two objects are in the pool by now, and the test accepts either because the order in
        // which they come out is not part of the rule.
        Assert.True(ReferenceEquals(again.Source, first.Source) || ReferenceEquals(again.Source, second.Source));
    }

    [Fact]
    public void A_reused_object_starts_flat_and_once_whatever_its_last_sound_set()
    {
        var looped = SoundManager.PlaySound("hit")!.SetLooped(true).Set3D(true);
        Assert.True(looped.Source!.loop);
        Assert.Equal(1f, looped.Source.spatialBlend);
        // Stop ends playback; the handle turns invalid and the object is returned when the sweep
        // runs in the next frame.
        looped.Stop();
        f.Host.RunFrame();
        Assert.False(looped.IsValid);
        var next = SoundManager.PlaySound("coin")!;
        // The pool holds just this object, so the coin must get it. Without a reset on reuse it
        // would inherit the loop and the 3D blend and never end.
        Assert.Same(looped.Source, next.Source);
        Assert.False(next.Source!.loop);
        Assert.Equal(0f, next.Source.spatialBlend);
    }

    [Fact]
    public void An_attached_sound_follows_its_object_until_the_object_is_gone()
    {
        var carrier = new SceneObject("Carrier");
        carrier.transform.position = new Vector3(2, 3, 0);
        var sound = SoundManager.PlaySound("coin")!.AttachToObject(carrier).Set3D(true);
        // Attaching moves the sound to its carrier at once, before a frame has run; later moves
        // are picked up frame by frame.
        Assert.Equal(new Vector3(2, 3, 0), sound.Source!.transform.position);

        carrier.transform.position = new Vector3(-5, 1, 0);
        f.Host.RunFrame();
        Assert.Equal(new Vector3(-5, 1, 0), sound.Source.transform.position);

        EngineObject.DestroyImmediate(carrier);
        f.Host.RunFrame();
        // With the carrier gone the sound stays at the last position it followed and can again be
        // placed by hand.
        Assert.Equal(new Vector3(-5, 1, 0), sound.Source.transform.position);
        sound.SetPosition(new Vector3(7, 7, 0));
        Assert.Equal(new Vector3(7, 7, 0), sound.Source.transform.position);
    }

    [Fact]
    public void A_preloaded_clip_serves_every_play_until_it_is_unloaded()
    {
        SoundManager.LoadSound("sounds/hit.u3d", "hit");
        var manager = f.Manager;
        Assert.True(manager.IsPreloaded("hit"));
        var a = SoundManager.PlaySound("hit")!;
        var b = SoundManager.PlaySound("hit")!;
        Assert.Same(a.Source!.clip, b.Source!.clip);
        // A preloaded clip is assigned directly, so no loading coroutine is started. After
        // UnloadSound the same call starts one again, which is how the test tells the two paths
        // apart.
        Assert.Null(a.LoadingCoroutine);

        SoundManager.UnloadSound("hit", force: false);
        Assert.False(manager.IsPreloaded("hit"));
        Assert.NotNull(SoundManager.PlaySound("hit")!.LoadingCoroutine);
        SoundManager.LoadSound("sounds/missing.u3d", "missing");
        // A failed preload leaves no entry, so the name does not count as preloaded.
        Assert.False(manager.IsPreloaded("missing"));
    }

    [Fact]
    public void A_manager_started_with_its_bundles_present_preloads_the_two_ui_sounds()
    {
        f.WriteSound("se_ok", 1f);
        f.WriteSound("click", 1f);
        // This first use starts the manager, which preloads se_ok and click as it does so; both
        // bundles must be on disk by then.
        var manager = f.Manager;
        Assert.True(manager.IsPreloaded("se_ok"));
        Assert.True(manager.IsPreloaded("click"));
        var click = SoundManager.PlaySoundUI("click")!;
        Assert.False(click.IsLoading);
        Assert.True(click.Source!.isPlaying);
        Assert.True(click.Source.ignoreListenerPause);
    }

    [Fact]
    public void Stopping_pausable_sounds_leaves_the_ui_ones()
    {
        var game = SoundManager.PlaySound("coin")!;
        var ui = SoundManager.PlaySoundUI("step")!;
        SoundManager.StopAllPausableSounds();
        // The source stops at once, but the entry leaves Sounds in a later sweep, hence the frames
        // before the list is compared.
        Assert.False(game.Source!.isPlaying);
        Assert.True(ui.Source!.isPlaying);
        f.Host.RunFrames(2);
        Assert.Equal(new[] { ui }, f.Manager.Sounds);
    }
}
