namespace Kesh.DevServer.Accounts;

/// <summary>How long a session token lasts and how many failed logins an address may make.</summary>
public sealed record AccountServerLimits
{
    public TimeSpan TokenLifetime { get; init; } = SessionTokens.DefaultLifetime;

    /// <summary>Failed logins an address may make at once before it has to wait.</summary>
    public int FailureBurst { get; init; } = 10;

    /// <summary>After the burst, one more failed login per this much time.</summary>
    public TimeSpan FailureDrain { get; init; } = TimeSpan.FromSeconds(6);
}
