/*
 * Checks how a button's looks reach the material of its image, calling the C# methods directly.
 * Most tests first package a shader bundle and enter it in the manifest, then build a button and
 * read the type number off the material. The log sink lets tests tell a quiet refusal from a
 * logged failure. ShaderBundleBytes is public because the script tests package the same bundle.
 */
using System.Text;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Shading;

public sealed class UIButtonTests : IDisposable
{
    private readonly BundleFixture f = new();
    private readonly RecordingLogSink log = new();

    public void Dispose()
    {
        // Disposed in the reverse order of creation, so the log sink goes while the bundle fixture
        // still stands.
        log.Dispose();
        f.Dispose();
    }

    /// <summary>A "shader.u3d" with a stand-in button shader; headless drawing never compiles it.</summary>
    public static byte[] ShaderBundleBytes() =>
        BundleFixture.BundleBytes(UIButton.ShaderBundle, (UIButton.ShaderAsset, AssetKinds.Shader, Encoding.UTF8.GetBytes("void main() { }")));

    /// <summary>Packages "shader.u3d" and makes the manifest know it.</summary>
    private void WriteShaderBundle()
    {
        // Both steps are needed: the file supplies the bytes, and the manifest entry makes the
        // bundle known by name.
        ScriptFixture.WriteBundle(Path.Combine(f.PlatformFolder, UIButton.ShaderBundle), ShaderBundleBytes());
        BundleFixture.UseManifest((UIButton.ShaderBundle, null, []));
    }

    private static UIButton ButtonWithImage(out Image image)
    {
        var obj = new SceneObject("Button", typeof(RectNode));
        // The image goes on before the button, and the first test expects mImage to be this very
        // component.
        image = obj.AddComponent<Image>();
        return obj.AddComponent<UIButton>();
    }

    [Fact]
    public void The_first_shading_gives_the_image_its_own_material_from_the_shader()
    {
        WriteShaderBundle();
        var button = ButtonWithImage(out var image);
        Assert.Same(image, button.mImage);

        button.SetUIEffect(UIEffectType.Dark);
        var material = image.material;
        // The shared default material must stay as it was, since other graphics draw with it; the
        // type property may appear only on the image's own copy.
        Assert.NotSame(Graphic.defaultGraphicMaterial, material);
        Assert.Equal(UIButton.ShaderAsset, material.shader.name);
        Assert.Equal(2, material.GetInt(UIButton.TypeProperty));
        Assert.Equal("UI/Default", Graphic.defaultGraphicMaterial.shader.name);
        Assert.False(Graphic.defaultGraphicMaterial.HasProperty(UIButton.TypeProperty));

        // Later looks reuse the image's material.
        button.SetUIEffect(UIEffectType.Light);
        Assert.Same(material, image.material);
        Assert.Equal(1, material.GetInt(UIButton.TypeProperty));
    }

    [Fact]
    public void Gray_is_sticky_until_it_is_switched_off()
    {
        WriteShaderBundle();
        var button = ButtonWithImage(out var image);

        button.SetGray(true);
        button.SetUIEffect(UIEffectType.Light);
        // Neither Light nor None gets through while gray is on; the material keeps the gray type.
        button.SetUIEffect(UIEffectType.None);
        Assert.True(button.mGray);
        Assert.Equal((int)UIEffectType.Gray, image.material.GetInt(UIButton.TypeProperty));

        button.SetGray(false);
        // Switching gray off writes None to the material at once, without another SetUIEffect
        // call.
        Assert.Equal((int)UIEffectType.None, image.material.GetInt(UIButton.TypeProperty));
        button.SetUIEffect(UIEffectType.Light);
        Assert.Equal((int)UIEffectType.Light, image.material.GetInt(UIButton.TypeProperty));
    }

    [Fact]
    public void An_image_on_another_shader_keeps_its_material_and_gets_the_type()
    {
        // No bundle is packaged here: an image that already uses another shader needs none, and
        // the type is written to the material it has.
        var button = ButtonWithImage(out var image);
        var own = new Material(new Shader("Custom", null, "void main() { }"));
        image.material = own;

        button.SetGray(true);
        Assert.Same(own, image.material);
        Assert.Equal(3, own.GetInt(UIButton.TypeProperty));
    }

    [Fact]
    public void A_button_without_an_image_ignores_shading()
    {
        WriteShaderBundle();
        var button = new SceneObject("Bare", typeof(RectNode)).AddComponent<UIButton>();

        button.SetUIEffect(UIEffectType.Light);
        button.SetGray(true);
        // Without an image the gray flag is still kept, but the bundle is not even loaded, and
        // nothing is logged as an error.
        Assert.Null(button.mImage);
        Assert.True(button.mGray);
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle(UIButton.ShaderBundle));
        Assert.Empty(log.Messages(LogKind.Error));
    }

    [Fact]
    public void A_missing_shader_bundle_is_logged_and_changes_nothing()
    {
        // An empty manifest makes the bundle unknown, so the shader cannot be had.
        BundleFixture.UseManifest();
        var button = ButtonWithImage(out var image);

        button.SetUIEffect(UIEffectType.Dark);
        Assert.Same(Graphic.defaultGraphicMaterial, image.material);
        Assert.False(Graphic.defaultGraphicMaterial.HasProperty(UIButton.TypeProperty));
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("'UIButton'", StringComparison.Ordinal) && m.Contains("'shader.u3d'", StringComparison.Ordinal));
    }
}
