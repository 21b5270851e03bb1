/*
 * Keeps one floor's cells together with lists of candidate cells, so that boxes, monsters and
 * teleports get places without a scan of the grid. The floor is written first, then
 * UpdateBoxSlotsWaitingFor and UpdateEmptySlots fill the pools, since SetItem only takes cells out
 * of them. The Random methods then draw cells, many of which stay on a pool's waiting list until
 * SetItem writes them. Drawing a box cell also turns its open neighbours into monster slots, which
 * RandomMonsterSlot prefers to other free cells.
 */
using Kesh.Engine;

namespace Kesh.Shell.Dungeon;

/// <summary>
/// A dungeon floor plus pools of cells for placing things: box slots in order of preference,
/// monster slots beside placed boxes (one pool per monster level), and the free open cells.
/// Writing a cell through <see cref="SetItem"/> keeps the pools in step with the floor.
/// </summary>
public sealed class DungenonGrid : Grid<TileType>
{
    private const int SquareMonsterLevels = 4;
    /// <summary>
    /// Boxes drawn at this level get no monster slots, and once the box pools are empty they may
    /// land on any free cell, without the check in RandomPassableSlot.
    /// </summary>
    private const int NoMonsterLevel = 3;

    private readonly RandomX _random = new();
    private HPVectorContainer[]? _BoxSlotsWaitFor;
    /// <summary>
    /// Indexed by monster level, whereas the box pools are indexed by preference.
    /// </summary>
    private HPVectorContainer[]? _MonsterSlotsWaitFor;
    private readonly HPVectorContainer _EmptySlots = new();
    private bool _IsSquare;

    public bool IsSquare => _IsSquare;
    public IReadOnlyList<HPVectorContainer> BoxSlots => _BoxSlotsWaitFor ?? [];
    public IReadOnlyList<HPVectorContainer> MonsterSlots => _MonsterSlotsWaitFor ?? [];
    public HPVectorContainer EmptySlots => _EmptySlots;

    public void SetSquare(bool is_square)
    {
        _IsSquare = is_square;
        if (is_square && _MonsterSlotsWaitFor == null) _MonsterSlotsWaitFor = NewPools(SquareMonsterLevels);
    }

    /// <summary>
    /// Takes over the given slot pools (sharing their lists) with as many empty monster pools; with
    /// none on a square floor, lays a lattice of slots on every second row and column.
    /// </summary>
    public void UpdateBoxSlotsWaitingFor(HPVectorContainer[]? collect)
    {
        if (collect != null)
        {
            // The new containers share their lists with the caller's, so a cell drawn here also
            // leaves the caller's pools.
            _BoxSlotsWaitFor = Array.ConvertAll(collect, pool => new HPVectorContainer(pool));
            _MonsterSlotsWaitFor = NewPools(collect.Length);
            return;
        }
        if (!_IsSquare)
        {
            EngineLog.Warning("Box slots need generated pools or a square floor; the pools are left as they are");
            return;
        }
        var lattice = new HPVectorContainer();
        // Rows run from a random start down to 1, then up to SizeY - 2, leaving the border free:
        // with SizeY 9 and a start of 4 they are 4, 2, 6. Square floors draw with First, so this
        // is also the order in which slots are handed out.
        int first = _random.Next(1, SizeY - 1);
        for (int row = first; row >= 1; row -= 2) AddLatticeRow(lattice, row);
        for (int row = first + 2; row <= SizeY - 2; row += 2) AddLatticeRow(lattice, row);
        _BoxSlotsWaitFor = [lattice];
    }

    private void AddLatticeRow(HPVectorContainer lattice, int row)
    {
        int first = _random.Next(1, SizeX - 1);
        for (int column = first; column >= 1; column -= 2) lattice.Add(new Vector2Int(column, row));
        for (int column = first + 2; column <= SizeX - 2; column += 2) lattice.Add(new Vector2Int(column, row));
    }

    public void UpdateEmptySlots()
    {
        _EmptySlots.Clear();
        for (int x = 1; x <= SizeX - 2; x++)
        {
            for (int y = 0; y <= SizeY - 2; y++)
            {
                if (GetItem(x, y).IsOpen()) _EmptySlots.Add(new Vector2Int(x, y));
            }
        }
    }

    public override void SetItem(int x, int y, TileType value)
    {
        if (m_cells == null || x < 0 || y < 0 || x >= m_sizeX || y >= m_sizeY) return;
        TileType old = m_cells[x + y * m_sizeX];
        m_cells[x + y * m_sizeX] = value;
        var cell = new Vector2Int(x, y);
        // A write to an open cell takes it out of the pools even if the new value is open too;
        // UpdateEmptySlots has to run again to list it as free.
        if (old.IsOpen())
        {
            RemoveFromPools(_MonsterSlotsWaitFor, cell);
            RemoveFromPools(_BoxSlotsWaitFor, cell);
            RemoveFromPool(_EmptySlots, cell);
        }
        else if (old == TileType.Wall)
        {
            // Monster and empty pools take in only open cells, so a wall needs looking up only
            // among the box slots.
            RemoveFromPools(_BoxSlotsWaitFor, cell);
        }
        // Runs whatever the cell held before. If the pass above ended at a waiting entry, this one
        // reaches other pools that still list the cell.
        if (value == TileType.StairsDown) RemoveFromPools(_BoxSlotsWaitFor, cell);
    }

    /// <summary>
    /// A cell handed out and still waiting is only confirmed (dropped from the first waiting list);
    /// otherwise it leaves every pool.
    /// </summary>
    private static void RemoveFromPools(HPVectorContainer[]? pools, Vector2Int cell)
    {
        if (pools == null) return;
        foreach (HPVectorContainer pool in pools)
        {
            if (pool.Delete(cell)) return;
        }
        foreach (HPVectorContainer pool in pools) pool.Remove(cell);
    }

    private static void RemoveFromPool(HPVectorContainer pool, Vector2Int cell) => pool.Remove(cell);

    /// <summary>Open cells beside a placed box become monster slots of that level.</summary>
    private void AddMonsterSlots(int lv, Vector2Int box)
    {
        if (lv == NoMonsterLevel || _IsSquare) return;
        // Levels without a pool have nowhere to keep their slots.
        if (_MonsterSlotsWaitFor == null || lv < 0 || lv >= _MonsterSlotsWaitFor.Length) return;
        foreach (Vector2Int d in Direction.CARDINAL)
        {
            Vector2Int p = box + d;
            if (!GetItem(p.x, p.y).IsOpen()) continue;
            _MonsterSlotsWaitFor[lv].Add(p);
            RemoveFromPool(_EmptySlots, p);
        }
    }

    /// <summary>Up to <paramref name="n"/> cells for boxes, from the most preferred pool that has any.</summary>
    public Vector2Int[]? RandomBoxSlots(int n, int lv)
    {
        if (_BoxSlotsWaitFor != null)
        {
            foreach (HPVectorContainer pool in _BoxSlotsWaitFor)
            {
                if (pool.Count == 0) continue;
                // Only this pool is used, even when it is short: asked for 5 with 2 left, the call
                // returns 2, and the next call moves on to a later pool.
                int k = Math.Max(0, Math.Min(n, pool.Count));
                var taken = new Vector2Int[k];
                for (int i = 0; i < k; i++)
                {
                    taken[i] = (_IsSquare ? pool.First(true) : pool.RandomOneValue(true))!.Value;
                    AddMonsterSlots(lv, taken[i]);
                }
                return taken;
            }
        }
        if (lv == NoMonsterLevel || _IsSquare)
        {
            // The count holds for the whole loop because AddMonsterSlots returns at once in both
            // of these cases; otherwise it could take cells out of this pool and leave a draw with
            // null.
            int k = Math.Min(n, _EmptySlots.Count);
            if (k <= 0) return null;
            var taken = new Vector2Int[k];
            for (int i = 0; i < k; i++)
            {
                taken[i] = _EmptySlots.RandomOneValue(true)!.Value;
                AddMonsterSlots(lv, taken[i]);
            }
            return taken;
        }
        var found = new List<Vector2Int>();
        for (int i = 0; i < n; i++)
        {
            // Drawn one by one, since each box can remove its neighbours from the free cells; the
            // result may be shorter than n, or empty, but is not null here.
            if (RandomPassableSlot() is not Vector2Int cell) break;
            AddMonsterSlots(lv, cell);
            found.Add(cell);
        }
        return found.ToArray();
    }

    /// <summary>A free cell whose open surroundings stay connected round it, or none.</summary>
    public Vector2Int? RandomPassableSlot()
    {
        var rejected = new List<Vector2Int>();
        Vector2Int? answer = null;
        Span<int> steps = stackalloc int[8];
        while (_EmptySlots.Count > 0)
        {
            Vector2Int cell = _EmptySlots.RandomOneValue(true)!.Value;
            // Leaves the waiting list at once: a rejected cell is added back after the loop, so it
            // is not drawn again in this call, and the answer needs no confirmation.
            _EmptySlots.Delete(cell);
            int count = 0;
            for (int i = 0; i < 8; i++)
            {
                Vector2Int d = Direction.ALL[i];
                TileType t = GetItem(cell.x + d.x, cell.y + d.y);
                if (t.IsOpen() || t == TileType.Item) steps[count++] = i;
            }
            // Positions were collected in rising order, which ByPassPositions relies on. Open
            // neighbours at 0, 1 and 7 become -1, 0, 1 and pass; 0 and 2 become -6 and 0 and fail,
            // because filling the cell could part them.
            if (Direction.ByPassPositions(steps[..count]))
            {
                answer = cell;
                break;
            }
            rejected.Add(cell);
        }
        _EmptySlots.Add(rejected);
        return answer;
    }

    public Vector2Int? RandomMonsterSlot()
    {
        if (_MonsterSlotsWaitFor != null)
        {
            foreach (HPVectorContainer pool in _MonsterSlotsWaitFor)
            {
                if (pool.Count > 0) return pool.RandomOneValue(true);
            }
        }
        return _EmptySlots.Count > 0 ? _EmptySlots.RandomOneValue(true) : null;
    }

    public Vector2Int? RandomTeleportSlot()
    {
        if (RandomPassableSlot() is Vector2Int passable) return passable;
        if (_BoxSlotsWaitFor != null)
        {
            foreach (HPVectorContainer pool in _BoxSlotsWaitFor)
            {
                if (pool.Count == 0) continue;
                Vector2Int cell = pool.RandomOneValue(true)!.Value;
                // The cell stays on the box pool's waiting list, but must not be given to a
                // monster as well.
                RemoveFromPools(_MonsterSlotsWaitFor, cell);
                return cell;
            }
        }
        return null;
    }

    public Vector2Int? RandomOneEmptySlot()
    {
        if (_EmptySlots.Count == 0) return null;
        Vector2Int cell = _EmptySlots.RandomOneValue(true)!.Value;
        _EmptySlots.Delete(cell);
        RemoveFromPools(_MonsterSlotsWaitFor, cell);
        return cell;
    }

    /// <summary>
    /// Clearing goes through SetItem, so a buried wall that was a box slot leaves the pools too.
    /// </summary>
    public void RemoveExtraWalls() =>
        ExtraWalls.Remove(SizeX, SizeY, GetItem, (x, y) => SetItem(x, y, TileType.Empty));

    private static HPVectorContainer[] NewPools(int count)
    {
        var pools = new HPVectorContainer[count];
        for (int i = 0; i < count; i++) pools[i] = new HPVectorContainer();
        return pools;
    }
}
