namespace Kesh.Engine;

/// <summary>Finds the assets a template names: of its own bundle, of another bundle, or built in.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or none when there is no such asset of that type.</summary>
    EngineObject? ResolveAsset(string name, string? bundle, Type type);
}
