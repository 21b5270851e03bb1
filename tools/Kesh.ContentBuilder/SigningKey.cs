using System.Security.Cryptography;

namespace Kesh.ContentBuilder;

/// <summary>
/// The private key that signs update packs: made on this machine the first time a build needs it,
/// kept outside the repository (readable by its owner only) and never committed.
/// </summary>
public static class SigningKey
{
    public const string EnvironmentVariable = "KESH_SIGNING_KEY";

    /// <summary>$KESH_SIGNING_KEY, else the user's configuration folder.</summary>
    public static string DefaultPath =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } path
            ? path
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "kesh", "pack-signing-key.pem");

    /// <summary>The key at <paramref name="path"/>, made there first when there is none.</summary>
    public static ECDsa LoadOrCreate(string path)
    {
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256) throw new CryptographicException($"the signing key '{path}' is not a P-256 key");
            return key;
        }
        key.Dispose();
        key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(temp, System.Text.Encoding.ASCII, options)) writer.Write(key.ExportPkcs8PrivateKeyPem());
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another build made the key first; everything is signed with that one.
            File.Delete(temp);
            key.Dispose();
            return LoadOrCreate(path);
        }
        return key;
    }
}
