using System.Security.Cryptography;
using System.Text;

namespace Kesh.DevServer.Accounts;

/// <summary>
/// The account service's secret: 32 random bytes kept in its data folder, made at first start (or
/// given), from which the token and receipt keys are derived so neither can stand in for the other.
/// </summary>
public sealed class SigningKey
{
    public const string FileName = "signing.key";
    private const int KeyBytes = 32;

    private readonly byte[] tokenKey;
    private readonly byte[] receiptKey;

    public SigningKey(ReadOnlySpan<byte> secret)
    {
        if (secret.Length < KeyBytes) throw new ArgumentException($"A signing key needs at least {KeyBytes} bytes.", nameof(secret));
        tokenKey = HMACSHA256.HashData(secret, "session-token"u8);
        receiptKey = HMACSHA256.HashData(secret, "payment-receipt"u8);
    }

    /// <summary>The key of <paramref name="folder"/>, made and written there when it has none yet.</summary>
    public static SigningKey LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var file = new FileStream(path, options);
                file.Write(fresh);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another start made it first: its key is the one.
            }
        }
        var secret = File.ReadAllBytes(path);
        if (secret.Length < KeyBytes) throw new InvalidDataException($"{path} holds {secret.Length} bytes, a signing key needs {KeyBytes}; delete it to make a new one.");
        return new SigningKey(secret);
    }

    internal byte[] SignToken(string payload) => HMACSHA256.HashData(tokenKey, Encoding.UTF8.GetBytes(payload));

    internal byte[] SignReceipt(string payload) => HMACSHA256.HashData(receiptKey, Encoding.UTF8.GetBytes(payload));
}
