/*
 * Builds a chunk mesh with four vertices per tile, then shows a sprite by rewriting only that
 * tile's texture coordinates. CreateMesh runs inside ApplySettings, so SetTile needs settings
 * written first. Both must number tiles alike: row by row from the bottom, x fastest.
 */
using Kesh.Engine;

namespace Kesh.Shell.TileMap;

/// <summary>
/// A chunk drawn as one quad per tile, each tile's texture coordinates pointing at its sprite in the
/// sprites' shared texture: nothing is copied, so every sprite of a chunk must come from one texture.
/// </summary>
public sealed class TileMeshQuadGridBehaviour : TileMeshBehaviour
{
    public override void SetTile(int x, int y, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var s = m_settings ?? throw new InvalidOperationException("The chunk has no settings yet.");
        var texture = sprite.texture;
        var current = m_material!.mainTexture;
        // The first accepted sprite fixes the texture, and the material outlives mesh rebuilds, so
        // later settings do not lift this limit.
        if (current is not null && !ReferenceEquals(current, texture))
            throw new InvalidOperationException("Sprites from different textures is not supported in QuadGrid mode.");
        if (x < 0 || y < 0 || x >= s.TilesX || y >= s.TilesY)
            throw new ArgumentOutOfRangeException(nameof(x), $"Tile ({x}, {y}) is outside the {s.TilesX} x {s.TilesY} chunk.");
        // Set only after the bounds check, so a refused tile does not claim the material.
        if (current is null) m_material.mainTexture = texture;
        var r = sprite.rect;
        float w = texture.width, h = texture.height;
        // In a 32-wide chunk, tile (2, 1) starts at 4 * (2 + 32) = 136.
        int first = 4 * (x + y * s.TilesX);
        var mesh = m_mesh!;
        // Pixels become fractions of the texture: x 32 to 48 of 128 gives 0.25 to 0.375. Corner
        // order matches the vertices in CreateMesh.
        mesh.SetUv(first, new Vector2(r.xMin / w, r.yMin / h));
        mesh.SetUv(first + 1, new Vector2(r.xMax / w, r.yMin / h));
        mesh.SetUv(first + 2, new Vector2(r.xMin / w, r.yMax / h));
        mesh.SetUv(first + 3, new Vector2(r.xMax / w, r.yMax / h));
    }

    protected override Mesh CreateMesh()
    {
        var settings = m_settings!;
        int tiles = settings.TilesX * settings.TilesY;
        float size = settings.TileSize;
        var vertices = new Vector3[4 * tiles];
        var triangles = new int[6 * tiles];
        var normals = new Vector3[4 * tiles];
        Array.Fill(normals, Vector3.forward);
        int v = 0, t = 0;
        for (int y = 0; y < settings.TilesY; y++)
        {
            for (int x = 0; x < settings.TilesX; x++, v += 4)
            {
                float x0 = x * size, y0 = y * size;
                vertices[v] = new Vector3(x0, y0, 0f);
                vertices[v + 1] = new Vector3(x0 + size, y0, 0f);
                vertices[v + 2] = new Vector3(x0, y0 + size, 0f);
                vertices[v + 3] = new Vector3(x0 + size, y0 + size, 0f);
                // Both triangles share the lower-left to upper-right diagonal and wind the same
                // way.
                triangles[t++] = v;
                triangles[t++] = v + 2;
                triangles[t++] = v + 3;
                triangles[t++] = v;
                triangles[t++] = v + 3;
                triangles[t++] = v + 1;
            }
        }
        return new Mesh("TileMapMesh")
        {
            vertices = vertices,
            triangles = triangles,
            normals = normals,
            uv = new Vector2[4 * tiles],
        };
    }
}
