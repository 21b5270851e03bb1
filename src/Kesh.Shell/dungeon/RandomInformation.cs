namespace Kesh.Shell.Dungeon;

/// <summary>Where an edge corridor starts and which way it runs.</summary>
public readonly record struct RandomInformation(Vector2Int position, Vector2Int dir);
