namespace Kesh.Shell.WorldMap;

/// <summary>Terrain kind of a map cell or region.</summary>
public enum MetaType
{
    None = 0,
    Block = 1,
    Sea = 2,
}
