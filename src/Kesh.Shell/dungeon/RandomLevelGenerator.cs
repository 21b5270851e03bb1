/*
 * Carves a floor of TileType cells out of solid wall. Generate is the entry point: it rebuilds the
 * grid and runs the private steps in sequence, with Fill doing most of the writing and telling
 * listeners. AddRooms has to come first, because ConnectRooms, RandomStatus, the corridor steps
 * and RandomWalk all read the _Rooms list it builds. GenerateBoxSlots goes last because it grades
 * cells by their final surroundings, and it leaves its result in the box slot containers, not in
 * the grid.
 */
namespace Kesh.Shell.Dungeon;

/// <summary>
/// The default cave-like floor: one or two ring rooms, a corridor between them, corridors to the
/// four edges, a biased random walk, thinning of wide open areas and graded box slots.
/// Every draw is made in a fixed order, so a seed reproduces the floor. One generator serves one floor.
/// </summary>
public sealed class RandomLevelGenerator
{
    /// <summary>
    /// At 11 a plain 5x5 room just fits: AddRooms draws its corner from Next(3, 11 - 3 - 5), which
    /// is Next(3, 3) and gives 3, and 3 + 5 = 8 stays under the limit of 10.
    /// </summary>
    public const int MinSize = 11;

    private static readonly int[] RoomExtensions = [0, 2, 4];

    private readonly RandomX random = new();
    private readonly float[] _DirectionChance = [0.3f, 0.2f, 0.25f, 0.25f];
    /// <summary>
    /// AddRooms appends to this list and no step empties it, so a second Generate on the same
    /// instance would still hold the earlier rooms. ConnectRooms reorders it by Y.
    /// </summary>
    private readonly List<RectInt> _Rooms = new();
    private readonly float[] cumulativeChance = new float[4];
    private readonly int _MinRoomCount = 1;
    private readonly int _MaxRoomCount = 2;
    private int _DungenonWidth = 51;
    private int _DungenonHeight = 51;
    private TileType[,] _DungenonData = new TileType[0, 0];
    private HPVectorContainer[]? _BoxSlotsWaitFor;
    private bool _CanEmitDungenonDataChangedEvent;

    /// <summary>Told of every cell written once <see cref="EmitDungenonDataChanged"/> has run.</summary>
    public Action<int, int, TileType>? DungenonDataChangedEvent;

    /// <summary>Relative chances of the walk's directions, in <see cref="Direction.CARDINAL"/> order.</summary>
    public float[] DirectionChance
    {
        get => _DirectionChance;
        set => Array.Copy(value, _DirectionChance, _DirectionChance.Length);
    }

    public TileType[,] DungenonData => _DungenonData;
    public int DungenonWidth => _DungenonWidth;
    public int DungenonHeight => _DungenonHeight;
    public IReadOnlyList<RectInt> Rooms => _Rooms;

    /// <summary>Entry k holds the slots with k + 1 open sides; none before the first floor.</summary>
    public HPVectorContainer[]? BoxSlotsWaitingFor => _BoxSlotsWaitFor;

    public TileType this[int x, int y] =>
        x >= 0 && y >= 0 && x < _DungenonWidth && y < _DungenonHeight ? _DungenonData[x, y] : TileType.Empty;

    public TileType this[Vector2Int p] => this[p.x, p.y];

    /// <summary>Smaller floors cannot place a room, and placement would never end.</summary>
    public static void EnsureSupportedSize(int width, int height)
    {
        if (width < MinSize || height < MinSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width),
                $"Random level size {width}x{height} is below the smallest supported size of {MinSize}x{MinSize}");
        }
    }

    public void EmitDungenonDataChanged()
    {
        _CanEmitDungenonDataChangedEvent = true;
        DungenonDataChangedEvent?.Invoke(0, 0, this[0, 0]);
    }

    public void Generate(int width, int height)
    {
        EnsureSupportedSize(width, height);
        if (_BoxSlotsWaitFor == null)
        {
            _BoxSlotsWaitFor = new HPVectorContainer[4];
            for (int i = 0; i < 4; i++) _BoxSlotsWaitFor[i] = new HPVectorContainer();
        }
        _DungenonWidth = width;
        _DungenonHeight = height;
        _DungenonData = new TileType[width, height];
        Fill(TileType.Wall, 0, 0, width, height);

        // Running sums for NextDirectionIndex: the default chances 0.3, 0.2, 0.25, 0.25 become
        // 0.3, 0.5, 0.75, 1.
        cumulativeChance[0] = _DirectionChance[0];
        for (int i = 1; i < 4; i++) cumulativeChance[i] = cumulativeChance[i - 1] + _DirectionChance[i];

        EmitDungenonDataChanged();
        AddRooms();
        ConnectRooms();

        foreach (RandomInformation start in RandomStatus())
        {
            Vector2Int? p = start.position;
            while (p is Vector2Int cell)
            {
                Fill(TileType.Floor, cell.x, cell.y, 1, 1);
                p = NextDirection(start.dir, cell);
            }
        }

        Vector2Int walker;
        do
        {
            int x = random.Next(1, width - 1);
            int y = random.Next(1, height - 1);
            walker = new Vector2Int(x, y);
        }
        while (this[walker] != TileType.Floor);
        Fill(TileType.Floor, walker.x, walker.y, 1, 1);

        RandomWalk(walker);
        FillLargeFloor();
        GenerateBoxSlots();
    }

    private void Fill(TileType type, int x, int y, int w, int h)
    {
        // A width or height of zero writes nothing, which the corridor legs rely on. Nothing is
        // clipped, so callers must pass cells inside the grid.
        var listener = _CanEmitDungenonDataChangedEvent ? DungenonDataChangedEvent : null;
        for (int i = x; i < x + w; i++)
        {
            for (int j = y; j < y + h; j++)
            {
                _DungenonData[i, j] = type;
                listener?.Invoke(i, j, type);
            }
        }
    }

    private bool IsInterior(Vector2Int p) =>
        p.x >= 1 && p.y >= 1 && p.x <= _DungenonWidth - 2 && p.y <= _DungenonHeight - 2;

    /// <summary>
    /// Half-open test, unlike RectInt.Contains: the cells at Right and Bottom lie outside the room,
    /// so RandomWalk may carve there.
    /// </summary>
    private bool InAnyRoom(Vector2Int p)
    {
        foreach (RectInt room in _Rooms)
        {
            if (p.x >= room.X && p.x < room.Right && p.y >= room.Y && p.y < room.Bottom) return true;
        }
        return false;
    }

    private void AddRooms()
    {
        int w = _DungenonWidth, h = _DungenonHeight;
        int count = random.Next(_MinRoomCount, _MaxRoomCount + 1);
        int fails = 0;
        // Only overlaps count as fails and a success resets them, so ten overlaps in a row end the
        // search with fewer rooms. The first room has nothing to overlap, so there is at least
        // one.
        while (_Rooms.Count < count && fails <= 9)
        {
            int f = Math.Min(5, Math.Min(w, h) - 4);
            int g = random.Next(RoomExtensions);
            int o = random.Next(0, 2);
            int roomW = o == 0 ? f + g : f;
            int roomH = o == 0 ? f : f + g;
            int x = random.Next(3, w - 3 - roomW);
            int y = random.Next(3, h - 3 - roomH);
            // A room too long for the floor gets a reversed range, and its position is rejected
            // here without counting as a fail. On an 11 wide floor a 9 wide room draws from
            // Next(3, -1), giving 0 to 3, and even 3 + 9 = 12 breaks the limit of 10.
            if (x < 3 || y < 3 || y + roomH >= h - 1 || x + roomW >= w - 1) continue;
            var candidate = new RectInt(x, y, roomW, roomH);
            if (_Rooms.Exists(r => r.IntersectsWith(candidate)))
            {
                fails++;
                continue;
            }
            _Rooms.Add(candidate);
            for (int i = x; i < x + roomW; i++)
            {
                Fill(TileType.Floor, i, y, 1, 1);
                Fill(TileType.Floor, i, y + roomH - 1, 1, 1);
            }
            for (int j = y; j < y + roomH; j++)
            {
                Fill(TileType.Floor, x, j, 1, 1);
                Fill(TileType.Floor, x + roomW - 1, j, 1, 1);
            }
            fails = 0;
        }
    }

    private void ConnectRooms()
    {
        // Stable sort by Y: rooms with equal Y keep their order.
        for (int i = 1; i < _Rooms.Count; i++)
        {
            RectInt room = _Rooms[i];
            int j = i - 1;
            while (j >= 0 && _Rooms[j].Y > room.Y)
            {
                _Rooms[j + 1] = _Rooms[j];
                j--;
            }
            _Rooms[j + 1] = room;
        }

        // The overlap test in AddRooms leaves a free row or column between rooms. If neither X
        // test holds, the gap must be in Y, and the sort makes room a the one with the smaller Y,
        // so d is at least 1.
        for (int i = 0; i + 1 < _Rooms.Count; i++)
        {
            RectInt a = _Rooms[i], b = _Rooms[i + 1];
            if (a.Right < b.X)
            {
                int ya = random.Next(a.Y, a.Bottom);
                int yb = random.Next(b.Y, b.Bottom);
                HorizontalVerticalHorizontal(a.Right, ya, b.X - a.Right, yb);
            }
            else if (b.Right < a.X)
            {
                int yb = random.Next(b.Y, b.Bottom);
                int ya = random.Next(a.Y, a.Bottom);
                HorizontalVerticalHorizontal(b.Right, yb, a.X - b.Right, ya);
            }
            else
            {
                int xa = random.Next(a.X, a.Right);
                int xb = random.Next(b.X, b.Right);
                int d = b.Y - a.Bottom;
                // With d = 5 the first leg is 2 cells, the cross leg lies on row a.Bottom + 2 and
                // the last leg covers 3 rows, ending at b.Y - 1. With d = 1 the first leg is
                // empty.
                int half = d / 2;
                Fill(TileType.Floor, xa, a.Bottom, 1, half);
                Fill(TileType.Floor, Math.Min(xa, xb), a.Bottom + half, Math.Abs(xa - xb) + 1, 1);
                Fill(TileType.Floor, xb, a.Bottom + half, 1, d - half);
            }
        }
    }

    /// <summary>
    /// Expects x to be the first free column right of the left room and d the width of the gap, so
    /// the last leg ends in the column just before the right room.
    /// </summary>
    private void HorizontalVerticalHorizontal(int x, int y1, int d, int y2)
    {
        int half = d / 2;
        Fill(TileType.Floor, x, y1, half, 1);
        Fill(TileType.Floor, x + half, Math.Min(y1, y2), 1, Math.Abs(y1 - y2) + 1);
        Fill(TileType.Floor, x + half, y2, d - half, 1);
    }

    private List<RandomInformation> RandomStatus()
    {
        var starts = new List<RandomInformation>(4);
        if (_Rooms.Count == 0) return starts;
        // Strict comparisons keep the earlier room on a tie. Taking the outermost room on each
        // side means no other room lies straight ahead of its corridor.
        RectInt left = _Rooms[0], top = _Rooms[0], right = _Rooms[0], bottom = _Rooms[0];
        foreach (RectInt r in _Rooms)
        {
            if (r.X < left.X) left = r;
            if (r.Y < top.Y) top = r;
            if (r.Right > right.Right) right = r;
            if (r.Bottom > bottom.Bottom) bottom = r;
        }
        // Left and top starts are cells of the room's own outline, while right and bottom starts
        // are the first cells beyond it, because Right and Bottom are exclusive.
        AddStart(starts, new Vector2Int(left.X, random.Next(left.Y, left.Bottom)), new Vector2Int(-1, 0));
        AddStart(starts, new Vector2Int(random.Next(top.X, top.Right), top.Y), new Vector2Int(0, -1));
        AddStart(starts, new Vector2Int(right.Right, random.Next(right.Y, right.Bottom)), new Vector2Int(1, 0));
        AddStart(starts, new Vector2Int(random.Next(bottom.X, bottom.Right), bottom.Bottom), new Vector2Int(0, 1));
        return starts;
    }

    private void AddStart(List<RandomInformation> starts, Vector2Int position, Vector2Int dir)
    {
        if (IsInterior(position)) starts.Add(new RandomInformation(position, dir));
    }

    /// <summary>The next corridor cell: straight on, else a side step that avoids rooms; none at the edge.</summary>
    private Vector2Int? NextDirection(Vector2Int dir, Vector2Int p)
    {
        // A null with stop set means the edge was reached and ends the corridor; a null without it
        // means a room is in the way, and only then are side steps tried.
        Vector2Int? next = TryStep(p, dir, out bool stop);
        if (next != null || stop) return next;
        foreach (Vector2Int step in Direction.CARDINAL)
        {
            if (step == dir || step == -dir) continue;
            next = TryStep(p, step, out stop);
            if (next != null || stop) return next;
        }
        return null;
    }

    private Vector2Int? TryStep(Vector2Int p, Vector2Int step, out bool stop)
    {
        Vector2Int q = p + step;
        stop = !IsInterior(q);
        if (stop || InAnyRoom(q)) return null;
        return q;
    }

    private int NextDirectionIndex()
    {
        // With the default chances a draw of 0.6 passes 0.3 and 0.5 and stops at 0.75, giving
        // index 2. If the chances add up to less than 1, larger draws fall through to index 0.
        float r = random.Next(0f, 1f);
        for (int i = 0; i < 4; i++)
        {
            if (r <= cumulativeChance[i]) return i;
        }
        return 0;
    }

    private void RandomWalk(Vector2Int walker)
    {
        double area = (double)(_DungenonWidth - 2) * (_DungenonHeight - 2);
        // Fewer rooms mean more carving: k is 2 with one room and 1 with two. On a 51x51 floor the
        // area is 2401, so two rooms give a target from 168 to 335 and one room 336 to 671.
        int k = _MaxRoomCount - _Rooms.Count + 1;
        int target = random.Next((int)(area * 0.07 * k), (int)(area * 0.14 * k));
        int carved = 0;
        while (carved < target)
        {
            Vector2Int step = Direction.CARDINAL[NextDirectionIndex()];
            int run = random.Next(1, 5);
            for (int i = 0; i < run; i++)
            {
                Vector2Int next = walker + step;
                if (!IsInterior(next)) break;
                walker = next;
                // The walker may cross floor and rooms, but only cells newly turned to floor count
                // towards the target.
                if (_DungenonData[next.x, next.y] != TileType.Floor && !InAnyRoom(next))
                {
                    Fill(TileType.Floor, next.x, next.y, 1, 1);
                    carved++;
                }
            }
        }
    }

    private void FillLargeFloor()
    {
        foreach (Vector2Int p in FindLargeFloor(_DungenonData)) _DungenonData[p.x, p.y] = TileType.Wall;
    }

    /// <summary>
    /// The cells inside wide open areas, depth first from each unmarked cell in scan order, in the
    /// order found. An explicit stack replaces the recursion (an open area can hold every interior
    /// cell) and resumes each cell's neighbour loop where the recursive visit would.
    /// </summary>
    internal static List<Vector2Int> FindLargeFloor(TileType[,] data)
    {
        int w = data.GetLength(0), h = data.GetLength(1);
        var marked = new bool[w, h];
        var found = new List<Vector2Int>();
        var stack = new List<(Vector2Int cell, int nextStep)>();
        for (int x = 1; x <= w - 2; x++)
        {
            for (int y = 1; y <= h - 2; y++)
            {
                var start = new Vector2Int(x, y);
                if (marked[x, y] || !TakeConnectingFloor(data, start, marked, found)) continue;
                stack.Add((start, 0));
                while (stack.Count > 0)
                {
                    int top = stack.Count - 1;
                    (Vector2Int cell, int nextStep) = stack[top];
                    if (nextStep == 8)
                    {
                        stack.RemoveAt(top);
                        continue;
                    }
                    // Saved before the neighbour is pushed, so that this cell resumes with its
                    // next neighbour once that one is popped.
                    stack[top] = (cell, nextStep + 1);
                    Vector2Int neighbour = cell + Direction.ALL[nextStep];
                    if (!marked[neighbour.x, neighbour.y] && TakeConnectingFloor(data, neighbour, marked, found))
                    {
                        stack.Add((neighbour, 0));
                    }
                }
            }
        }
        return found;
    }

    /// <summary>The test of one visit: all eight neighbours floor and the unmarked ones in one run.</summary>
    private static bool TakeConnectingFloor(TileType[,] data, Vector2Int p, bool[,] marked, List<Vector2Int> found)
    {
        int w = data.GetLength(0), h = data.GetLength(1);
        Span<int> unmarked = stackalloc int[8];
        int count = 0;
        for (int i = 0; i < 8; i++)
        {
            Vector2Int q = p + Direction.ALL[i];
            if (q.x < 0 || q.y < 0 || q.x >= w || q.y >= h || data[q.x, q.y] != TileType.Floor) return false;
            // Marked cells are going to become wall, so they are left out here. The floor that
            // remains around p must still form one run, so that taking p does not split it.
            if (!marked[q.x, q.y]) unmarked[count++] = i;
        }
        if (!Direction.ByPassPositions(unmarked[..count])) return false;
        found.Add(p);
        marked[p.x, p.y] = true;
        return true;
    }

    private void GenerateBoxSlots()
    {
        foreach (HPVectorContainer pool in _BoxSlotsWaitFor!) pool.Clear();
        // Slots are marked as Item on a copy, so the floor itself keeps its types while later
        // cells see the slots chosen so far.
        var g = (TileType[,])_DungenonData.Clone();
        int w = _DungenonWidth, h = _DungenonHeight;
        Span<int> steps = stackalloc int[8];
        for (int x = 1; x <= w - 2; x++)
        {
            for (int y = 1; y <= h - 2; y++)
            {
                // Keeps slots from touching, diagonals included; of two neighbouring candidates
                // the one scanned first wins.
                if (g[x, y] == TileType.Item || TouchesItem(g, x, y)) continue;
                int open = 0;
                foreach (Vector2Int s in Direction.CARDINAL)
                {
                    if (g[x + s.x, y + s.y].IsOpen()) open++;
                }
                if (open == 0) continue;
                // A wall cell passes one time in twenty. The draw happens only for wall cells with
                // an open side, so changing the tests before it shifts the later draws.
                if (g[x, y] == TileType.Wall && random.Next(0, 20) != 0) continue;
                int count = 0;
                for (int i = 0; i < 8; i++)
                {
                    Vector2Int s = Direction.ALL[i];
                    if (g[x + s.x, y + s.y] != TileType.Wall) steps[count++] = i;
                }
                // A cell with one open side is accepted outright; with two to four, the neighbours
                // that are not wall must form one run. A cell with three open sides goes to entry
                // 2.
                if (open == 1 || Direction.ByPassPositions(steps[..count]))
                {
                    _BoxSlotsWaitFor![open - 1].Add(new Vector2Int(x, y));
                    g[x, y] = TileType.Item;
                }
            }
        }
    }

    internal static bool TouchesItem(TileType[,] g, int x, int y)
    {
        foreach (Vector2Int s in Direction.ALL)
        {
            if (g[x + s.x, y + s.y] == TileType.Item) return true;
        }
        return false;
    }
}
