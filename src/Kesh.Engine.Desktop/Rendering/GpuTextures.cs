using Raylib_cs;
using EngineTexture = Kesh.Engine.Texture2D;

namespace Kesh.Engine.Desktop;

/// <summary>
/// The GPU copies of engine textures. A texture is uploaded when first drawn and again whenever its
/// <see cref="EngineTexture.Version"/> moved (pixel writes followed by Apply); a size change makes a
/// new GPU texture. Copies of destroyed textures are let go now and then.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public uint id;
        public int width;
        public int height;
        public int version = int.MinValue;
        public FilterMode filter;
        public TextureWrapMode wrap;
    }

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> dead = [];

    /// <summary>Uploads since the window opened, for the statistics.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture of an engine texture, uploaded first if its pixels changed.</summary>
    public unsafe uint Get(EngineTexture texture)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            entries.Add(texture, e);
        }
        if (e.version == texture.Version && e.id != 0)
        {
            if (e.filter != texture.filterMode || e.wrap != texture.wrapMode) ApplySampling(e, texture);
            return e.id;
        }
        // Engine rows run bottom to top, which is also the order GL reads them in: no flip needed.
        var pixels = texture.PixelSpan;
        fixed (Color32* data = pixels)
        {
            if (e.id == 0 || e.width != texture.width || e.height != texture.height)
            {
                if (e.id != 0) Rlgl.UnloadTexture(e.id);
                e.id = Rlgl.LoadTexture(data, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.width = texture.width;
                e.height = texture.height;
                ApplySampling(e, texture);
            }
            else
            {
                Rlgl.UpdateTexture(e.id, 0, 0, e.width, e.height, PixelFormat.UncompressedR8G8B8A8, data);
            }
        }
        e.version = texture.Version;
        Uploads++;
        return e.id;
    }

    private static void ApplySampling(Entry e, EngineTexture texture)
    {
        var handle = new Raylib_cs.Texture2D { Id = e.id, Width = e.width, Height = e.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(handle, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(handle, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.filter = texture.filterMode;
        e.wrap = texture.wrapMode;
    }

    /// <summary>Frees the GPU copies of textures that were destroyed.</summary>
    public void ReleaseDestroyed()
    {
        foreach (var kv in entries) if (kv.Key.IsDestroyed) dead.Add(kv.Key);
        foreach (var t in dead)
        {
            if (entries.Remove(t, out var e) && e.id != 0) Rlgl.UnloadTexture(e.id);
        }
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.id != 0) Rlgl.UnloadTexture(e.id);
        entries.Clear();
    }
}
