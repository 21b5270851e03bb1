namespace Kesh.Shell.Dungeon;

/// <summary>The kind of one dungeon cell. Open cells are <see cref="Floor"/> and <see cref="Door"/>.</summary>
public enum TileType
{
    Empty = 0,
    Wall = 1,
    Hall = 2,
    Floor = 3,
    Door = 4,
    Item = 5,
    StairsUp = 6,
    StairsDown = 7,
}

internal static class TileTypeExtensions
{
    public static bool IsOpen(this TileType type) => type is TileType.Floor or TileType.Door;
}
