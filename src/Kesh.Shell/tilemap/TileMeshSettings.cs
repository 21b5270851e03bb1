using Kesh.Engine;

namespace Kesh.Shell.TileMap;

/// <summary>
/// The shape of one chunk: tiles across and down, pixels and world units per tile side, the texture's
/// layout and sampling, and the drawing mode. The filter mode is left out of equality, so changing
/// only how the texture is sampled does not rebuild a chunk.
/// </summary>
public sealed class TileMeshSettings : IEquatable<TileMeshSettings>
{
    public int TilesX;
    public int TilesY;
    public int TileResolution = 16;
    public float TileSize = 1f;
    public TextureFormat TextureFormat = TextureFormat.RGBA32;
    public FilterMode TextureFilterMode = FilterMode.Point;
    public MeshMode MeshMode = MeshMode.SingleQuad;

    public TileMeshSettings() { }

    public TileMeshSettings(int tilesX, int tilesY)
    {
        TilesX = tilesX;
        TilesY = tilesY;
    }

    public TileMeshSettings(int tilesX, int tilesY, int tileResolution) : this(tilesX, tilesY) => TileResolution = tileResolution;

    public TileMeshSettings(int tilesX, int tilesY, int tileResolution, float tileSize) : this(tilesX, tilesY, tileResolution) => TileSize = tileSize;

    public TileMeshSettings(int tilesX, int tilesY, int tileResolution, float tileSize, MeshMode meshMode)
        : this(tilesX, tilesY, tileResolution, tileSize) => MeshMode = meshMode;

    public TileMeshSettings(int tilesX, int tilesY, int tileResolution, float tileSize, MeshMode meshMode, TextureFormat textureFormat)
        : this(tilesX, tilesY, tileResolution, tileSize, meshMode) => TextureFormat = textureFormat;

    /// <summary>A copy, so that a chunk's settings do not change when the caller edits its own object.</summary>
    public TileMeshSettings Clone() => (TileMeshSettings)MemberwiseClone();

    public bool Equals(TileMeshSettings? other) =>
        other is not null
        && TilesX == other.TilesX
        && TilesY == other.TilesY
        && TileResolution == other.TileResolution
        && TileSize.Equals(other.TileSize)
        && MeshMode == other.MeshMode
        && TextureFormat == other.TextureFormat;

    public override bool Equals(object? obj) => obj is TileMeshSettings other && Equals(other);

    public override int GetHashCode() =>
        TilesX.GetHashCode() ^ TilesY.GetHashCode() ^ TileResolution.GetHashCode() ^ TileSize.GetHashCode()
        ^ MeshMode.GetHashCode() ^ TextureFormat.GetHashCode();

    public override string ToString() =>
        $"{TilesX}x{TilesY} tiles, {TileResolution} px, size {TileSize}, {MeshMode}, {TextureFormat}, {TextureFilterMode}";
}
