/*
 * Drives a button's gray switch and shading from Lua through a started script manager, and reads
 * the result back from the image's material and the button's own field.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Shading;

/// <summary>Button looks as a script author sets them, through the real script manager.</summary>
public sealed class ShadingScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public ShadingScriptTests() => f.Start(ScriptFixture.Scripts(("main", "")));

    public void Dispose() => f.Dispose();

    [Fact]
    public void Scripts_gray_a_button_and_shade_it_once_ungrayed()
    {
        // Packaged before the first SetUIEffect, because the shader named below comes out of this
        // bundle.
        ScriptFixture.WriteBundle(Path.Combine(f.Env.PackagedPath, "android", UIButton.ShaderBundle), UIButtonTests.ShaderBundleBytes());
        var obj = new SceneObject("Button", typeof(RectNode));
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<UIButton>();
        KeshLuaManager.MainState!.SetGlobal("button", button);

        ScriptFixture.Run("button:SetGray(true) button:SetUIEffect(UIEffectType.Light)");
        Assert.Equal(UIButton.ShaderAsset, image.material.shader.name);
        // Light was asked for while gray was on, so the type is 3 (gray) and not 1 (light).
        Assert.Equal(3, image.material.GetInt(UIButton.TypeProperty));

        ScriptFixture.Run("button:SetGray(false) button:SetUIEffect(UIEffectType.Dark)");
        Assert.Equal(2, image.material.GetInt(UIButton.TypeProperty));
        Assert.Equal(false, ScriptFixture.Run("return button.mGray"));
    }
}
