/*
 * Checks that PacketUtil.GetAllProtoBytes returns the text assets of a bundle as raw bytes, in the
 * order they were written.
 */
using System.Text;
using Kesh.Shell.Script;

namespace Kesh.Shell.Tests.Assets;

public sealed class PacketUtilTests : IDisposable
{
    private readonly BundleFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Every_text_asset_of_a_bundle_comes_back_as_bytes_and_an_empty_bundle_as_none()
    {
        // The template between the two texts must be passed over, and the zero characters must
        // survive unchanged.
        f.WriteBundle("proto.u3d", BundleFixture.Text("login", "message Login {}"), BundleFixture.Template("NotText"), BundleFixture.Text("chat", "\0binary\0"));
        f.WriteBundle("empty.u3d", BundleFixture.Template("OnlyTemplate"));

        var all = PacketUtil.GetAllProtoBytes("proto.u3d")!;
        Assert.Equal(["message Login {}", "\0binary\0"], all.Select(b => Encoding.UTF8.GetString(b!)).ToArray());
        // Null, not an empty array, is the answer here.
        Assert.Null(PacketUtil.GetAllProtoBytes("empty.u3d"));
        Assert.Null(PacketUtil.GetAllProtoBytes("missing.u3d"));
    }
}
