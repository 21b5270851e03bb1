/*
 * Finds the walls to clear through the caller's get and clears them through its clear, so it
 * serves both a grid and a plain array.
 */
namespace Kesh.Shell.Dungeon;

/// <summary>Walls buried among walls carry nothing: they become empty.</summary>
internal static class ExtraWalls
{
    public static void Remove(int width, int height, Func<int, int, TileType> get, Action<int, int> clear)
    {
        // Collected first and cleared afterwards: clearing during the scan would expose
        // neighbouring walls and keep them from counting as buried.
        var buried = new List<Vector2Int>();
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                if (get(x, y) == TileType.Wall && AllNeighboursWall(width, height, get, x, y)) buried.Add(new Vector2Int(x, y));
            }
        }
        foreach (Vector2Int p in buried) clear(p.x, p.y);
    }

    private static bool AllNeighboursWall(int width, int height, Func<int, int, TileType> get, int x, int y)
    {
        foreach (Vector2Int d in Direction.ALL)
        {
            int nx = x + d.x, ny = y + d.y;
            // Neighbours outside the floor are ignored, so border walls can be buried too.
            if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
            if (get(nx, ny) != TileType.Wall) return false;
        }
        return true;
    }
}
