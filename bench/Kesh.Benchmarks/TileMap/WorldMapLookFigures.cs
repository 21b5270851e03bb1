using System.Diagnostics;
using Kesh.Engine;
using Kesh.Shell.Dungeon;
using Kesh.Shell.TileMap;
using Kesh.Shell.WorldMap;

namespace Kesh.Benchmarks.TileMap;

/// <summary>
/// The sample world map's look: picking the ground and decoration of its 256 x 256 cells and
/// building both sheet layers (chunks of 32), then frames at the demo scene's zoom (about 53 x 30
/// cells in view) beside the whole map in view: draw submissions, the engine's frame, the renderer's
/// own work done headless and the bytes a frame allocates. Run with "-- worldmap-figures".
/// </summary>
internal static class WorldMapLookFigures
{
    public const string Command = "worldmap-figures";
    private const int Frames = 30;
    private const float CellUnits = 16f;

    public static int Run()
    {
        ConsoleLogSink.Instance.Enabled = false;
        var (nodes, w, h) = SampleTerrain();
        Console.WriteLine($"{w} x {h} cells, {Frames} frames each, {Environment.ProcessorCount} cores, {Environment.OSVersion}");
        Console.WriteLine($"{"view",-22}{"pick ms",9}{"build ms",10}{"tiles",8}{"draws/frame",13}{"engine ms",11}{"submit ms",11}{"bytes/frame",13}");
        Measure("demo zoom (53 x 30)", nodes, w, h, 240f);
        Measure("whole map in view", nodes, w, h, h * CellUnits / 2f);
        return 0;
    }

    private static void Measure(string label, MetaType[] nodes, int w, int h, float orthographicSize)
    {
        using var host = new HeadlessHost();
        Screen.SetResolution(1280, 720);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographicSize = orthographicSize;
        camera.transform.localPosition = new Vector3(w * CellUnits / 2f, h * CellUnits / 2f, -10f);
        var sheet = Sheet();
        var buildings = new List<Vector2Int> { new(40, 40), new(60, 52), new(128, 128), new(140, 120) };

        var watch = Stopwatch.StartNew();
        var ground = GroundTiles.Names(nodes, w, h);
        var decor = MapDecor.Pick(nodes, w, h, buildings);
        double pick = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        var groundLayer = new SceneObject("Ground").AddComponent<TileSheetLayer>();
        groundLayer.Build(ground, w, h, sheet, CellUnits, topRowFirst: true);
        var decorLayer = new SceneObject("Decor").AddComponent<TileSheetLayer>();
        decorLayer.transform.localPosition = new Vector3(0f, 0f, -0.5f);
        decorLayer.Build(decor, w, h, sheet, CellUnits, topRowFirst: true);
        double build = watch.Elapsed.TotalMilliseconds;

        var submitter = new Submitter();
        var (engine, submit, bytes) = submitter.MeasureFrames(host, camera, Frames);
        Console.WriteLine($"{label,-22}{pick,9:F1}{build,10:F1}{groundLayer.TilesDrawn + decorLayer.TilesDrawn,8:N0}{submitter.Draws,13:N0}{engine,11:F2}{submit,11:F2}{bytes,13:N0}");
    }

    /// <summary>A sheet with every name the look can ask for, on one texture.</summary>
    private static TileSheet Sheet()
    {
        var names = GroundTiles.AllNames()
            .Concat(["mountain", "mountain_1", "forest", "forest_1", "hills", "dock_n", "dock_e", "dock_s", "dock_w"])
            .Concat(Enumerable.Range(0, 16).Select(m => $"road_{m}"))
            .ToList();
        var texture = new Texture2D(512, 512, "world_tiles");
        var sheet = new TileSheet { name = "world_tiles" };
        for (int i = 0; i < names.Count; i++)
            sheet.Add(new Sprite(texture, new Rect(i % 14 * 36 + 2, i / 14 * 36 + 2, 32, 32), new Vector2(0.5f, 0.5f), 2f, default, names[i]));
        return sheet;
    }

    /// <summary>The terrain layer of the shipped sample map (1 sea, 3 mountain, anything else land).</summary>
    private static (MetaType[] Nodes, int Width, int Height) SampleTerrain()
    {
        string? file = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && file is null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "bundles", "map", "world.u3d", "world.tmx");
            if (File.Exists(candidate)) file = candidate;
        }
        var text = File.ReadAllText(file ?? throw new FileNotFoundException("content/bundles/map/world.u3d/world.tmx above " + AppContext.BaseDirectory));
        int start = text.IndexOf("<data encoding=\"csv\">", StringComparison.Ordinal) + 21;
        var rows = text[start..text.IndexOf("</data>", start, StringComparison.Ordinal)].Trim().Split('\n');
        var cells = rows.SelectMany(r => r.TrimEnd(',').Split(',')).Select(int.Parse).ToArray();
        var nodes = cells.Select(c => c switch { 1 => MetaType.Sea, 3 => MetaType.Block, _ => MetaType.None }).ToArray();
        return (nodes, cells.Length / rows.Length, rows.Length);
    }
}
