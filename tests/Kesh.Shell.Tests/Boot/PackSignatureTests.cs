/*
 * Checks that a pack's signature holds for the bytes, pack name and public key it was made with,
 * and that a refusal explains itself. The test signs a random pack, verifies it once unchanged,
 * then runs a table of altered inputs through the same call. The temporary folder and the signing
 * key belong to the test object and go in Dispose.
 */
using System.Security.Cryptography;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public sealed class PackSignatureTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kesh-sig-").FullName;
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        key.Dispose();
        Directory.Delete(folder, true);
    }

    private string Pack(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_signed_pack_verifies_and_every_kind_of_tampering_is_refused_with_its_reason()
    {
        var bytes = RandomNumberGenerator.GetBytes(300_000);
        var path = Pack("res_3_293.zip", bytes);
        var signature = PackSignature.Sign(path, "res_3_293.zip", key);
        var publicKey = PackSignature.PublicKeyText(key);
        Assert.True(PackSignature.Verify(path, "res_3_293.zip", signature, publicKey, out var none), none);

        var flipped = (byte[])bytes.Clone();
        // One flipped bit in the middle keeps the length at 300,000, so the refusal has to come
        // from the content.
        flipped[150_000] ^= 1;
        var tampered = Pack("tampered.zip", flipped);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        // The second row passes the untouched file under another name, which shows that the name
        // is signed along with the bytes. An empty or 4096-byte signature is refused with its
        // length as the reason.
        var cases = new (string Path, string Name, byte[] Signature, string Key, string Reason)[]
        {
            (tampered, "res_3_293.zip", signature, publicKey, "does not match"),
            (path, "res_4_293.zip", signature, publicKey, "does not match"),
            (path, "res_3_293.zip", signature, PackSignature.PublicKeyText(other), "does not match"),
            (path, "res_3_293.zip", [], publicKey, "0 bytes"),
            (path, "res_3_293.zip", new byte[4096], publicKey, "4096 bytes"),
            (path, "res_3_293.zip", signature, "not base64!", "not a valid public key"),
            (Path.Combine(folder, "gone.zip"), "gone.zip", signature, publicKey, "cannot be read"),
        };
        foreach (var c in cases)
        {
            Assert.False(PackSignature.Verify(c.Path, c.Name, c.Signature, c.Key, out var reason), c.Reason);
            Assert.Contains(c.Reason, reason, StringComparison.Ordinal);
        }
    }
}
