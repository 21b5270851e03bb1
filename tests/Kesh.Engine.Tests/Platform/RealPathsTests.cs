/*
 * Checks how RealPaths follows links and "..", and how it decides whether a path lies within given
 * folders. The constructor builds two sibling folders, "in" and "out", with one absolute and one
 * relative link leading from the first to the second. The theories then name paths relative to the
 * temporary folder, many of which do not exist.
 */
using Kesh.Engine;

namespace Kesh.Engine.Tests.Platform;

public sealed class RealPathsTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string inside;
    private readonly string outside;

    public RealPathsTests()
    {
        inside = Directory.CreateDirectory(temp.File("in")).FullName;
        outside = Directory.CreateDirectory(temp.File("out")).FullName;
        Directory.CreateDirectory(Path.Combine(outside, "deep"));
        File.WriteAllBytes(Path.Combine(outside, "secret"), [1]);
        Directory.CreateSymbolicLink(Path.Combine(inside, "to-deep"), Path.Combine(outside, "deep"));
        // A relative target counts from the folder that holds the link, so "../out/secret" starts
        // at "in" and ends at "out/secret".
        File.CreateSymbolicLink(Path.Combine(inside, "relative"), Path.Combine("..", "out", "secret"));
    }

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("in/file", "in/file")]
    [InlineData("in/new/not/there", "in/new/not/there")]
    [InlineData("in/./a/../file", "in/file")]
    [InlineData("in/../out/secret", "out/secret")]
    [InlineData("in/relative", "out/secret")]
    [InlineData("in/to-deep/x", "out/deep/x")]
    // The link is followed before "..": the path climbs from where the link leads, as the file system walks it.
    [InlineData("in/to-deep/../secret", "out/secret")]
    public void Paths_resolve_as_the_file_system_walks_them(string path, string expected) =>
        Assert.Equal(temp.File(expected), RealPaths.Resolve(temp.File(path)));

    /// <summary>
    /// "in-twin/file" begins with the same text as "in" but is another folder, so comparing bare
    /// prefixes would wrongly accept it. The folder itself counts as within.
    /// </summary>
    [Theory]
    [InlineData("in/file", true)]
    [InlineData("in", true)]
    [InlineData("in-twin/file", false)]
    [InlineData("in/../out/secret", false)]
    [InlineData("in/relative", false)]
    [InlineData("in/to-deep/../secret", false)]
    public void Within_compares_real_paths(string path, bool within) =>
        Assert.Equal(within, RealPaths.Within(temp.File(path), [inside]) is not null);

    [Fact]
    public void A_link_loop_is_an_error_not_a_hang()
    {
        // The first link is made while its target does not exist yet, which a symbolic link
        // allows. The second closes the circle a to b to a.
        File.CreateSymbolicLink(Path.Combine(inside, "a"), Path.Combine(inside, "b"));
        File.CreateSymbolicLink(Path.Combine(inside, "b"), Path.Combine(inside, "a"));
        Assert.Throws<IOException>(() => RealPaths.Resolve(Path.Combine(inside, "a", "x")));
    }
}
