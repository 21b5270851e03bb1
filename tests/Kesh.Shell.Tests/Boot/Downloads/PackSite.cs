using System.Security.Cryptography;
using Kesh.DevServer.Update;

namespace Kesh.Shell.Tests.Boot.Downloads;

/// <summary>
/// The local update server serving one pack from a temporary folder, and a data folder beside it to
/// download into.
/// </summary>
public sealed class PackSite : IAsyncDisposable
{
    public const string PackPath = "/android2001/res_12_20480.zip";

    private int replacements;

    private PackSite(string root, byte[] pack)
    {
        Root = root;
        Pack = pack;
    }

    public string Root { get; }

    public UpdateServer Server { get; private set; } = null!;

    public byte[] Pack { get; private set; }

    public string Served => Path.Combine(Root, "site");

    public string Data => Path.Combine(Root, "data");

    public string Url => Server.BaseUrl + PackPath;

    public string LocalPath => Path.Combine(Data, "res.zip");

    public string ServedPath => Path.Combine(Served, PackPath.TrimStart('/'));

    public static async Task<PackSite> StartAsync(int size) => await StartAsync(RandomNumberGenerator.GetBytes(size));

    public static async Task<PackSite> StartAsync(byte[] pack)
    {
        var site = new PackSite(Directory.CreateTempSubdirectory("kesh-packs-").FullName, pack);
        Directory.CreateDirectory(site.Data);
        Directory.CreateDirectory(Path.GetDirectoryName(site.ServedPath)!);
        await File.WriteAllBytesAsync(site.ServedPath, pack);
        site.Server = await UpdateServer.StartAsync(site.Served);
        return site;
    }

    /// <summary>Publishes another version of the pack under the same name, with a validator of its own.</summary>
    public void Replace(byte[] pack)
    {
        File.WriteAllBytes(ServedPath, pack);
        File.SetLastWriteTimeUtc(ServedPath, DateTime.UtcNow.AddHours(++replacements));
        Pack = pack;
    }

    public void WriteLocal(byte[] bytes) => File.WriteAllBytes(LocalPath, bytes);

    public byte[] Local() => File.ReadAllBytes(LocalPath);

    /// <summary>The GET requests the server has answered, once there are at least <paramref name="count"/>:
    /// the server notes a request after its answer has gone out, so the note may trail the client.</summary>
    public List<UpdateRequest> Gets(int count = 0)
    {
        List<UpdateRequest> gets = [];
        SpinWait.SpinUntil(() => (gets = Server.Requests.Where(r => r.Method == "GET").ToList()).Count >= count, TimeSpan.FromSeconds(10));
        return gets;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }
}
