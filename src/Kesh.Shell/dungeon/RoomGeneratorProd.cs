/*
 * Builds a layout of rectangles and can turn it into a grid of cell kinds. GenerateRoom runs the
 * steps in a fixed order, each reading the public lists that earlier steps wrote: allRooms, then
 * mainRooms, neighborRoomCollection, halls and secondaryRoom. Rooms must be separated before they
 * are copied to other lists, because FindSecondaryRooms looks them up by equality and would miss
 * one that had moved since. FillTilemap is a separate call that draws the finished lists into
 * TileMapData.
 */
using Kesh.Engine;

namespace Kesh.Shell.Dungeon;

/// <summary>
/// Scatter-and-separate layout: random rooms in a circle are pushed apart, the large ones become
/// main rooms, relative neighbours among them are joined by halls, and the small rooms the halls
/// cross become hall rooms. Driven from scene events only.
/// </summary>
public sealed class RoomGeneratorProd : Component
{
    /// <summary>The cell kinds of <see cref="TileMapData"/>.</summary>
    public enum TileType : byte
    {
        Empty = 0,
        MainRoom = 1,
        HallRoom = 2,
        Hall = 3,
    }

    /// <summary>Separation gives up after this many passes rather than spin forever.</summary>
    public const int MaxSeparationPasses = 10000;

    private static RoomGeneratorProd? instance;
    private static SceneObject? instanceObject;

    private readonly RandomX random = new();

    public float RoomRandomCircleRadius = 60f;
    public int RoomCount = 50;
    public int RoomMinWidth = 9;
    /// <summary>
    /// Exclusive, as is RoomMaxHeight: with these defaults RandomAddRooms draws sizes from 9 to 29.
    /// </summary>
    public int RoomMaxWidth = 30;
    public int RoomMinHeight = 9;
    public int RoomMaxHeight = 30;
    public int HallWidth = 3;
    public float MainRoomMulValue = 0.7f;
    public int HallOffsetOfEdge = 1;
    public float multiper = 1.1f;

    public List<Rect> allRooms = new();
    public List<Rect> mainRooms = new();
    public List<Rect> halls = new();
    public List<Rect> secondaryRoom = new();
    public Dictionary<Rect, List<Rect>> neighborRoomCollection = new();
    public TileType[,] TileMapData = new TileType[0, 0];

    public static RoomGeneratorProd GetInstance()
    {
        if (!EngineObject.IsAlive(instance) || !EngineObject.IsAlive(instanceObject))
        {
            instanceObject = new SceneObject("RoomGeneratorProd");
            instance = instanceObject.AddComponent<RoomGeneratorProd>();
        }
        return instance!;
    }

    public void GenerateRoom()
    {
        RandomAddRooms();
        SeprateRooms();
        MarkMainRooms();
        FindNeighbors();
        GenerateHallLines();
        FindSecondaryRooms();
    }

    internal void RandomAddRooms()
    {
        allRooms = new List<Rect>(RoomCount);
        for (int i = 0; i < RoomCount; i++)
        {
            Vector2 point = GetRandomPointInCircle(RoomRandomCircleRadius);
            // Adding the radius moves the circle's centre from 0 to 60, so positions start between
            // 0 and 120. Rounding keeps them whole.
            float x = MathF.Round(point.x + RoomRandomCircleRadius, MidpointRounding.ToEven);
            float y = MathF.Round(point.y + RoomRandomCircleRadius, MidpointRounding.ToEven);
            int width = random.Next(RoomMinWidth, RoomMaxWidth);
            int height = random.Next(RoomMinHeight, RoomMaxHeight);
            allRooms.Add(new Rect(x, y, width, height));
        }
    }

    private Vector2 GetRandomPointInCircle(float radius)
    {
        float t = random.Next(0f, 1f) * 6.2831855f;
        float u1 = random.Next(0f, 1f);
        float u2 = random.Next(0f, 1f);
        // Folding the sum of two draws, so that 1.4 becomes 0.6, makes larger radii likelier in
        // proportion to their length and spreads the points evenly over the disc; a single draw
        // would crowd them at the centre.
        float u = u1 + u2;
        float r = u <= 1f ? u : 2f - u;
        return new Vector2(r * radius * MathF.Cos(t), r * radius * MathF.Sin(t));
    }

    internal void SeprateRooms()
    {
        float m = multiper;
        for (int pass = 0; ; pass++)
        {
            if (pass == MaxSeparationPasses)
            {
                throw new InvalidOperationException(
                    $"Room separation did not settle after {MaxSeparationPasses} passes over {allRooms.Count} rooms");
            }
            bool moved = false;
            for (int i = 0; i < allRooms.Count; i++)
            {
                Rect r = allRooms[i];
                for (int j = i + 1; j < allRooms.Count; j++)
                {
                    Rect s = allRooms[j];
                    if (!r.Overlaps(s)) continue;
                    // For overlapping rooms the second value is negative, so dx is the full shift
                    // that puts r beyond s. With r from 0 to 10 and s from 6 to 16, dx is -16: r.x
                    // gains 8.8 and s.x loses 8.8, and flooring leaves them at 8 and -3, clear of
                    // each other.
                    float dx = MathF.Min(r.xMax - s.x, r.x - s.xMax);
                    float dy = MathF.Min(r.y - s.yMax, r.yMax - s.y);
                    if (MathF.Abs(dx) < MathF.Abs(dy))
                    {
                        r.x += -0.5f * dx * m;
                        s.x += 0.5f * dx * m;
                    }
                    else
                    {
                        s.y += 0.5f * dy * m;
                        r.y += -0.5f * dy * m;
                    }
                    r.x = MathF.Floor(r.x);
                    r.y = MathF.Floor(r.y);
                    s.x = MathF.Floor(s.x);
                    s.y = MathF.Floor(s.y);
                    allRooms[i] = r;
                    allRooms[j] = s;
                    // A push can cause a new overlap with a room already checked, so only a pass
                    // without a move ends the loop.
                    moved = true;
                }
            }
            if (!moved) return;
        }
    }

    internal void MarkMainRooms()
    {
        // With the defaults both limits are 21 and the test is strict, so a main room measures 22
        // to 29 each way.
        float minHeight = MainRoomMulValue * RoomMaxHeight;
        float minWidth = MainRoomMulValue * RoomMaxWidth;
        mainRooms = allRooms.FindAll(room => room.height > minHeight && room.width > minWidth);
    }

    /// <summary>
    /// Returns the squared distance, which is enough for FindNeighbors because it only compares
    /// values.
    /// </summary>
    private static float CentreDistance(Rect a, Rect b)
    {
        Vector2 d = a.center - b.center;
        return d.x * d.x + d.y * d.y;
    }

    internal void FindNeighbors()
    {
        for (int i = 0; i < mainRooms.Count; i++)
        {
            for (int j = i + 1; j < mainRooms.Count; j++)
            {
                float dij = CentreDistance(mainRooms[i], mainRooms[j]);
                bool blocked = false;
                for (int k = 0; k < mainRooms.Count && !blocked; k++)
                {
                    if (k == i || k == j) continue;
                    // A third room blocks the pair when it is closer to both than they are to each
                    // other: centres at 0, 10 and 4 on a line give 16 and 36, both under 100, so 0
                    // and 10 are not linked. Ties do not block.
                    blocked = CentreDistance(mainRooms[i], mainRooms[k]) < dij && CentreDistance(mainRooms[j], mainRooms[k]) < dij;
                }
                if (blocked) continue;
                if (!neighborRoomCollection.TryGetValue(mainRooms[i], out var linked))
                {
                    linked = new List<Rect>();
                    neighborRoomCollection.Add(mainRooms[i], linked);
                }
                linked.Add(mainRooms[j]);
            }
        }
    }

    internal void GenerateHallLines()
    {
        // A straight hall needs a shared extent above the hall width plus a margin on both sides,
        // 3 + 2 = 5 by default.
        float o = HallWidth + 2 * HallOffsetOfEdge;
        float w = HallWidth;
        float e = HallOffsetOfEdge;
        foreach (var (a, linked) in neighborRoomCollection)
        {
            foreach (Rect b in linked)
            {
                if (a.xMax - b.x > o && b.xMax - a.x > o)
                {
                    // Measured back from the smaller right edge: with xMax 20 the hall starts at
                    // 16 and covers columns 16 to 18, leaving column 19 as margin.
                    float x = MathF.Min(a.xMax, b.xMax) - e - w;
                    halls.Add(b.yMax <= a.y
                        ? new Rect(x, b.yMax, w, MathF.Abs(a.y - b.yMax))
                        : new Rect(x, a.yMax, w, MathF.Abs(b.y - a.yMax)));
                }
                else if (b.yMax - a.y > o && a.yMax - b.y > o)
                {
                    float y = MathF.Min(a.yMax, b.yMax) - e - w;
                    halls.Add(a.xMax <= b.x
                        ? new Rect(a.xMax, y, MathF.Abs(b.x - a.xMax), w)
                        : new Rect(b.xMax, y, MathF.Abs(a.x - b.xMax), w));
                }
                else
                {
                    AddBentHall(a, b, w);
                }
            }
        }
    }

    private void AddBentHall(Rect a, Rect b, float w)
    {
        // p is the room further left, so dx is not negative and only dy needs its sign handled.
        Rect p = a.center.x < b.center.x ? a : b;
        Rect q = a.center.x < b.center.x ? b : a;
        float px = MathF.Floor(p.center.x);
        float py = MathF.Floor(p.center.y);
        float dx = MathF.Floor(q.center.x - px);
        float dy = MathF.Floor(q.center.y - py);
        float v = random.Next(0f, 1f);
        if (v > 0.5f)
        {
            // The extra w covers the corner. Centres at (10, 10) and (30, 25) give a 23x3 strip at
            // (10, 10) and a 3x15 strip at (30, 10); the other branch puts the upright at p
            // instead.
            halls.Add(new Rect(px, py, dx + w, w));
            halls.Add(dy > 0 ? new Rect(px + dx, py, w, dy) : new Rect(px + dx, py + dy, w, -dy));
        }
        else
        {
            halls.Add(new Rect(px, py + dy, dx + w, w));
            halls.Add(dy > 0 ? new Rect(px, py, w, dy) : new Rect(px, py + dy, w, -dy));
        }
    }

    internal void FindSecondaryRooms()
    {
        secondaryRoom = new List<Rect>();
        foreach (Rect room in allRooms)
        {
            if (mainRooms.Contains(room)) continue;
            foreach (Rect hall in halls)
            {
                if (room.Overlaps(hall)) secondaryRoom.Add(room);
            }
        }
    }

    /// <summary>Rasterises halls, then hall rooms, then main rooms (later marks win). Nothing to draw gives an empty grid.</summary>
    public void FillTilemap()
    {
        float lowerX = 2147483648f, lowerY = 2147483648f;
        int upperX = 0, upperY = 0;
        foreach (Rect r in halls.Concat(allRooms))
        {
            if ((int)r.x < lowerX) lowerX = (int)r.x;
            if ((int)r.y < lowerY) lowerY = (int)r.y;
            if ((int)r.xMax > upperX) upperX = (int)r.xMax;
            if ((int)r.yMax > upperY) upperY = (int)r.yMax;
        }
        // With no rectangles lowerX is still 2147483648, which does not fit an int, so this return
        // must come before the casts.
        if (halls.Count == 0 && allRooms.Count == 0)
        {
            TileMapData = new TileType[0, 0];
            return;
        }
        int lx = (int)lowerX, ly = (int)lowerY;
        // Separation can push rooms below 0, so cells are stored relative to the lowest corner:
        // from x = -3 to xMax 40 the grid has 43 columns and Mark puts x = -3 in column 0. Small
        // rooms that no hall crosses add to the size but are not drawn.
        TileMapData = new TileType[Math.Max(0, upperX - lx), Math.Max(0, upperY - ly)];
        foreach (Rect r in halls) Mark(r, TileType.Hall, lx, ly);
        foreach (Rect r in secondaryRoom) Mark(r, TileType.HallRoom, lx, ly);
        foreach (Rect r in mainRooms) Mark(r, TileType.MainRoom, lx, ly);
    }

    private void Mark(Rect r, TileType kind, int lx, int ly)
    {
        for (int i = (int)r.x; i < (int)r.xMax; i++)
        {
            for (int j = (int)r.y; j < (int)r.yMax; j++) TileMapData[i - lx, j - ly] = kind;
        }
    }
}
