/*
 * Checks the seeded generator: equal seeds repeat the same sequence, float ranges include both
 * ends, and integer ranges leave out the upper one. Fixed seeds make the statistical checks give
 * the same result on each run.
 */
namespace Ragshot.Platform.Tests.Core;

public class SeededRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var c = new SeededRandom(43);
        var sa = Enumerable.Range(0, 100).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 100).Select(_ => b.NextUInt()));
        Assert.NotEqual(sa, Enumerable.Range(0, 100).Select(_ => c.NextUInt()));
        // After 100 draws, reseeding must go back to the first number of the sequence.
        a.Reseed(42);
        Assert.Equal(sa[0], a.NextUInt());
        // Seed 0 must not leave the generator stuck at zero.
        Assert.NotEqual(0u, new SeededRandom(0).NextUInt() | new SeededRandom(0).NextUInt());
    }

    [Theory]
    [InlineData(-0.1f, 0.3f)]
    [InlineData(-2f, -1f)]
    [InlineData(1e-7f, 3e-7f)]
    [InlineData(5f, 5f)]
    [InlineData(3f, -3f)]
    [InlineData(-1e30f, 1e30f)]
    public void Float_ranges_are_closed_and_never_leave_their_bounds(float min, float max)
    {
        var r = new SeededRandom(7);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        double sum = 0;
        for (var i = 0; i < 20000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, lo, hi);
            sum += v;
        }
        // The mean must lie within the middle tenth of the range: for -2 to -1, between -1.55 and
        // -1.45.
        Assert.InRange(sum / 20000, lo + (hi - lo) * 0.45, lo + (hi - lo) * 0.55 + 1e-30);
    }

    [Fact]
    public void Integer_ranges_exclude_the_top_and_cover_every_value()
    {
        var r = new SeededRandom(1);
        var seen = new int[5];
        for (var i = 0; i < 5000; i++) seen[r.Range(3, 8) - 3]++;
        // 5000 draws over the five values 3 to 7 give about 1000 each.
        Assert.All(seen, n => Assert.InRange(n, 800, 1200));
        // An empty or reversed range returns its first argument instead of throwing.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 2));
    }
}
