using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;

namespace Kesh.Shell.UI;

/// <summary>
/// Tints the image on its object through one shared UI shader with four looks. Gray is sticky: a
/// grayed button ignores every other look until it is ungrayed.
/// </summary>
public sealed class UIButton : Component
{
    public const string ShaderBundle = "shader.u3d";
    public const string ShaderAsset = "UIButton";
    public const string TypeProperty = "_type";
    private const string DefaultUIShader = "UI/Default";

    public Image? mImage;
    public bool mGray;

    protected override void Awake() => mImage = GetComponent<Image>();

    public void SetGray(bool gray)
    {
        mGray = gray;
        Shade(gray ? UIEffectType.Gray : UIEffectType.None);
    }

    public void SetUIEffect(UIEffectType type) => Shade(type);

    private void Shade(UIEffectType type)
    {
        if (!EngineObject.IsAlive(mImage)) return;
        if (mGray && type != UIEffectType.Gray) return;
        var material = mImage!.material;
        if (material.shader.name == DefaultUIShader)
        {
            if (AssetBundleManager.LoadAsset(ShaderBundle, ShaderAsset, typeof(Shader)) is not Shader shader)
            {
                EngineLog.Error($"Shader '{ShaderAsset}' could not be loaded from '{ShaderBundle}'; '{name}' keeps its look.", gameObject);
                return;
            }
            material = new Material(shader);
            mImage.material = material;
        }
        material.SetInt(TypeProperty, (int)type);
    }
}
