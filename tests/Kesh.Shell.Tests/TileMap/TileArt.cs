using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.TileMap;

/// <summary>Small textures of solid squares and the sprites cut from them, named apart so the sprite pixel cache never mixes them up.</summary>
internal static class TileArt
{
    private static int serial;

    /// <summary>A texture of squares side by side, one per colour, each <paramref name="size"/> pixels, and a sprite per square.</summary>
    public static Sprite[] Strip(int size, params Color32[] colors)
    {
        var texture = new Texture2D(size * colors.Length, size, "strip" + Interlocked.Increment(ref serial));
        var sprites = new Sprite[colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    texture.SetPixel(i * size + x, y, colors[i]);
            sprites[i] = new Sprite(texture, new Rect(i * size, 0, size, size), new Vector2(0.5f, 0.5f), size, default, $"{texture.name}_{i}");
        }
        texture.Apply();
        GameUtil.ClearSpriteColors();
        return sprites;
    }

    public static readonly Color32 Red = new(200, 30, 30, 255);
    public static readonly Color32 Green = new(30, 200, 30, 255);
    public static readonly Color32 Blue = new(30, 30, 200, 255);
}
