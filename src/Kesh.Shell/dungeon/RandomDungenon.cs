namespace Kesh.Shell.Dungeon;

/// <summary>
/// A rooms-and-mazes floor: rooms on odd cells, winding corridors in the rest, doors until the
/// regions are connected, most dead ends pruned, a wall strip grown into each room, box slots.
/// Every draw is made in a fixed order, so a seed reproduces the floor. One generator serves one floor.
/// </summary>
public sealed class RandomDungenon
{
    private static readonly int[] RoomExtensions = [0, 2];

    /// <summary>Far beyond what a floor that finishes connecting needs (a few dozen doors).</summary>
    internal const int ConnectingRounds = 10000;

    private readonly RandomX random = new();
    private readonly List<RectInt> _Rooms = new();
    private readonly List<Vector2Int> boxSlotOrder = new();
    private readonly HashSet<Vector2Int> _BoxSlotsWaitFor = new();
    private readonly HashSet<Vector2Int> _MonsterMustFillSlots = new();
    private int _DungenonWidth = 51;
    private int _DungenonHeight = 51;
    private RectInt DungenonBounds;
    private TileType[,] _DungenonData = new TileType[0, 0];
    private int[,] _DungenonRegions = new int[0, 0];
    private int _CurrentRegion = -1;
    private int _WindingPercent;
    private int _ExtraConnectorChance = 20;
    private bool _CanEmitDungenonDataChangedEvent;

    /// <summary>The number of rooms to place.</summary>
    public int NumRoomTries = 7;

    public Action<int, int, TileType>? DungenonDataChangedEvent;

    public int WindingPercent
    {
        get => _WindingPercent;
        set => _WindingPercent = value;
    }

    public int ExtraConnectorChance
    {
        get => _ExtraConnectorChance;
        set => _ExtraConnectorChance = value;
    }

    public bool CanEmitDungenonDataChangedEvent => _CanEmitDungenonDataChangedEvent;
    public TileType[,] DungenonData => _DungenonData;
    public int DungenonWidth => _DungenonWidth;
    public int DungenonHeight => _DungenonHeight;
    public IReadOnlyList<RectInt> Rooms => _Rooms;

    /// <summary>The box slots in the order they were found.</summary>
    public IReadOnlyList<Vector2Int> BoxSlotsWaitingFor => boxSlotOrder;

    public IReadOnlyCollection<Vector2Int> MonsterMustFillSlots => _MonsterMustFillSlots;

    public TileType this[int x, int y] =>
        x >= 0 && y >= 0 && x < _DungenonWidth && y < _DungenonHeight ? _DungenonData[x, y] : TileType.Empty;

    public TileType this[Vector2Int p] => this[p.x, p.y];

    public void RandomRooms(int min, int max) => NumRoomTries = random.Next(min, max);

    public bool IsWaitForBox(int x, int y) => _BoxSlotsWaitFor.Contains(new Vector2Int(x, y));

    /// <summary>
    /// Rejects sizes on which room placement could run forever. A placed room rules out at most
    /// 12 positions of the smallest (3x3) room, so while fewer rooms than that bound allows are
    /// placed a free 3x3 position always remains, however the earlier rooms fell.
    /// </summary>
    public static void EnsureSupportedSize(int width, int height, int rooms)
    {
        if (width < 1 || height < 1 || (rooms > 0 && (long)SmallRoomPositions(width, height) <= 12L * (rooms - 1)))
        {
            throw new ArgumentOutOfRangeException(nameof(width),
                $"Rooms-and-mazes size {width}x{height} cannot hold {rooms} rooms");
        }
    }

    /// <summary>Positions a 3x3 room can take: odd X with X + 3 within the width, odd Y two rows clear of the bottom.</summary>
    private static int SmallRoomPositions(int width, int height)
    {
        // X = 2 * trunc(rx) + 1 with rx up to (width - 3) / 2, and X + 3 <= width.
        int reachX = (width - 3) / 2;
        int columns = width < 4 ? 0 : (width % 2 == 0 ? reachX + 1 : reachX);
        // Y odd with Y + 3 < height - 1.
        int rows = height < 6 ? 0 : (height - 5 + 1) / 2;
        return columns * rows;
    }

    public void EmitDungenonDataChanged()
    {
        _CanEmitDungenonDataChangedEvent = true;
        DungenonDataChangedEvent?.Invoke(0, 0, this[0, 0]);
    }

    public void Generate(int width, int height)
    {
        EnsureSupportedSize(width, height, _Rooms.Count < NumRoomTries ? NumRoomTries : 0);
        _DungenonWidth = width;
        _DungenonHeight = height;
        DungenonBounds = new RectInt(0, 0, width, height);
        _DungenonData = new TileType[width, height];
        _DungenonRegions = new int[width, height];
        _CurrentRegion = -1;
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                _DungenonData[x, y] = TileType.Wall;
                _DungenonRegions[x, y] = -1;
            }
        }
        AddRoom();
        GrowInEmptySpace();
        ConnectRegions();
        EmitDungenonDataChanged();
        RemoveDeadEnds();
        FillRooms();
        GenerateBoxSlots();
    }

    private void Carve(Vector2Int p)
    {
        _DungenonData[p.x, p.y] = TileType.Floor;
        _DungenonRegions[p.x, p.y] = _CurrentRegion;
    }

    private void AddRoom()
    {
        int w = _DungenonWidth, h = _DungenonHeight;
        while (_Rooms.Count < NumRoomTries)
        {
            int d = random.Next(RoomExtensions);
            int o = random.Next(0, 2);
            int roomW = o == 0 ? d + 3 : 3;
            int roomH = o == 0 ? 3 : d + 3;
            int x = 2 * (int)random.Next(0f, (w - roomW) * 0.5f) + 1;
            int y = 2 * (int)random.Next(0f, (h - roomH) * 0.5f) + 1;
            if (y + roomH >= h - 1 || roomW >= w || x + roomW > w) continue;
            var room = new RectInt(x, y, roomW, roomH);
            if (_Rooms.Exists(r => r.IntersectsWith(room))) continue;
            _Rooms.Add(room);
            _CurrentRegion++;
            for (int i = x; i < x + roomW; i++)
            {
                for (int j = y; j < y + roomH; j++) Carve(new Vector2Int(i, j));
            }
        }
    }

    private void GrowInEmptySpace()
    {
        for (int y = 1; y < _DungenonHeight; y += 2)
        {
            for (int x = 1; x < _DungenonWidth; x += 2)
            {
                if (_DungenonData[x, y] == TileType.Wall) GrowMaze(new Vector2Int(x, y));
            }
        }
    }

    private void GrowMaze(Vector2Int start)
    {
        _CurrentRegion++;
        Carve(start);
        var cells = new List<Vector2Int> { start };
        var open = new List<Vector2Int>(4);
        Vector2Int? lastDir = null;
        while (cells.Count > 0)
        {
            Vector2Int c = cells[^1];
            open.Clear();
            foreach (Vector2Int d in Direction.CARDINAL)
            {
                if (DungenonBounds.Contains(c + d * 3) && this[c + d * 2] == TileType.Wall) open.Add(d);
            }
            if (open.Count == 0)
            {
                cells.RemoveAt(cells.Count - 1);
                lastDir = null;
                continue;
            }
            Vector2Int dir;
            if (lastDir is Vector2Int last && open.Contains(last) && random.Next(0, 100) > _WindingPercent)
            {
                dir = last;
            }
            else
            {
                dir = random.Next(open);
            }
            Carve(c + dir);
            Carve(c + dir * 2);
            cells.Add(c + dir * 2);
            lastDir = dir;
        }
    }

    private void ConnectRegions()
    {
        var connectors = new List<(Vector2Int cell, int[] regions)>();
        var found = new List<int>(4);
        for (int x = 1; x <= _DungenonWidth - 2; x++)
        {
            for (int y = 1; y <= _DungenonHeight - 2; y++)
            {
                if (_DungenonData[x, y] != TileType.Wall) continue;
                found.Clear();
                foreach (Vector2Int d in Direction.CARDINAL)
                {
                    int region = _DungenonRegions[x + d.x, y + d.y];
                    if (region != -1 && !found.Contains(region)) found.Add(region);
                }
                if (found.Count >= 2) connectors.Add((new Vector2Int(x, y), found.ToArray()));
            }
        }

        var merged = new int[_CurrentRegion + 1];
        var openRegions = new HashSet<int>();
        for (int i = 0; i <= _CurrentRegion; i++)
        {
            merged[i] = i;
            openRegions.Add(i);
        }

        var sources = new List<int>(4);
        var distinct = new HashSet<int>();
        int rounds = 0;
        while (openRegions.Count > 0 && connectors.Count > 0)
        {
            var (cell, regions) = random.Next(connectors);
            _DungenonData[cell.x, cell.y] = TileType.Door;

            int dest = merged[regions[0]];
            sources.Clear();
            for (int i = 1; i < regions.Length; i++) sources.Add(merged[regions[i]]);
            // Only the source numbers themselves are redirected; regions merged into a source
            // earlier keep pointing at that source.
            for (int i = 0; i <= _CurrentRegion; i++)
            {
                if (sources.Contains(i)) merged[i] = dest;
            }
            foreach (int source in sources) openRegions.Remove(source);

            if (openRegions.Count == 1 && IsAllRoomsOpened()) return;

            int keptCount = 0;
            for (int c = 0; c < connectors.Count; c++)
            {
                var connector = connectors[c];
                distinct.Clear();
                foreach (int region in connector.regions) distinct.Add(merged[region]);
                if (distinct.Count >= 2)
                {
                    connectors[keptCount++] = connector;
                    continue;
                }
                // Redundant now: opened anyway now and then, unless a door is already beside it.
                if (random.Next(0, 100) < _ExtraConnectorChance && !HasDoorNeighbour(connector.cell))
                {
                    _DungenonData[connector.cell.x, connector.cell.y] = TileType.Door;
                }
            }
            connectors.RemoveRange(keptCount, connectors.Count - keptCount);

            // Merges are not followed through, so the region count can stay above one for good
            // while only opened doors remain to be drawn; from then on nothing changes the floor.
            if (++rounds >= ConnectingRounds && connectors.TrueForAll(c => _DungenonData[c.cell.x, c.cell.y] == TileType.Door)) return;
        }
    }

    private bool HasDoorNeighbour(Vector2Int p)
    {
        foreach (Vector2Int d in Direction.CARDINAL)
        {
            if (this[p + d] == TileType.Door) return true;
        }
        return false;
    }

    public bool IsAllRoomsOpened()
    {
        foreach (RectInt room in _Rooms)
        {
            if (!IsRoomOpened(room)) return false;
        }
        return true;
    }

    private bool IsRoomOpened(RectInt room)
    {
        for (int x = room.X - 1; x <= room.X + room.Width; x++)
        {
            if (this[x, room.Y - 1] != TileType.Wall || this[x, room.Y + room.Height] != TileType.Wall) return true;
        }
        for (int y = room.Y; y < room.Y + room.Height; y++)
        {
            if (this[room.X - 1, y] != TileType.Wall || this[room.X + room.Width, y] != TileType.Wall) return true;
        }
        return false;
    }

    /// <summary>
    /// Passes in scan order until one changes nothing: a cell with one exit becomes wall, or is kept
    /// (a kept cell keeps the corridor behind it). Rather than rescanning every cell, each pass
    /// visits only the cells that can have one exit, in scan order; a change that makes a later
    /// cell a dead end is seen in the same pass, an earlier one in the next, as a full scan would.
    /// </summary>
    private void RemoveDeadEnds() => RemoveDeadEnds(_DungenonData, _DungenonRegions, random);

    internal static void RemoveDeadEnds(TileType[,] data, int[,] regions, RandomX random)
    {
        int w = data.GetLength(0), h = data.GetLength(1);
        var kept = new bool[w, h];
        var current = new PriorityQueue<int, int>();
        var next = new PriorityQueue<int, int>();
        for (int x = 1; x <= w - 2; x++)
        {
            for (int y = 1; y <= h - 2; y++)
            {
                if (IsDeadEnd(data, kept, x, y, out _)) current.Enqueue(x * h + y, x * h + y);
            }
        }
        while (current.Count > 0)
        {
            int last = -1;
            while (current.TryDequeue(out int index, out _))
            {
                if (index == last) continue;
                last = index;
                int x = index / h, y = index % h;
                if (!IsDeadEnd(data, kept, x, y, out bool near)) continue;
                int r = random.Next(0, 60);
                if (near || r % 59 == 0) kept[x, y] = true;
                else data[x, y] = TileType.Wall;
                regions[x, y] = -1;
                foreach (Vector2Int d in Direction.CARDINAL)
                {
                    int nx = x + d.x, ny = y + d.y;
                    if (nx < 1 || ny < 1 || nx > w - 2 || ny > h - 2 || !IsDeadEnd(data, kept, nx, ny, out _)) continue;
                    int neighbour = nx * h + ny;
                    (neighbour > index ? current : next).Enqueue(neighbour, neighbour);
                }
            }
            (current, next) = (next, current);
        }
    }

    private static bool IsDeadEnd(TileType[,] data, bool[,] kept, int x, int y, out bool near)
    {
        near = false;
        if (data[x, y] == TileType.Wall || kept[x, y]) return false;
        int exits = 0;
        foreach (Vector2Int d in Direction.CARDINAL)
        {
            int nx = x + d.x, ny = y + d.y;
            if (kept[nx, ny]) near = true;
            else if (data[nx, ny] != TileType.Wall) exits++;
        }
        return exits == 1;
    }

    private void FillRooms()
    {
        foreach (RectInt room in _Rooms)
        {
            if (RandomRoomGrowPosition(room) is not { } strip) continue;
            for (int x = strip.from.x; x <= strip.to.x; x++)
            {
                for (int y = strip.from.y; y <= strip.to.y; y++)
                {
                    // Rooms left from an earlier floor may lie outside this one.
                    if (x < _DungenonWidth && y < _DungenonHeight) _DungenonData[x, y] = TileType.Wall;
                }
            }
        }
    }

    /// <summary>A one-cell-wide strip growing from a walled side into the room, or none.</summary>
    private (Vector2Int from, Vector2Int to)? RandomRoomGrowPosition(RectInt room)
    {
        int x0 = room.X, y0 = room.Y, w = room.Width, h = room.Height;
        var candidates = new List<(Vector2Int, Vector2Int)>();
        for (int i = x0 + 1; i <= x0 + w - 2; i++)
        {
            if (this[i, y0 - 1] == TileType.Wall)
            {
                candidates.Add((new Vector2Int(i, y0), new Vector2Int(i, y0 + random.Next(1, h - 1))));
            }
            if (this[i, y0 + h] == TileType.Wall)
            {
                int k = random.Next(1, h - 1);
                candidates.Add((new Vector2Int(i, y0 + h - k - 1), new Vector2Int(i, y0 + h - 1)));
            }
        }
        for (int b = y0 + 1; b <= y0 + h - 2; b++)
        {
            if (this[x0 - 1, b] == TileType.Wall)
            {
                candidates.Add((new Vector2Int(x0, b), new Vector2Int(x0 + random.Next(1, w - 1), b)));
            }
            if (this[x0 + w, b] == TileType.Wall)
            {
                int k = random.Next(1, w - 1);
                candidates.Add((new Vector2Int(x0 + w - k - 1, b), new Vector2Int(x0 + w - 1, b)));
            }
        }
        if (candidates.Count == 0) return null;
        return random.Next(candidates);
    }

    private void GenerateBoxSlots()
    {
        _BoxSlotsWaitFor.Clear();
        boxSlotOrder.Clear();
        var g = (TileType[,])_DungenonData.Clone();
        var steps = new List<Vector2Int>(8);
        for (int x = 1; x <= _DungenonWidth - 2; x++)
        {
            for (int y = 1; y <= _DungenonHeight - 2; y++)
            {
                if (g[x, y] == TileType.Item || RandomLevelGenerator.TouchesItem(g, x, y)) continue;
                int open = 0;
                foreach (Vector2Int d in Direction.CARDINAL)
                {
                    if (g[x + d.x, y + d.y].IsOpen()) open++;
                }
                if (open != 1 && open != 2) continue;
                var p = new Vector2Int(x, y);
                bool slot;
                steps.Clear();
                if (g[x, y] != TileType.Wall)
                {
                    foreach (Vector2Int d in Direction.ALL)
                    {
                        if (g[x + d.x, y + d.y].IsOpen()) steps.Add(d);
                    }
                    slot = Direction.ByPass(steps);
                }
                else if (open == 1)
                {
                    foreach (Vector2Int d in Direction.CARDINAL)
                    {
                        if (g[x + d.x, y + d.y] == TileType.Wall) steps.Add(d);
                        if (steps.Count > 3) break;
                    }
                    // A niche: the two cells that close it off at the back are wall as well.
                    slot = steps.Count == 3
                        && At(g, p + steps[0] + steps[1]) == TileType.Wall
                        && At(g, p + steps[1] + steps[2]) == TileType.Wall;
                }
                else
                {
                    slot = false;
                }
                if (!slot) continue;
                _BoxSlotsWaitFor.Add(p);
                boxSlotOrder.Add(p);
                g[x, y] = TileType.Item;
            }
        }
    }

    private static TileType At(TileType[,] g, Vector2Int p) => g[p.x, p.y];

    public void RandomBoxs(int count)
    {
        _MonsterMustFillSlots.Clear();
        var slots = new List<Vector2Int>(boxSlotOrder);
        int n = Math.Min(count, slots.Count);
        for (int t = 0; t < n; t++)
        {
            int i = random.Next(0, slots.Count);
            Vector2Int p = slots[i];
            _DungenonData[p.x, p.y] = TileType.Item;
            foreach (Vector2Int d in Direction.CARDINAL)
            {
                if (this[p + d].IsOpen()) _MonsterMustFillSlots.Add(p + d);
            }
            _BoxSlotsWaitFor.Remove(p);
            boxSlotOrder.Remove(p);
            slots.RemoveAt(i);
        }
    }

    public void RemoveExtraWalls() => ExtraWalls.Remove(_DungenonWidth, _DungenonHeight,
        (x, y) => _DungenonData[x, y], (x, y) => _DungenonData[x, y] = TileType.Empty);
}
