/*
 * Turns the engine's per-frame lists into batches of triangles in window pixels, with the origin
 * at the bottom left. Draw is the entry point and stores the window size first, because target
 * switching, camera areas and effect passes all work from it. Vertices are transformed on the CPU,
 * through WorldToScreen for whatever a camera shows and through the identity for overlay canvases.
 * Each SetState precedes the vertices it applies to, and the batch is broken before the target
 * changes or an area is cleared.
 */
using Kesh.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kesh.Engine.Desktop;

/// <summary>
/// Draws what the engine computed for this frame: the cameras in depth order, each clearing its part
/// of the screen and drawing the renderers it saw and the canvases that draw through it, then its
/// image effects; then the overlay canvases on top. Everything goes through one batcher, so draw calls
/// follow textures, materials and clip rectangles rather than the number of things drawn. Owns no game
/// state: it only reads the lists the layout pass left.
/// </summary>
public sealed class DesktopRenderer : IDisposable
{
    private readonly GpuTextures textures = new();
    private readonly GpuShaders shaders = new();
    private readonly DrawBatcher batcher;
    /// <summary>
    /// A pair, so that an effect can read one while writing the other. They stay at Id 0 until a
    /// camera with image effects first needs them.
    /// </summary>
    private readonly RenderTexture2D[] targets = new RenderTexture2D[2];
    /// <summary>
    /// Shared by meshes and canvas items as x, y pairs; the contents hold only until the next call
    /// of Transform.
    /// </summary>
    private float[] scratch = new float[1024];
    private int width;
    private int height;
    private int frame;

    public DesktopRenderer() => batcher = new DrawBatcher(textures);

    /// <summary>The colour under everything, where no camera clears.</summary>
    public Color Background { get; set; } = new(0.11f, 0.12f, 0.15f, 1f);

    /// <summary>Draw calls of the last frame drawn.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers and graphics drawn in the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Triangles of the last frame.</summary>
    public int Triangles => batcher.Triangles;

    /// <summary>Draws the frame into the window's back buffer, which is <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public void Draw(int w, int h)
    {
        // Must be set before BeginTarget, which sizes the viewport and projection from these
        // fields.
        width = w;
        height = h;
        batcher.ResetCounters();
        ItemsDrawn = 0;
        BeginTarget(null);
        Clear(new RectInt(0, 0, w, h), Background);
        var cameras = Camera.allCameras;
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i]);
        var full = new RectInt(0, 0, w, h);
        var identity = Matrix4x4.identity;
        var canvases = Canvas.allCanvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].EventCamera is null) DrawCanvas(canvases[i], identity, full);
        // Ends the last batch while its scissor rectangle still applies, and before the draw call
        // count is read.
        batcher.Break();
        Rlgl.DisableScissorTest();
        DrawCalls = batcher.DrawCalls;
        if (++frame % 300 == 0) textures.ReleaseDestroyed();
    }

    private void DrawCamera(Camera cam)
    {
        // Cut to the window, so a camera wholly outside it is skipped before any target is
        // touched.
        var area = RectInt.FromRect(cam.pixelRect).Intersect(new RectInt(0, 0, width, height));
        if (area.IsEmpty) return;
        var effects = cam.ImageEffects;
        if (effects.Count > 0)
        {
            // The targets are as large as the window, so area and toScreen hold for both. The
            // clear removes what an earlier camera or frame left there.
            EnsureTargets();
            BeginTarget(targets[0]);
            Clear(new RectInt(0, 0, width, height), Color.clear);
        }
        if (cam.clearColor)
        {
            var bg = cam.backgroundColor;
            // Drawn straight to the window the background is forced opaque; with effects it keeps
            // its own alpha for them to read.
            Clear(area, new Color(bg.r, bg.g, bg.b, effects.Count > 0 ? bg.a : 1f));
        }
        var toScreen = WorldToScreen(cam);
        var renderers = cam.VisibleRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            switch (renderers[i])
            {
                case SpriteRenderer s: DrawSprite(s, toScreen, area); break;
                case MeshRenderer m: DrawMesh(m, toScreen, area); break;
            }
        }
        // These canvases come after the renderers, so they lie on top, and before the effects, so
        // they are part of the picture the effects process.
        var canvases = Canvas.allCanvases;
        for (int i = 0; i < canvases.Count; i++)
            if (ReferenceEquals(canvases[i].EventCamera, cam)) DrawCanvas(canvases[i], toScreen, area);
        // The last effect switches back to the window; the next camera and the overlay canvases
        // rely on that.
        if (effects.Count > 0) ApplyEffects(effects, area);
    }

    /// <summary>World points to screen pixels (origin bottom left) through the camera's view and viewport.</summary>
    private static Matrix4x4 WorldToScreen(Camera cam)
    {
        // Read the product from right to left: the inverse takes world to camera space, then the
        // viewport scales and centres it. With an 800 pixel wide rect at x = 0 and a half extent
        // of 8, one unit is 800 / 16 = 50 pixels, so a point 2 units right of the camera lands at
        // 2 * 50 + 400 = 500.
        var pr = cam.pixelRect;
        var half = cam.HalfExtents;
        var viewport = Matrix4x4.identity;
        viewport.m00 = pr.width / (2f * half.x);
        viewport.m11 = pr.height / (2f * half.y);
        viewport.m03 = pr.x + pr.width * 0.5f;
        viewport.m13 = pr.y + pr.height * 0.5f;
        // The view follows the camera's position and rotation only, as the engine's conversions do.
        var t = cam.transform;
        return viewport * Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
    }

    private void DrawSprite(SpriteRenderer r, Matrix4x4 toScreen, RectInt area)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        // Past this point r.sprite is taken to be set.
        if (!r.GetWorldQuad(corners, uvs)) return;
        var material = r.sharedMaterial ?? SpriteRenderer.DefaultMaterial;
        batcher.SetState(textures.Get(r.sprite!.texture), shaders.Get(material.shader), material, area);
        var c = r.color.ToColor32();
        // Corners run lower left, upper left, upper right, lower right.
        var p0 = toScreen.MultiplyPoint3x4(corners[0]);
        var p1 = toScreen.MultiplyPoint3x4(corners[1]);
        var p2 = toScreen.MultiplyPoint3x4(corners[2]);
        var p3 = toScreen.MultiplyPoint3x4(corners[3]);
        // Two triangles, 0-1-2 and 0-2-3, sharing the diagonal from lower left to upper right.
        batcher.Reserve(6);
        batcher.Vertex(p0.x, p0.y, uvs[0].x, uvs[0].y, c);
        batcher.Vertex(p1.x, p1.y, uvs[1].x, uvs[1].y, c);
        batcher.Vertex(p2.x, p2.y, uvs[2].x, uvs[2].y, c);
        batcher.Vertex(p0.x, p0.y, uvs[0].x, uvs[0].y, c);
        batcher.Vertex(p2.x, p2.y, uvs[2].x, uvs[2].y, c);
        batcher.Vertex(p3.x, p3.y, uvs[3].x, uvs[3].y, c);
        ItemsDrawn++;
    }

    private void DrawMesh(MeshRenderer r, Matrix4x4 toScreen, RectInt area)
    {
        var mesh = r.Mesh!;
        var material = r.sharedMaterial ?? SpriteRenderer.DefaultMaterial;
        var tex = material.mainTexture ?? Graphic.WhiteTexture;
        batcher.SetState(textures.Get(tex), shaders.Get(material.shader), material, area);
        var m = toScreen * r.transform.localToWorldMatrix;
        var verts = mesh.VertexSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var tris = mesh.TriangleSpan;
        // Each vertex is transformed once here and then looked up by index, however many triangles
        // share it.
        var pts = Transform(verts.Length);
        for (int i = 0; i < verts.Length; i++)
        {
            var p = m.MultiplyPoint3x4(verts[i]);
            pts[2 * i] = p.x;
            pts[2 * i + 1] = p.y;
        }
        var white = new Color32(255, 255, 255, 255);
        // Leftover indices that make no full triangle are ignored: 8 indices draw two triangles.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            batcher.Reserve(3);
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                // A mesh without UVs uses (0, 0) and one without colours uses white; when present,
                // either span must reach every index used.
                var uv = uvs.Length > 0 ? uvs[v] : default;
                batcher.Vertex(pts[2 * v], pts[2 * v + 1], uv.x, uv.y, colors.Length > 0 ? colors[v] : white);
            }
        }
        ItemsDrawn++;
    }

    private void DrawCanvas(Canvas canvas, Matrix4x4 toScreen, RectInt area)
    {
        var items = canvas.DrawItems;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // clipRect does not go through toScreen, so it has to be in window pixels already. An
            // empty intersection skips the item, which is then not counted.
            var clip = item.clipping ? area.Intersect(RectInt.FromRect(item.clipRect)) : area;
            if (clip.IsEmpty) continue;
            var material = item.material;
            batcher.SetState(textures.Get(item.texture ?? Graphic.WhiteTexture), shaders.Get(material.shader), material, clip);
            var m = toScreen * item.localToWorld;
            var mesh = item.mesh;
            var verts = mesh.Vertices;
            var indices = mesh.Indices;
            var pts = Transform(verts.Length);
            for (int v = 0; v < verts.Length; v++)
            {
                var p = m.MultiplyPoint3x4(verts[v].position);
                pts[2 * v] = p.x;
                pts[2 * v + 1] = p.y;
            }
            float alpha = item.alpha;
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                batcher.Reserve(3);
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[t + k];
                    ref readonly var vx = ref verts[v];
                    var c = vx.color;
                    // Adding 0.5 rounds to the nearest byte: 255 * 0.5 + 0.5 gives 128.
                    if (alpha < 1f) c.a = (byte)(c.a * alpha + 0.5f);
                    batcher.Vertex(pts[2 * v], pts[2 * v + 1], vx.uv0.x, vx.uv0.y, c);
                }
            }
            ItemsDrawn++;
        }
    }

    private float[] Transform(int vertexCount)
    {
        // Grows at least twofold to keep reallocations rare: 600 vertices need 1200 floats, so
        // 1024 becomes 2048. The array may be longer than asked for, so callers go by their own
        // vertex count.
        if (scratch.Length < vertexCount * 2) scratch = new float[Math.Max(vertexCount * 2, scratch.Length * 2)];
        return scratch;
    }

    /// <summary>Draws the camera's picture through each effect in turn; the last one lands on the screen.</summary>
    private void ApplyEffects(IReadOnlyList<Material> effects, RectInt area)
    {
        // Starts at 0 because DrawCamera drew there, then alternates: three effects run 0 to 1, 1
        // to 0, 0 to the window.
        int src = 0;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            if (last) BeginTarget(null);
            else
            {
                BeginTarget(targets[1 - src]);
                Clear(new RectInt(0, 0, width, height), Color.clear);
            }
            var fx = effects[i];
            batcher.SetState(targets[src].Texture.Id, shaders.Get(fx.shader), fx, area);
            float x0 = area.x, y0 = area.y, x1 = area.x + area.width, y1 = area.y + area.height;
            // Each pixel samples its own place in the source: in an 800 pixel wide window an area
            // from x = 200 to 600 gets u from 0.25 to 0.75.
            float u0 = x0 / width, u1 = x1 / width, v0 = y0 / height, v1 = y1 / height;
            var white = new Color32(255, 255, 255, 255);
            batcher.Reserve(6);
            batcher.Vertex(x0, y0, u0, v0, white);
            batcher.Vertex(x1, y0, u1, v0, white);
            batcher.Vertex(x1, y1, u1, v1, white);
            batcher.Vertex(x0, y0, u0, v0, white);
            batcher.Vertex(x1, y1, u1, v1, white);
            batcher.Vertex(x0, y1, u0, v1, white);
            src = 1 - src;
        }
    }

    private void EnsureTargets()
    {
        // Both targets are created together at one size, so checking the first is enough.
        if (targets[0].Id != 0 && targets[0].Texture.Width == width && targets[0].Texture.Height == height) return;
        batcher.Break();
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i].Id != 0) Raylib.UnloadRenderTexture(targets[i]);
            targets[i] = Raylib.LoadRenderTexture(width, height);
        }
    }

    /// <summary>Switches drawing to a render texture, or to the window when none, with a y-up pixel projection.</summary>
    private void BeginTarget(RenderTexture2D? target)
    {
        // Pending vertices belong to the old target, so they and the library's own batch go out
        // before the framebuffer changes.
        batcher.Break();
        Rlgl.DrawRenderBatchActive();
        if (target is { } rt)
        {
            Rlgl.EnableFramebuffer(rt.Id);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }
        Rlgl.Viewport(0, 0, width, height);
        batcher.SetTargetSize(width, height);
        // Without a depth test the drawing order decides what is on top; without culling, mirrored
        // shapes still show.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
    }

    private void Clear(RectInt area, Color color)
    {
        // Earlier drawing must land before the clear, not after it. The scissor rectangle limits
        // the clear to the area, which works because BeginTarget enabled the test.
        batcher.Break();
        Rlgl.Scissor(area.x, area.y, area.width, area.height);
        var c = color.ToColor32();
        Raylib.ClearBackground(new RlColor(c.r, c.g, c.b, c.a));
    }

    public void Dispose()
    {
        // Needs the graphics context, so it has to run before the window is closed.
        for (int i = 0; i < targets.Length; i++)
            if (targets[i].Id != 0) Raylib.UnloadRenderTexture(targets[i]);
        batcher.Dispose();
        shaders.Dispose();
        textures.Dispose();
    }
}
