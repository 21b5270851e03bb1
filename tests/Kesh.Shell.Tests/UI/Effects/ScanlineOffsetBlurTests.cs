/*
 * Checks the scanline blur from the built shader down to the camera's list of image effects. One
 * test builds the shipped content into the world's own folder, loads the shader from the bundle
 * and follows a single material through creation, changed values and removal; the other leaves the
 * shader out. Frames are run before the camera is read, since the component does its work there.
 */
using Kesh.ContentBuilder;
using Kesh.Engine;
using Kesh.Shell.Tests.UI.Events;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Effects;

public sealed class ScanlineOffsetBlurTests : IDisposable
{
    private readonly EffectWorld env = new();
    private readonly Camera camera = new SceneObject("Main Camera").AddComponent<Camera>();

    public void Dispose() => env.Dispose();

    [Fact]
    public void The_shipped_shader_takes_both_values_the_component_sets()
    {
        var build = new ContentBuild(ListenerScene.ShippedContent(), Path.Combine(env.Env.Root, "built"));
        Assert.True(build.Run(), string.Join("\n", build.Errors));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(build.PackagedFolder, "shader.u3d"))!;
        var shader = bundle.LoadAsset<Shader>(ScanlineOffsetBlur.ShaderAsset)!;
        // Material values reach a shader by uniform name, so the built source must declare both
        // names, with the types that are set below.
        Assert.Contains($"uniform int {ScanlineOffsetBlur.ScanLineNumProperty};", shader.fragmentSource, StringComparison.Ordinal);
        Assert.Contains($"uniform float {ScanlineOffsetBlur.OffsetProperty};", shader.fragmentSource, StringComparison.Ordinal);

        var blur = camera.gameObject.AddComponent<ScanlineOffsetBlur>();
        blur._shader = shader;
        env.Host.RunFrame();
        var material = Assert.Single(camera.ImageEffects);
        Assert.Same(shader, material.shader);
        Assert.Equal(1080, material.GetInt(ScanlineOffsetBlur.ScanLineNumProperty));
        Assert.Equal(0.008f, material.GetFloat(ScanlineOffsetBlur.OffsetProperty));

        // Zero lines and an infinite offset are each refused with a warning, so 360 and the
        // earlier 0.008 stay, and the same material carries the change.
        blur.ScanLineNum = 360;
        blur.ScanLineNum = 0;
        blur.Offset = float.PositiveInfinity;
        env.Host.RunFrame();
        Assert.Same(material, Assert.Single(camera.ImageEffects));
        Assert.Equal(360, material.GetInt(ScanlineOffsetBlur.ScanLineNumProperty));
        Assert.Equal(0.008f, blur.Offset);
        Assert.Equal(2, env.Log.Messages(LogKind.Warning).Count(m => m.Contains("ScanlineOffsetBlur on 'Main Camera'", StringComparison.Ordinal)));

        // The material is destroyed by the end of the first frame; the camera's list is read one
        // frame later.
        EngineObject.Destroy(blur);
        env.Host.RunFrame();
        Assert.True(material.IsDestroyed);
        env.Host.RunFrame();
        Assert.Empty(camera.ImageEffects);
    }

    /// <summary>
    /// The missing shader is met on three frames but must give one error, not three.
    /// </summary>
    [Fact]
    public void Without_a_shader_the_camera_draws_plainly_and_says_so_once()
    {
        camera.gameObject.AddComponent<ScanlineOffsetBlur>();
        env.Host.RunFrames(3);
        Assert.Empty(camera.ImageEffects);
        Assert.Single(env.Log.Messages(LogKind.Error), m => m.Contains("has no shader", StringComparison.Ordinal));
    }
}
