namespace Kesh.DevServer.Game;

/// <summary>Null when <paramref name="token"/> lets <paramref name="accountId"/> in; otherwise the reason it does not.</summary>
public delegate string? LoginCheck(long accountId, string token);
