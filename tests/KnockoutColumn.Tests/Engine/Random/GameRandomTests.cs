/*
 * Checks the seeded number source in two ways: exact sequences for a given seed, and bounds and
 * spread over many draws. Each generator starts from a fixed seed, so results repeat from run to
 * run and a failure means the generator changed, not that luck was bad. Drawing advances the
 * generator, so the number and order of draws in a test are part of its outcome.
 */
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Random;

public class GameRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_does_not()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        // ToArray draws the fifty numbers once; the bare query would draw new ones each time it
        // was enumerated.
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        var sb = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray();
        var sc = Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
    }

    [Fact]
    public void The_sequence_of_a_seed_never_changes()
    {
        // Replays and recorded tests depend on these exact numbers; change them only on purpose.
        var r = new GameRandom(1);
        Assert.Equal(Pinned, Enumerable.Range(0, 5).Select(_ => r.Range(0, 100)).ToArray());
    }

    /// <summary>
    /// The first five draws of Range(0, 100) from seed 1, in order.
    /// </summary>
    private static readonly int[] Pinned = { 56, 61, 2, 94, 99 };

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(0, 15)]
    [InlineData(10, 11)]
    public void Integer_ranges_leave_out_the_maximum_and_reach_both_ends(int min, int max)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // With each value already known to be in range, this count proves that all were hit: -3 to
        // 4 has seven, -3 through 3.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max) =>
        Assert.Equal(min, new GameRandom(3).Range(min, max));

    [Fact]
    public void The_widest_integer_range_stays_inside()
    {
        var r = new GameRandom(9);
        // The span does not fit in an int: int.MaxValue - int.MinValue wraps to -1, so it needs a
        // wider type.
        for (var i = 0; i < 1000; i++) Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Theory]
    [InlineData(-2f, 3f)]
    [InlineData(3f, -2f)]
    [InlineData(0.1f, 0.1000001f)]
    public void Float_ranges_stay_between_both_ends(float a, float b)
    {
        var r = new GameRandom(11);
        // The ends may come in either order, hence Min and Max. The closest pair catches rounding
        // that would carry a result past an end.
        for (var i = 0; i < 5000; i++) Assert.InRange(r.Range(a, b), MathF.Min(a, b), MathF.Max(a, b));
    }

    [Fact]
    public void A_float_range_of_one_point_gives_that_point() => Assert.Equal(2.5f, new GameRandom(1).Range(2.5f, 2.5f));

    [Fact]
    public void Values_cover_zero_to_one()
    {
        var r = new GameRandom(5);
        var values = Enumerable.Range(0, 10000).Select(_ => r.Value).ToArray();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.True(values.Min() < 0.01f && values.Max() > 0.99f);
    }

    [Fact]
    public void Points_lie_inside_the_unit_sphere_in_every_direction()
    {
        var r = new GameRandom(13);
        var points = Enumerable.Range(0, 2000).Select(_ => r.InsideUnitSphere()).ToArray();
        Assert.All(points, p => Assert.True(p.LengthSquared() <= 1f));
        // Three signs give 2 × 2 × 2 = 8 octants, and each must hold a point.
        Assert.Equal(8, points.Select(p => (p.X < 0, p.Y < 0, p.Z < 0)).Distinct().Count());
    }

    [Fact]
    public void Chance_keeps_to_its_probability()
    {
        var r = new GameRandom(17);
        Assert.DoesNotContain(true, Enumerable.Range(0, 1000).Select(_ => r.Chance(0f)));
        Assert.DoesNotContain(false, Enumerable.Range(0, 1000).Select(_ => r.Chance(1f)));
        var hits = Enumerable.Range(0, 10000).Count(_ => r.Chance(0.25f));
        // The expected count is 2500 with a standard deviation of about 43, so the window is wide.
        Assert.InRange(hits, 2200, 2800);
    }
}
