namespace Kesh.Engine;

/// <summary>What a run leaves for the next one: the window's rectangle when it is not fullscreen, and whether it was.</summary>
public readonly record struct SavedWindow(WindowRect Windowed, bool Fullscreen);
