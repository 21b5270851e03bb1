using Kesh.Engine;
using Kesh.Shell.Assets;

namespace Kesh.Shell.Script;

/// <summary>Message description files for the scripts' serialiser.</summary>
public static class PacketUtil
{
    /// <summary>The bytes of the built-in text resource at <paramref name="path"/>, or none when there is none.</summary>
    public static byte[]? GetProtoBytes(string path) => BuiltinResources.Load<TextAsset>(path)?.bytes;

    /// <summary>
    /// The bytes of every text asset of the bundle, in the bundle's order; none when the bundle yields
    /// nothing. A slot stays empty where an asset is not a text asset.
    /// </summary>
    public static byte[]?[]? GetAllProtoBytes(string assetBundleName)
    {
        var assets = AssetBundleManager.LoadAllAssets(assetBundleName, typeof(TextAsset));
        if (assets is null || assets.Length == 0) return null;
        var all = new byte[]?[assets.Length];
        for (int i = 0; i < assets.Length; i++) all[i] = (assets[i] as TextAsset)?.bytes;
        return all;
    }
}
