using StbImageSharp;

namespace Kesh.Game.Tests;

/// <summary>A saved frame, read back for pixel checks; kept under artifacts/screenshots for people to look at.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult image;

    private Screenshot(ImageResult image) => this.image = image;

    public int Width => image.Width;
    public int Height => image.Height;

    public static string ArtifactPath(string name)
    {
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameProcess.ExecutablePath)!, "..", "..", "..", "..", ".."));
        var folder = Path.Combine(repo, "artifacts", "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    public static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    /// <summary>The pixel at (x, y) counted from the top-left corner, as the file stores it.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>How many pixels of the box [x0, x1) x [y0, y1) lie within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public int CountNear(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) color, int tolerance)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (IsNear(At(x, y), color, tolerance)) n++;
        return n;
    }

    public static bool IsNear((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
