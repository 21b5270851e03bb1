using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Dungeon;
using Kesh.Shell.TileMap;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "dungeon-mesh": a rooms-and-mazes floor from a fixed seed, with stairs in its first and
/// last rooms, corridors told apart from rooms, chests on its first box slots and a pool filling its
/// largest other room, drawn through one quad-grid tile map with the shipped dungeon tiles. One tile
/// is 32 window pixels and the 39 x 21 floor is centred, so tile (x, y) covers window pixels from (16 + 32x, 24 + 32(20 - y)) at its top
/// left, counted from the window's top left.
/// </summary>
internal static class DungeonMeshScene
{
    public const string Name = "dungeon-mesh";
    public const string Bundle = "map/tiles.u3d";
    public const string Texture = "dungeon_tiles";
    public const int Seed = 7;
    public const int Width = 39;
    public const int Height = 21;
    private const int TilePixels = 32;
    private const int WindowHeight = 720;

    public static readonly Color32 Background = new(12, 10, 16, 255);

    /// <summary>Sprites of the sheet in id order.</summary>
    private static readonly string[] SheetOrder = ["void", "floor", "hall", "wall", "door", "stairs_up", "stairs_down", "water", "chest"];

    private static readonly (TileType Kind, string Sprite)[] Kinds =
    [
        (TileType.Empty, "void"),
        (TileType.Floor, "floor"),
        (TileType.Hall, "hall"),
        (TileType.Wall, "wall"),
        (TileType.Door, "door"),
        (TileType.StairsUp, "stairs_up"),
        (TileType.StairsDown, "stairs_down"),
        (TileType.Item, "chest"),
    ];

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = WindowHeight / 2f / TilePixels;
        camera.backgroundColor = Background;
        camera.transform.localPosition = new Vector3(0f, 0f, -10f);

        var sheet = LoadSheet();
        if (sheet is null) return;

        var floor = Generate(out var pool);
        var painter = new DungeonTilePainter(sheet);
        foreach (var (kind, sprite) in Kinds) painter.Use(kind, sheet.Lookup(sprite));

        var mapObject = new SceneObject("Dungeon");
        mapObject.transform.localPosition = new Vector3(-Width / 2f, -Height / 2f, 0f);
        var map = mapObject.AddComponent<TileMapBehaviour>();
        map.MeshSettings = new TileMeshSettings(Width, Height, TilePixels, 1f, MeshMode.QuadGrid);
        int drawn = painter.Paint(map, floor);
        var water = sheet.Get(sheet.Lookup("water"));
        foreach (var cell in pool) map.SetTile(cell.x, cell.y, water);
        EngineLog.Info($"{Name}: {drawn} tiles and {pool.Count} water tiles from seed {Seed}");
    }

    /// <summary>The shipped tiles, numbered in <see cref="SheetOrder"/>; none (logged) without the bundle.</summary>
    private static TileSheet? LoadSheet()
    {
        string path = Path.Combine(Device.packagedAssetsPath, PathUtil.Platform, Bundle);
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null)
        {
            EngineLog.Error($"{Name}: the tile bundle '{path}' could not be opened; the floor is not drawn");
            return null;
        }
        // Tiles meet edge to edge, so they are sampled without blending into their neighbours.
        var texture = bundle.LoadAsset<Texture2D>(Texture);
        if (texture is not null) texture.filterMode = FilterMode.Point;
        var sheet = new TileSheet { name = Texture };
        foreach (var name in SheetOrder)
        {
            var sprite = bundle.LoadAsset<Sprite>(name);
            if (sprite is null) EngineLog.Error($"{Name}: the tile bundle has no sprite '{name}'");
            else sheet.Add(sprite);
        }
        return sheet;
    }

    /// <summary>The floor with its stairs and chests, and the cells of the pool.</summary>
    private static Grid<TileType> Generate(out List<Vector2Int> pool)
    {
        GameRandom.InitState(Seed);
        var generator = new RandomDungenon { WindingPercent = 15, ExtraConnectorChance = 20, NumRoomTries = 8 };
        generator.Generate(Width, Height);
        var floor = new Grid<TileType>();
        floor.SetSize(Width, Height, TileType.Empty);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                floor.SetItem(x, y, generator.DungenonData[x, y]);

        // Open cells outside the rooms are the maze's corridors.
        var rooms = generator.Rooms;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (floor.GetItem(x, y) == TileType.Floor && !rooms.Any(r => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom)) floor.SetItem(x, y, TileType.Hall);
        pool = [];
        if (rooms.Count == 0) return floor;
        floor.SetItem(rooms[0].X + rooms[0].Width / 2, rooms[0].Y + rooms[0].Height / 2, TileType.StairsUp);
        var last = rooms[^1];
        floor.SetItem(last.X + last.Width / 2, last.Y + last.Height / 2, TileType.StairsDown);
        int chests = 0;
        foreach (var slot in generator.BoxSlotsWaitingFor)
        {
            if (chests == 3) break;
            if (floor.GetItem(slot.x, slot.y) != TileType.Floor) continue;
            floor.SetItem(slot.x, slot.y, TileType.Item);
            chests++;
        }
        var largest = rooms.Skip(1).SkipLast(1).DefaultIfEmpty(rooms[0]).MaxBy(r => r.Width * r.Height);
        for (int y = largest.Y; y < largest.Bottom; y++)
            for (int x = largest.X; x < largest.Right; x++)
                if (floor.GetItem(x, y) == TileType.Floor) pool.Add(new Vector2Int(x, y));
        return floor;
    }
}
