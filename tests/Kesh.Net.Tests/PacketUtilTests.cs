/*
 * Checks that PacketUtil.GetProtoBytes reads a built-in text asset as raw bytes and gives null for
 * an unknown name, using a temporary content folder that the constructor fills and registers with
 * Device.
 */
using Kesh.Engine;
using Kesh.Shell.Script;

namespace Kesh.Net.Tests;

public sealed class PacketUtilTests : EngineFixture
{
    private readonly string folder = Directory.CreateTempSubdirectory("kesh-builtin-").FullName;

    public PacketUtilTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "proto"));
        // 0xFF is not valid UTF-8, so a detour through a string would change it.
        File.WriteAllBytes(Path.Combine(folder, "proto", "login.bytes"), [0, 1, 2, 0xFF]);
        File.WriteAllText(Path.Combine(folder, "resources.json"), """
            { "format": 1, "name": "builtin", "assets": [ { "name": "proto/login", "type": "text", "entry": "proto/login.bytes" } ] }
            """);
        Device.ConfigureContent(null, folder);
    }

    [Fact]
    public void Proto_bytes_come_from_the_built_in_text_resource_unchanged()
    {
        Assert.Equal(new byte[] { 0, 1, 2, 0xFF }, PacketUtil.GetProtoBytes("proto/login"));
        Assert.Null(PacketUtil.GetProtoBytes("proto/missing"));
    }

    public override void Dispose()
    {
        // Unregisters the folder before it is deleted.
        Device.ConfigureContent(null, null);
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }
}
