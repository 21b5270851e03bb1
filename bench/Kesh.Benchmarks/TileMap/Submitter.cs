using System.Diagnostics;
using Kesh.Engine;

namespace Kesh.Benchmarks.TileMap;

/// <summary>
/// The window renderer's work on the CPU without a GPU: each visible renderer's vertices taken
/// through its world and view matrices to screen space and written out three per triangle into a
/// vertex buffer that starts over when full. One visible renderer is one draw submission.
/// </summary>
internal sealed class Submitter
{
    private const int BufferFloats = 4 * 3 * 8192;
    private readonly float[] buffer = new float[BufferFloats];
    private float[] points = new float[1024];
    private int used;

    public int Draws { get; private set; }

    /// <summary>
    /// After three frames to settle, <paramref name="frames"/> frames of <paramref name="host"/>, each
    /// followed by a submission of what <paramref name="camera"/> sees: per frame, the engine's
    /// milliseconds, the submission's milliseconds and the bytes allocated.
    /// </summary>
    public (double EngineMs, double SubmitMs, long BytesPerFrame) MeasureFrames(HeadlessHost host, Camera camera, int frames)
    {
        host.RunFrames(3);
        Submit(camera);
        double engine = 0, submit = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            long t1 = Stopwatch.GetTimestamp();
            Submit(camera);
            long t2 = Stopwatch.GetTimestamp();
            engine += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            submit += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (engine / frames, submit / frames, bytes / frames);
    }

    public void Submit(Camera camera)
    {
        Draws = 0;
        var half = camera.HalfExtents;
        var view = Matrix4x4.identity;
        view.m00 = 512f / half.x;
        view.m11 = 512f / half.y;
        var toScreen = view * Matrix4x4.TRS(camera.transform.position, camera.transform.rotation, Vector3.one).inverse;
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        var renderers = camera.VisibleRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Draws++;
            switch (renderers[i])
            {
                case MeshRenderer m:
                    SubmitMesh(m, toScreen);
                    break;
                case SpriteRenderer s when s.GetWorldQuad(corners, uvs):
                    SubmitQuad(corners, uvs, toScreen);
                    break;
            }
        }
    }

    private void SubmitMesh(MeshRenderer r, Matrix4x4 toScreen)
    {
        var mesh = r.Mesh!;
        var m = toScreen * r.transform.localToWorldMatrix;
        var verts = mesh.VertexSpan;
        var uv = mesh.UvSpan;
        var tris = mesh.TriangleSpan;
        if (points.Length < verts.Length * 2) points = new float[verts.Length * 2];
        for (int i = 0; i < verts.Length; i++)
        {
            var p = m.MultiplyPoint3x4(verts[i]);
            points[2 * i] = p.x;
            points[2 * i + 1] = p.y;
        }
        for (int t = 0; t < tris.Length; t++)
        {
            int v = tris[t];
            Emit(points[2 * v], points[2 * v + 1], uv[v].x, uv[v].y);
        }
    }

    private void SubmitQuad(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> uvs, Matrix4x4 toScreen)
    {
        Span<Vector3> p = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++) p[i] = toScreen.MultiplyPoint3x4(corners[i]);
        ReadOnlySpan<int> order = [0, 1, 2, 0, 2, 3];
        foreach (int k in order) Emit(p[k].x, p[k].y, uvs[k].x, uvs[k].y);
    }

    private void Emit(float x, float y, float u, float v)
    {
        // A full buffer is where the window's renderer would hand the batch to the GPU.
        if (used + 4 > BufferFloats) used = 0;
        buffer[used++] = x;
        buffer[used++] = y;
        buffer[used++] = u;
        buffer[used++] = v;
    }
}
