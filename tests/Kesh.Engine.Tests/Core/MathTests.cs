/*
 * Checks the engine's value types and pure helpers: seeded random numbers, rotations, matrices,
 * colours, noise, rectangles, bounds and name hashes. The tests need no engine host, because they
 * compare return values only. The random test sets state through static members of GameRandom, so
 * it seeds the generator itself before relying on a sequence. Float results are compared by the
 * length of a difference vector, or by range, wherever rounding is expected.
 */
using Kesh.Engine;

namespace Kesh.Engine.Tests.Core;

public sealed class MathTests
{
    [Fact]
    public void Random_ranges_keep_their_ends_and_a_seed_repeats_the_sequence()
    {
        GameRandom.InitState(1234);
        var first = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 10)).ToArray();
        // Seeding again with the same number must restart the sequence, so both arrays of 50 draws
        // match element by element.
        GameRandom.InitState(1234);
        var second = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 10)).ToArray();
        Assert.Equal(first, second);
        Assert.Equal(1234, GameRandom.Seed);
        for (int i = 0; i < 10_000; i++)
        {
            // The integer range leaves out its upper end, so (-3, 3) yields -3 to 2. The float
            // range and Value below are checked with both ends allowed.
            int n = GameRandom.Range(-3, 3);
            Assert.InRange(n, -3, 2);
            Assert.InRange(GameRandom.Range(1.5f, 2.5f), 1.5f, 2.5f);
            Assert.InRange(GameRandom.Value, 0f, 1f);
        }
        // An empty range (5, 5) and a reversed one (5, 2) both return the first argument instead
        // of throwing.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(5, GameRandom.Range(5, 2));
    }

    [Fact]
    public void Rotations_compose_and_invert()
    {
        // A quarter turn about z takes +x to +y, which pins down the direction of rotation as well
        // as its size.
        var q = Quaternion.Euler(0, 0, 90);
        var v = q * new Vector3(1, 0, 0);
        Assert.True((v - new Vector3(0, 1, 0)).magnitude < 1e-5f);
        var back = Quaternion.Inverse(q) * v;
        Assert.True((back - new Vector3(1, 0, 0)).magnitude < 1e-5f);
        var e = Quaternion.Euler(30, 40, 50).eulerAngles;
        // The angles are in degrees and pass through a quaternion and back, so the tolerance is
        // wider than for the unit vectors above.
        Assert.True((e - new Vector3(30, 40, 50)).magnitude < 1e-3f, e.ToString());
    }

    [Fact]
    public void Matrix_inverse_undoes_a_transform()
    {
        // Unequal scales combined with a turn and a move make the inverse undo three different
        // steps in reverse order.
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        var p = new Vector3(5, -6, 7);
        var round = m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p));
        Assert.True((round - p).magnitude < 1e-4f);
    }

    [Theory]
    [InlineData("#ff0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("#fff", 255, 255, 255, 255)]
    public void Html_colours_parse(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        // Hex 80 is 128, a missing alpha pair means 255, and a short digit is doubled, so f
        // becomes ff.
        Assert.Equal(new Color32(r, g, b, a), c.ToColor32());
    }

    [Theory]
    [InlineData("ff0000")]
    [InlineData("#ff00")]
    [InlineData("#gg0000")]
    [InlineData("")]
    public void Bad_html_colours_are_refused(string text) => Assert.False(Color.TryParseHtml(text, out _));

    [Fact]
    public void Perlin_noise_is_smooth_repeatable_and_in_range()
    {
        float a = PerlinNoise.Sample(3.3f, 7.1f);
        Assert.Equal(a, PerlinNoise.Sample(3.3f, 7.1f));
        Assert.True(MathF.Abs(PerlinNoise.Sample(3.3f, 7.1f) - PerlinNoise.Sample(3.301f, 7.1f)) < 0.01f);
        for (int i = 0; i < 1000; i++) Assert.InRange(PerlinNoise.Sample(i * 0.37f, i * 0.11f), 0f, 1f);
        Assert.NotEqual(PerlinNoise.Sample(0.5f, 0.5f), PerlinNoise.Sample(10.5f, 3.5f));
    }

    [Fact]
    public void Rect_contains_and_overlaps()
    {
        var r = new Rect(0, 0, 10, 10);
        Assert.True(r.Contains(new Vector2(0, 0)));
        // The low edges belong to the rectangle and the high edges do not, so x = 10 is outside.
        // For the same reason two rectangles that only touch at x = 10 do not overlap.
        Assert.False(r.Contains(new Vector2(10, 5)));
        Assert.True(r.Overlaps(new Rect(9, 9, 5, 5)));
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));
        var b = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        // The box starts from -1 to 1 on the three axes. Taking in (3, 0, 0) only pushes the x
        // maximum out to 3.
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), b.min);
        Assert.Equal(new Vector3(3, 1, 1), b.max);
    }

    [Fact]
    public void Name_hashes_are_stable_and_tell_names_apart()
    {
        // The constant is above int.MaxValue, so the cast compiles only inside unchecked.
        Assert.Equal(unchecked((int)2166136261u), NameHash.Of(""));
        Assert.Equal(NameHash.Of("objectpool_empty"), NameHash.Of("objectpool_" + "empty"));
        Assert.NotEqual(NameHash.Of("uibase_Dialog"), NameHash.Of("uibase_Alert"));
        Assert.Equal(NameHash.Of(new string('x', 1000)), NameHash.Of(new string('x', 1000)));
        // FNV-1a of "a" is 0xE40C292C.
        Assert.Equal(unchecked((int)0xE40C292Cu), NameHash.Of("a"));
    }
}
