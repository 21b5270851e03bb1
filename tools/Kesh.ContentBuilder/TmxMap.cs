using Kesh.Shell.WorldMap;

namespace Kesh.ContentBuilder;

/// <summary>What the builder takes from a map file: its geometry, every cell's terrain and its buildings.</summary>
public sealed record TmxMap(
    string Orientation,
    int Width,
    int Height,
    int TileWidth,
    int TileHeight,
    int LayerCount,
    MetaType[] Terrain,
    List<TmxBuilding> Buildings);

/// <summary>A named building on a cell, drawn with a sprite of the bundle when the tile names one.</summary>
public sealed record TmxBuilding(string Name, int X, int Y, string? Sprite);
