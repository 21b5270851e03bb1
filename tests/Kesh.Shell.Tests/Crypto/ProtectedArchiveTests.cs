/*
 * Writes a small zip, protects it with ProtectedArchiveWriter and checks that the result is the
 * whole file enciphered with XXTEA under the given key.
 */
using System.IO.Compression;
using Kesh.ContentBuilder;
using Xxtea;

namespace Kesh.Shell.Tests.Crypto;

public class ProtectedArchiveTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kesh-protected-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Protected_archive_is_the_whole_file_under_the_asset_key()
    {
        Directory.CreateDirectory(folder);
        string zip = Path.Combine(folder, "plain.zip");
        // Both must be closed before the file is read below, because a zip gets its directory on
        // closing.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        using (var w = new StreamWriter(archive.CreateEntry("bootstrap/bootstrap.u3d").Open()))
            w.Write("bundle bytes");
        // The "out" folder does not exist yet; Write has to create it.
        string protectedFile = Path.Combine(folder, "out", "pelvor.zip");

        ProtectedArchiveWriter.Write(zip, protectedFile, "pelvor");

        byte[] plain = File.ReadAllBytes(zip);
        byte[] cipher = File.ReadAllBytes(protectedFile);
        // Bytes round up to words of four, plus one length word: 10 bytes would give 16.
        Assert.Equal(4 * ((plain.Length + 3) / 4 + 1), cipher.Length);
        Assert.Equal(plain, XXTEA.Decrypt(cipher, "pelvor"));
        Assert.Null(XXTEA.Decrypt(cipher, "other"));
        Assert.Throws<ArgumentException>(() => ProtectedArchiveWriter.Protect(plain, ""));
    }
}
