using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.WebUtilities;

namespace Kesh.DevServer.Accounts;

/// <summary>
/// Session tokens "ACCOUNT.EXPIRES.SIGNATURE": the account id, the Unix second it ends and an HMAC of
/// both under the service's key. Whoever holds the key (the game server in the same process) checks a
/// token without asking the service. A <paramref name="purpose"/> prefix on the account part keeps
/// tokens of one kind (device keys) from passing as another (sessions).
/// </summary>
public sealed class SessionTokens(SigningKey key, TimeProvider? clock = null, string purpose = "")
{
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(12);

    private const int MaxTokenLength = 128;

    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public string Issue(long accountId, TimeSpan lifetime, out DateTimeOffset expires)
    {
        expires = clock.GetUtcNow() + lifetime;
        string payload = string.Create(CultureInfo.InvariantCulture, $"{purpose}{accountId}.{expires.ToUnixTimeSeconds()}");
        return payload + "." + WebEncoders.Base64UrlEncode(key.SignToken(payload));
    }

    /// <summary>Null when <paramref name="token"/> is a valid, unexpired token of <paramref name="accountId"/>; otherwise why not.</summary>
    public string? Check(long accountId, string token)
    {
        if (token.Length is 0 or > MaxTokenLength) return "malformed token";
        var parts = token.Split('.');
        if (parts.Length != 3 || !parts[0].StartsWith(purpose, StringComparison.Ordinal)
            || !long.TryParse(parts[0].AsSpan(purpose.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long owner)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long expires)) return "malformed token";
        byte[] signature;
        try
        {
            signature = WebEncoders.Base64UrlDecode(parts[2]);
        }
        catch (FormatException)
        {
            return "malformed token";
        }
        if (!CryptographicOperations.FixedTimeEquals(signature, key.SignToken(parts[0] + "." + parts[1]))) return "token signature invalid";
        if (owner != accountId) return "token of another account";
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= expires) return "token expired";
        return null;
    }
}
