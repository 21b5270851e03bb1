/*
 * Builds the shipped content, loads the UnitClickEffect template from the packaged bundle and
 * tests the marker component on the instance. The constructor does this for each test, so every
 * test starts with an untouched marker. Click picks the walkable or forbidden sprite and starts
 * the display time, and running the host's frames then moves the timer and the blinking. The build
 * writes below the test environment's root, so the environment must exist first.
 */
using Kesh.ContentBuilder;
using Kesh.Engine;
using Kesh.Shell.Tests.Boot;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Events;

/// <summary>The map tap marker as the shipped content builds it.</summary>
public sealed class UnitClickEffectTests : IDisposable
{
    private readonly ShellTestEnv env = new();
    private readonly UnitClickEffect marker;
    private readonly SpriteRenderer renderer;

    public UnitClickEffectTests()
    {
        var output = Path.Combine(env.Root, "built");
        var build = new ContentBuild(ListenerScene.ShippedContent(), output);
        // A failed build stops here and shows the collected build errors, before the bundle is
        // looked for.
        Assert.True(build.Run(), string.Join("\n", build.Errors));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(build.PackagedFolder, "main", "uniteffect.u3d"))!;
        var obj = bundle.LoadAsset<ObjectTemplate>("UnitClickEffect")!.Instantiate();
        marker = obj.GetComponent<UnitClickEffect>()!;
        renderer = obj.GetComponent<SpriteRenderer>()!;
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void The_template_carries_both_sprites_and_the_renderer_is_taken_at_creation()
    {
        Assert.Equal("walk_enable", marker.m_enableWalk!.name);
        Assert.Equal("walk_forbid", marker.m_forbidWalk!.name);
        Assert.NotEqual(marker.m_enableWalk.texture, marker.m_forbidWalk.texture);
        Assert.Same(renderer, marker.m_renderer);
        Assert.Equal(3f, marker.m_Time);
        Assert.False(marker.m_isShow);
    }

    [Fact]
    public void A_forbidden_tap_shows_one_second_and_a_walkable_tap_during_it_restarts_with_three()
    {
        marker.Click(false);
        Assert.Same(marker.m_forbidWalk, renderer.sprite);
        env.Host.RunSeconds(0.9f);
        Assert.True(marker.gameObject.activeSelf);

        // The walkable tap comes 0.9 seconds into the forbidden one and sets the timer back to 0.
        // The marker is still shown 2.9 seconds later and gone at 3.1, so no time is carried over
        // from the first tap.
        marker.Click(true);
        Assert.Same(marker.m_enableWalk, renderer.sprite);
        Assert.Equal(0f, marker.m_Timer);
        env.Host.RunSeconds(2.9f);
        Assert.True(marker.m_isShow);
        env.Host.RunSeconds(0.2f);
        Assert.False(marker.m_isShow);
        Assert.False(marker.gameObject.activeSelf);

        // The limit follows the latest tap: after a three-second display, a forbidden tap is over
        // within 1.1 seconds again.
        marker.Click(false);
        env.Host.RunSeconds(1.1f);
        Assert.False(marker.gameObject.activeSelf);
    }

    [Fact]
    public void The_marker_blinks_between_half_and_full_opacity_with_the_game_time()
    {
        marker.Click(true);
        float lowest = 1f, highest = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            env.Host.RunFrame();
            // The cosine repeats every 2/3 second and its negative half is cut off at 0, so alpha
            // rests at 0.5 for half of each cycle. At time 1/3 the cosine is -1 and alpha 0.5; at
            // 2/3 it is 1 and alpha 1.
            float expected = 0.5f + 0.5f * MathF.Max(0f, MathF.Cos(3f * MathF.PI * GameClock.time));
            Assert.Equal(expected, renderer.color.a, 4);
            Assert.Equal((1f, 1f, 1f), (renderer.color.r, renderer.color.g, renderer.color.b));
            lowest = MathF.Min(lowest, renderer.color.a);
            highest = MathF.Max(highest, renderer.color.a);
        }
        Assert.Equal(0.5f, lowest, 3);
        Assert.True(highest > 0.99f);
    }
}
