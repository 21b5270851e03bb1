namespace Kesh.Engine;

/// <summary>Pixel layouts of a texture; every texture here keeps 8-bit RGBA pixels in memory.</summary>
public enum TextureFormat
{
    RGBA32 = 0,
}

/// <summary>How a texture is sampled between its pixels when drawn.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}

/// <summary>What a texture shows for coordinates outside 0..1.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}
