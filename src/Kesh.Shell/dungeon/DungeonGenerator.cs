using System.Collections;

namespace Kesh.Shell.Dungeon;

/// <summary>
/// What scripts call for a dungeon floor: by algorithm name, into the one grid that every call
/// regenerates (earlier references to the grid see the new floor).
/// </summary>
public sealed class DungeonGenerator
{
    private static readonly float[] FacadeDirectionChance = [0.2f, 0.3f, 0.25f, 0.25f];

    private readonly DungenonGrid m_grid = new();
    private readonly Dictionary<string, Action<int, int>> _Functors = new(StringComparer.OrdinalIgnoreCase);

    public DungenonGrid Grid => m_grid;

    /// <summary>No name: the random level floor; "square" in any letter case: a walled square room.</summary>
    public DungenonGrid Generate(int sizeX, int sizeY, string? algorithm)
    {
        if (_Functors.Count == 0) _Functors.Add("square", GenerateSquare);
        if (algorithm == null)
        {
            GenerateRandomLevel(sizeX, sizeY);
            return m_grid;
        }
        if (!_Functors.TryGetValue(algorithm, out var routine))
        {
            throw new KeyNotFoundException($"Unknown dungeon algorithm \"{algorithm}\"");
        }
        routine(sizeX, sizeY);
        return m_grid;
    }

    private void GenerateSquare(int sizeX, int sizeY)
    {
        m_grid.SetSize(sizeX, sizeY, TileType.Floor);
        m_grid.SetSquare(true);
        for (int x = 0; x < sizeX; x++)
        {
            m_grid.SetItem(x, 0, TileType.Wall);
            m_grid.SetItem(x, sizeY - 1, TileType.Wall);
        }
        for (int y = 0; y < sizeY; y++)
        {
            m_grid.SetItem(0, y, TileType.Wall);
            m_grid.SetItem(sizeX - 1, y, TileType.Wall);
        }
        m_grid.UpdateBoxSlotsWaitingFor(null);
        m_grid.UpdateEmptySlots();
    }

    private void GenerateRandomLevel(int sizeX, int sizeY)
    {
        // Sizes below 1 get the grid's own error; small ones are refused before the grid changes.
        if (sizeX >= 1 && sizeY >= 1) RandomLevelGenerator.EnsureSupportedSize(sizeX, sizeY);
        m_grid.SetSize(sizeX, sizeY, TileType.Empty);
        var generator = new RandomLevelGenerator { DirectionChance = FacadeDirectionChance };
        generator.Generate(sizeX, sizeY);
        CopyFloor(generator.DungenonData, sizeX, sizeY);
        m_grid.UpdateBoxSlotsWaitingFor(generator.BoxSlotsWaitingFor);
        m_grid.UpdateEmptySlots();
    }

    /// <summary>
    /// The rooms-and-mazes floor, as a routine for a component to run; no algorithm name selects it.
    /// Its box slot pools are not taken over.
    /// </summary>
    internal IEnumerator GenerateRoomsAndMazes(int sizeX, int sizeY)
    {
        m_grid.SetSize(sizeX, sizeY, TileType.Empty);
        var generator = new RandomDungenon { WindingPercent = 15, ExtraConnectorChance = 20 };
        generator.RandomRooms(2, 5);
        generator.Generate(sizeX, sizeY);
        CopyFloor(generator.DungenonData, sizeX, sizeY);
        m_grid.UpdateEmptySlots();
        yield break;
    }

    private void CopyFloor(TileType[,] floor, int sizeX, int sizeY)
    {
        for (int x = 0; x < sizeX; x++)
        {
            for (int y = 0; y < sizeY; y++)
            {
                TileType cell = floor[x, y];
                m_grid.SetItem(x, y, cell == TileType.Door ? TileType.Floor : cell);
            }
        }
    }
}
