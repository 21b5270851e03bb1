using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.TileMap;

/// <summary>
/// A chunk drawn as one quad over its own texture, into which tiles are painted pixel by pixel, so
/// sprites from any texture mix freely. Writes only mark the texture; it is uploaded once per frame.
/// </summary>
public sealed class TileMeshSingleQuadBehaviour : TileMeshBehaviour
{
    private const string TextureName = "TileMapTexture";

    private Texture2D? m_texture;
    private bool m_textureDirty;

    public override TileMeshSettings? Settings
    {
        get => base.Settings;
        set
        {
            var previous = m_settings;
            if (!ApplySettings(value)) return;
            MakeTexture(keepPixels: previous is null || previous.TileResolution == m_settings!.TileResolution);
        }
    }

    /// <summary>The chunk's texture, none before the first settings.</summary>
    public Texture2D? Texture => m_texture;

    public override void SetTile(int x, int y, Sprite sprite) => SetTile(x, y, GameUtil.GetSpriteColors(sprite));

    /// <summary>Writes a block of TileResolution x TileResolution pixels, rows from the bottom.</summary>
    public void SetTile(int x, int y, Color[]? colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (!TryTileBlock(x, y, colors.Length, out var pixels)) return;
        int res = m_settings!.TileResolution;
        for (int row = 0; row < res; row++)
        {
            var line = pixels.Slice(row * m_texture!.width, res);
            for (int col = 0; col < res; col++) line[col] = colors[row * res + col];
        }
        m_textureDirty = true;
    }

    public void SetTile(int x, int y, Color color)
    {
        int res = m_settings?.TileResolution ?? 0;
        if (!TryTileBlock(x, y, res * res, out var pixels)) return;
        Color32 c = color;
        for (int row = 0; row < res; row++) pixels.Slice(row * m_texture!.width, res).Fill(c);
        m_textureDirty = true;
    }

    /// <summary>The texture from the tile's lower-left pixel on; false (logged) without a texture.</summary>
    private bool TryTileBlock(int x, int y, int length, out Span<Color32> pixels)
    {
        pixels = default;
        if (m_texture is null)
        {
            EngineLog.Error("Texture has not been created", gameObject);
            return false;
        }
        int res = m_settings!.TileResolution;
        if (length != res * res)
            throw new ArgumentException($"A tile needs {res * res} pixels ({res} x {res}), got {length}.", nameof(length));
        int px = x * res, py = y * res;
        if (x < 0 || y < 0 || px + res > m_texture.width || py + res > m_texture.height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Tile ({x}, {y}) is outside the {m_settings.TilesX} x {m_settings.TilesY} chunk.");
        pixels = m_texture.PixelSpan[(py * m_texture.width + px)..];
        return true;
    }

    protected override void LateUpdate()
    {
        if (!m_textureDirty) return;
        m_texture?.Apply();
        m_textureDirty = false;
    }

    protected override Mesh CreateMesh()
    {
        var s = m_settings!;
        float w = s.TilesX * s.TileSize, h = s.TilesY * s.TileSize;
        var forward = Vector3.forward;
        return new Mesh("TileMapMesh")
        {
            vertices = [new Vector3(0f, 0f, 0f), new Vector3(w, 0f, 0f), new Vector3(0f, h, 0f), new Vector3(w, h, 0f)],
            triangles = [0, 2, 3, 0, 3, 1],
            normals = [forward, forward, forward, forward],
            uv = [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f)],
        };
    }

    /// <summary>A texture for the current settings, keeping the overlapping lower-left pixels of the old one when asked.</summary>
    private void MakeTexture(bool keepPixels)
    {
        var s = m_settings!;
        var texture = new Texture2D(s.TilesX * s.TileResolution, s.TilesY * s.TileResolution, s.TextureFormat, TextureName)
        {
            filterMode = s.TextureFilterMode,
            wrapMode = TextureWrapMode.Clamp,
        };
        var old = m_texture;
        if (old is not null && keepPixels)
        {
            int w = Math.Min(old.width, texture.width), h = Math.Min(old.height, texture.height);
            var from = old.PixelSpan;
            var to = texture.PixelSpan;
            for (int row = 0; row < h; row++) from.Slice(row * old.width, w).CopyTo(to.Slice(row * texture.width, w));
        }
        texture.Apply();
        m_texture = texture;
        m_textureDirty = false;
        m_material!.mainTexture = texture;
        EngineObject.DestroyImmediate(old);
    }

    protected override void OnDestroy()
    {
        m_material?.SetTexture("_MainTex", null);
        EngineObject.DestroyImmediate(m_texture);
        m_texture = null;
        base.OnDestroy();
    }
}
