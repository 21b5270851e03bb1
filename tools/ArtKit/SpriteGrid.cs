/*
 * Gives each sprite its own Canvas, copies that into the sheet's pixels and records its rectangle
 * in a SheetWriter, which throws on a repeated name.
 */
using System.Numerics;

namespace ArtKit;

/// <summary>Draws square sprites into a sheet, row by row, each cell ringed by a clear gutter against bleeding.</summary>
public static class SpriteGrid
{
    public static (Vector4[] Pixels, int Width, int Height, SheetWriter Sheet) Draw(
        IReadOnlyList<(string Name, Action<Canvas> Draw)> sprites, int cell, int gutter, int columns, int pixelsPerUnit)
    {
        // Rounds up, so 5 sprites in 4 columns take 2 rows.
        int rows = (sprites.Count + columns - 1) / columns;
        int stride = cell + 2 * gutter;
        int width = columns * stride, height = rows * stride;
        var pixels = new Vector4[width * height];
        var sheet = new SheetWriter(pixelsPerUnit);
        for (int i = 0; i < sprites.Count; i++)
        {
            var canvas = new Canvas(cell);
            sprites[i].Draw(canvas);
            // With cell 64, gutter 2 and 4 columns, sprite 5 lands at (70, 70).
            int ox = (i % columns) * stride + gutter, oy = (i / columns) * stride + gutter;
            for (int y = 0; y < cell; y++)
                Array.Copy(canvas.Pixels, y * cell, pixels, (oy + y) * width + ox, cell);
            sheet.Add(sprites[i].Name, ox, oy, cell, cell);
        }
        return (pixels, width, height, sheet);
    }
}
