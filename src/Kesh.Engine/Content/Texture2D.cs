using StbImageSharp;

namespace Kesh.Engine;

/// <summary>
/// An RGBA image whose pixels live in memory (readable and writable headless). <see cref="Apply"/>
/// bumps <see cref="Version"/> so that a renderer knows to upload the pixels again.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private Color32[] pixels;

    public Texture2D(int width, int height, string name = "Texture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    /// <summary>A texture of the given layout, without mipmaps (none are made here).</summary>
    public Texture2D(int width, int height, TextureFormat format, string name = "Texture") : this(width, height, name) => this.format = format;

    public TextureFormat format { get; } = TextureFormat.RGBA32;

    /// <summary>Sampling between pixels; drawn textures pick up a change at their next draw.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    public int width { get; private set; }

    public int height { get; private set; }

    /// <summary>Changes whenever the pixels were applied; renderers compare it to re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes PNG or JPEG bytes; none (with a log line) when they are not an image.</summary>
    public static Texture2D? Decode(byte[] data, string name)
    {
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            var tex = new Texture2D(img.Width, img.Height, name);
            // Image rows run top to bottom; texture rows run bottom to top like the rest of the engine's y axis.
            for (int y = 0; y < img.Height; y++)
            {
                int src = (img.Height - 1 - y) * img.Width * 4;
                for (int x = 0; x < img.Width; x++, src += 4)
                    tex.pixels[y * img.Width + x] = new Color32(img.Data[src], img.Data[src + 1], img.Data[src + 2], img.Data[src + 3]);
            }
            tex.Version = 1;
            return tex;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            EngineLog.Error($"Texture '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>The pixel at (x, y), y counted from the bottom row; coordinates are clamped to the edge.</summary>
    public Color GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color c) => pixels[Index(x, y)] = c;

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>Direct access for renderers and text atlases; call <see cref="Apply"/> after writing.</summary>
    public Span<Color32> PixelSpan => pixels;

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        colors.CopyTo(pixels, 0);
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"A texture needs a positive size, not {newWidth}x{newHeight}.");
        width = newWidth;
        height = newHeight;
        pixels = new Color32[newWidth * newHeight];
        Version++;
    }

    public void Apply() => Version++;

    private int Index(int x, int y) => Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1);

    private protected override void DestroyNow() => IsDestroyed = true;
}
