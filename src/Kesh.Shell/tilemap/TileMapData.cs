using Kesh.Engine;
using Kesh.Shell.Dungeon;

namespace Kesh.Shell.TileMap;

/// <summary>The sprite of every cell of a tile map; empty cells hold none.</summary>
public sealed class TileMapData : Grid<Sprite?>
{
}
