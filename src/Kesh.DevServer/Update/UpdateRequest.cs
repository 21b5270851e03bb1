namespace Kesh.DevServer.Update;

/// <summary>One request the update server answered: what was asked and how it went.</summary>
public sealed record UpdateRequest(string Method, string Path, string? Range, string? IfRange, int Status, string? Fault);
