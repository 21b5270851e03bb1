namespace Kesh.Shell.Core;

public static class Common
{
    /// <summary>File suffix of asset bundle names.</summary>
    public const string ASSETBUNDLE_SUFFIX = ".u3d";
}
