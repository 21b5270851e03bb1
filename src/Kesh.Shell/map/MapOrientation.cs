namespace Kesh.Shell.Map;

/// <summary>How the editor lays out a map's tiles.</summary>
public enum MapOrientation
{
    Orthogonal = 0,
    Isometric = 1,
    Staggered = 2,
    Hexagonal = 3,
}

/// <summary>The axis along which staggered and hexagonal rows or columns are shifted.</summary>
public enum MapStaggerAxis
{
    X = 0,
    Y = 1,
}

/// <summary>Whether the odd or the even rows or columns are shifted.</summary>
public enum MapStaggerIndex
{
    Odd = 0,
    Even = 1,
}
