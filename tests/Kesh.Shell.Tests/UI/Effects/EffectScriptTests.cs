/*
 * Runs the effect controller, the camera shaker, the visibility culling and the scan line blur
 * from Lua. The constructor puts the effect bundle in the packaged folder, starts an empty main
 * script and sets a 1280 by 720 screen. Tests either spawn objects in Lua or build them in C# and
 * hand them over as globals, then run frames of 0.125 s and compare what Lua reads with the state
 * of the C# objects. Lua globals keep their values between snippets, so later snippets build on
 * earlier ones.
 */
using Kesh.Engine;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Effects;

/// <summary>The scene effects as a script author drives them, through the real script manager.</summary>
public sealed class EffectScriptTests : IDisposable
{
    private const float Frame = 0.125f;
    private readonly ScriptFixture f = new();

    public EffectScriptTests()
    {
        EffectBundle.WriteInto(f.Env.PackagedPath);
        f.Start(ScriptFixture.Scripts(("main", "")));
        Screen.SetResolution(1280, 720);
    }

    public void Dispose() => f.Dispose();

    private static double Num(string code) => Convert.ToDouble(ScriptFixture.Run(code));

    [Fact]
    public void A_script_plays_a_pooled_effect_at_double_speed_and_hears_its_end_after_one_second()
    {
        // The Lua function is assigned straight to the C# callback property and notes the clock
        // when it runs. At double speed the 2 s effect ends after eight frames, so the difference
        // is 1 s.
        ScriptFixture.Run("""
            ends = {}
            fxObj = ObjectPool.Spawn("fx.u3d", "burst")
            fx = fxObj:GetComponent(EffectController)
            fx.TimeScale = 2
            fx.onEffectEnd = function() table.insert(ends, GameClock.time) end
            started = GameClock.time
            fx:Play()
            """);
        Assert.Equal(2.0, Num("return fx.EffectTime"), 6);
        Assert.Equal(true, ScriptFixture.Run("return fx.isPlaying"));

        f.Host.RunFrames(8, Frame);
        Assert.Equal(1.0, Num("return ends[1] - started"), 3);
        Assert.Equal(1.0, Num("return #ends"));
        Assert.Equal(false, ScriptFixture.Run("return fx.isPlaying"));
        Assert.True(UIScene.InPool((SceneObject)ScriptFixture.Global("fxObj")!));

        // The handler would add -1 as a second entry. Stop(true) drops it, so the count stays at
        // 1.
        ScriptFixture.Run("""
            fx2 = ObjectPool.Spawn("fx.u3d", "burst"):GetComponent(EffectController)
            fx2.onEffectEnd = function() table.insert(ends, -1) end
            fx2:Play()
            fx2:Stop(true)
            """);
        f.Host.RunFrames(3, Frame);
        Assert.Equal(1.0, Num("return #ends"));
    }

    [Fact]
    public void A_script_shakes_a_camera_sets_culling_bounds_and_tunes_the_scan_lines()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        var shaker = cam.gameObject.AddComponent<Shaker>();
        var unit = new SceneObject("Unit") { layer = 10 };
        // Viewport x runs from 0 to 1 across the screen, so 1.5 lies half a screen beyond the
        // right edge. The unit still counts as visible until the script sets bounds of -0.1 to
        // 1.1, which leave it out.
        unit.transform.position = cam.ViewportToWorldPoint(new Vector3(1.5f, 0.5f, 10f));
        var visible = unit.AddComponent<GameObjectVisible>();
        var blur = cam.gameObject.AddComponent<ScanlineOffsetBlur>();
        // The shader is supplied directly, so the blur has one to build its material from without
        // loading an asset.
        blur._shader = new Shader(ScanlineOffsetBlur.ShaderAsset, null, "void main() { }");
        var state = KeshLuaManager.MainState!;
        state.SetGlobal("shaker", shaker);
        state.SetGlobal("visible", visible);
        state.SetGlobal("blur", blur);

        // A scale of zero on x and z confines the shake to y, which is why x is still exactly 0
        // while y has moved.
        ScriptFixture.Run("""
            shaker.PositionScale = Vector3(0, 2, 0)
            shaker:Shake(0.5, 100)
            speed = shaker.shakeSpeed
            """);
        // Two frames are 0.25 s, the middle of the 0.5 s shake. Six more bring it to 1 s, well
        // past the end, when the camera must be back at its starting position.
        f.Host.RunFrames(2, Frame);
        Assert.Equal(100.0, Convert.ToDouble(ScriptFixture.Global("speed")));
        Assert.Equal(0f, cam.transform.localPosition.x);
        Assert.NotEqual(0f, cam.transform.localPosition.y);
        f.Host.RunFrames(6, Frame);
        Assert.Equal(Vector3.zero, cam.transform.localPosition);

        Assert.Equal(true, ScriptFixture.Run("return visible.visible"));
        ScriptFixture.Run("visible:SetViewport(-0.1, 1.1) visible:SetDefaultHideLayer(12)");
        f.Host.RunFrame();
        Assert.Equal(false, ScriptFixture.Run("return visible.visible"));
        // Hiding also moves the object from layer 10 to the layer the script named.
        Assert.Equal(12, unit.layer);

        ScriptFixture.Run("blur.ScanLineNum = 540 blur.Offset = 0.01");
        // Lua set plain properties; reading the material shows that the values got through to the
        // shader's own properties.
        var material = ((IImageEffect)blur).effectMaterial!;
        Assert.Equal(540, material.GetInt(ScanlineOffsetBlur.ScanLineNumProperty));
        Assert.Equal(0.01f, material.GetFloat(ScanlineOffsetBlur.OffsetProperty), 6);
        Assert.Equal(0.01, Num("return blur.Offset"), 6);
    }

    [Fact]
    public void A_missing_template_a_destroyed_shaker_and_a_negative_duration_are_logged_lines()
    {
        var shaker = new SceneObject("Panel").AddComponent<Shaker>();
        KeshLuaManager.MainState!.SetGlobal("shaker", shaker);

        // A missing template gives Lua nil and a warning, not an error, so a script can test the
        // result.
        Assert.Equal(true, ScriptFixture.Run("return ObjectPool.Spawn('fx.u3d', 'nope') == nil"));
        Assert.Contains(f.Log.Messages(LogKind.Warning), m => m.Contains("no template 'nope' in 'fx.u3d'", StringComparison.Ordinal));

        ScriptFixture.Run("shaker:Shake(-3, 0)");
        Assert.Contains(f.Log.Messages(LogKind.Warning), m => m.Contains("duration -3 is not a time", StringComparison.Ordinal));

        // The frame lets the destruction take place while the Lua global still holds the shaker.
        // The call then raises a Lua error that pcall catches, so the script gets a message with
        // "destroyed" in it and nothing is logged as an error.
        EngineObject.Destroy(shaker.gameObject);
        f.Host.RunFrame();
        var message = (string)ScriptFixture.Run("local ok, err = pcall(function() shaker:Shake(1, 0) end) return tostring(err)")!;
        Assert.Contains("destroyed", message, StringComparison.Ordinal);
        f.Host.RunFrames(3, Frame);
        Assert.DoesNotContain(f.Log.Entries, e => e.Kind == LogKind.Error);
    }
}
