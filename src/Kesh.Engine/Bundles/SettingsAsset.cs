namespace Kesh.Engine;

/// <summary>
/// Base of typed settings assets: a JSON object whose members are mapped onto the public fields and
/// properties of the derived class (which needs a parameterless constructor).
/// </summary>
public abstract class SettingsAsset : EngineObject
{
    protected SettingsAsset() : base("") { }

    private protected override void DestroyNow() => IsDestroyed = true;
}
