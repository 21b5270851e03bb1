using System.Diagnostics;
using Kesh.Engine;
using Kesh.Shell.TileMap;

namespace Kesh.Benchmarks.TileMap;

/// <summary>
/// A 1024 x 1024 tile map, all in view, drawn through quad-grid chunks of 32, 64 and 128 tiles a
/// side, beside the naive peer: one sprite renderer (one draw) per tile. Per frame: draw submissions
/// (one per visible renderer), the engine's frame (culling and sorting the renderers) and the
/// renderer's own work done headless (every visible renderer's vertices taken to screen space and
/// written out as triangles, as the window's renderer does before it hands them to the GPU), and the
/// bytes a frame allocates. Run with "-- tilemesh-figures".
/// </summary>
internal static class TileMeshFigures
{
    public const string Command = "tilemesh-figures";
    private const int MapSide = 1024;
    private const int Frames = 20;

    public static int Run()
    {
        ConsoleLogSink.Instance.Enabled = false;
        Console.WriteLine($"{MapSide} x {MapSide} tiles, {Frames} frames each, {Environment.ProcessorCount} cores, {Environment.OSVersion}");
        Console.WriteLine($"{"layout",-26}{"build s",9}{"draws/frame",13}{"engine ms",11}{"submit ms",11}{"total ms",10}{"bytes/frame",13}");
        foreach (int chunk in new[] { 32, 64, 128 }) Measure($"quad-grid chunks {chunk}x{chunk}", host => BuildChunks(chunk));
        Measure("sprite per tile (peer)", _ => BuildSprites());
        return 0;
    }

    private static void Measure(string label, Action<HeadlessHost> build)
    {
        using var host = new HeadlessHost();
        Screen.SetResolution(1024, 1024);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographicSize = MapSide / 2f;
        camera.transform.localPosition = new Vector3(MapSide / 2f, MapSide / 2f, -10f);
        var watch = Stopwatch.StartNew();
        build(host);
        double buildSeconds = watch.Elapsed.TotalSeconds;
        var submitter = new Submitter();
        var (engine, submit, bytes) = submitter.MeasureFrames(host, camera, Frames);
        Console.WriteLine($"{label,-26}{buildSeconds,9:F2}{submitter.Draws,13:N0}{engine,11:F2}{submit,11:F2}{engine + submit,10:F2}{bytes,13:N0}");
    }

    private static Sprite[] TileSprites()
    {
        var texture = new Texture2D(64, 64, "tiles");
        var sprites = new Sprite[16];
        for (int i = 0; i < sprites.Length; i++)
            sprites[i] = new Sprite(texture, new Rect(i % 4 * 16, i / 4 * 16, 16, 16), new Vector2(0.5f, 0.5f), 16f, default, "tile" + i);
        return sprites;
    }

    private static void BuildChunks(int side)
    {
        var sprites = TileSprites();
        var map = new SceneObject("Map").AddComponent<TileMapBehaviour>();
        var manager = map.ChunkManager;
        manager.Settings = new TileMeshSettings(side, side, 16, 1f, MeshMode.QuadGrid);
        manager.SetNumChunks(MapSide / side, MapSide / side);
        for (int cy = 0; cy < MapSide / side; cy++)
        {
            for (int cx = 0; cx < MapSide / side; cx++)
            {
                var chunk = manager.GetChunk(cx * side, cy * side)!;
                chunk.transform.localPosition = new Vector3(cx * side, cy * side, 0f);
                for (int y = 0; y < side; y++)
                    for (int x = 0; x < side; x++)
                        chunk.SetTile(x, y, sprites[(cx * side + x + cy * side + y) % sprites.Length]);
            }
        }
    }

    private static void BuildSprites()
    {
        var sprites = TileSprites();
        var root = new SceneObject("Map").transform;
        for (int y = 0; y < MapSide; y++)
        {
            for (int x = 0; x < MapSide; x++)
            {
                var tile = new SceneObject("Tile");
                tile.transform.SetParent(root, false);
                tile.transform.localPosition = new Vector3(x + 0.5f, y + 0.5f, 0f);
                tile.AddComponent<SpriteRenderer>().sprite = sprites[(x + y) % sprites.Length];
            }
        }
    }
}
