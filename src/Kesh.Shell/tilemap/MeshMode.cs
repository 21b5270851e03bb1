namespace Kesh.Shell.TileMap;

/// <summary>How a chunk draws its tiles.</summary>
public enum MeshMode
{
    /// <summary>One quad; the tiles' pixels are painted into the chunk's own texture.</summary>
    SingleQuad = 0,

    /// <summary>One quad per tile, its texture coordinates pointing into the sprites' shared texture.</summary>
    QuadGrid = 1,
}
