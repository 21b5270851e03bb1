using System.Security.Cryptography;
using System.Text;

namespace Kesh.DevServer.Accounts;

/// <summary>Salted PBKDF2-SHA256 password hashes.</summary>
internal static class PasswordHash
{
    public const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>Stands in for the hash of an account that does not exist, so that a miss costs as much as a wrong password.</summary>
    private static readonly (byte[] Salt, byte[] Hash) Decoy = Make(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));

    public static (byte[] Salt, byte[] Hash) Make(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt));
    }

    public static bool Matches(string password, byte[] salt, byte[] hash) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt), hash);

    /// <summary>The same work as <see cref="Matches"/>, for an account name that is unknown.</summary>
    public static void SpendDecoy(string password) => Matches(password, Decoy.Salt, Decoy.Hash);

    private static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
}
