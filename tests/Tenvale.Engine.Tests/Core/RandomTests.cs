/*
 * Pins down the seeded generator and the static EngineRandom in front of it. The same seed must
 * give the same sequence, since the daily boards depend on it, so some cases compare against fixed
 * numbers and others check bounds and spread. A scripted source shows that EngineRandom passes
 * seeds and ranges through to whatever source is set.
 */
namespace Tenvale.Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void A_seed_gives_its_pinned_sequence()
    {
        var r = new SeededRandom(12345);
        var raw = Enumerable.Range(0, 4).Select(_ => r.NextUInt()).ToArray();
        // Seeding again restarts the sequence, so the draws below come from the same raw values as
        // above.
        r.InitState(12345);
        var draws = Enumerable.Range(0, 8).Select(_ => r.Range(0, 400)).ToArray();

        Assert.Equal(PinnedRaw, raw);
        Assert.Equal(PinnedDraws, draws);

        // A negative daily seed (the ticks of 2024-03-01 cut to 32 bits).
        r.InitState(-1983266816);
        Assert.Equal([290, 251, 49, 106, 197, 267], Enumerable.Range(0, 6).Select(_ => r.Range(0, 400)));
    }

    // Never edit these numbers: daily boards on every machine depend on them.
    private static readonly uint[] PinnedRaw = [2314518269u, 2498321016u, 2055377852u, 4042509560u];
    /// <summary>
    /// A draw scales the raw value down instead of taking a remainder: 2314518269 * 400 / 2^32
    /// gives 215, the first number here.
    /// </summary>
    private static readonly int[] PinnedDraws = [215, 232, 191, 376, 118, 46, 134, 321];

    [Fact]
    public void The_static_source_restarts_on_the_same_seed()
    {
        EngineRandom.Source = new SeededRandom(1);
        EngineRandom.InitState(-1983266816);
        var a = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 9)).ToArray();
        EngineRandom.InitState(-1983266816);
        var b = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 9)).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void Nearby_seeds_that_share_low_bits_give_spread_out_first_draws()
    {
        // Midnight tick counts share their low 14 bits; a year of them must not collapse onto a few levels.
        var r = new SeededRandom(0);
        var levels = new HashSet<int>();
        var day = new DateTime(2024, 1, 1);
        for (int i = 0; i < 365; i++)
        {
            // Tick counts do not fit in an int; unchecked keeps their low 32 bits instead of
            // throwing.
            r.InitState(unchecked((int)day.AddDays(i).Ticks));
            levels.Add(r.Range(0, 400));
        }
        // 365 even draws from 400 levels would hit about 240 different ones, so the bounds catch
        // both clumping and an unnaturally regular spread.
        Assert.InRange(levels.Count, 210, 300);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MinValue, int.MinValue)]
    public void An_empty_range_gives_its_minimum(int min, int max)
        => Assert.Equal(min, new SeededRandom(3).Range(min, max));

    [Fact]
    public void Draws_stay_inside_their_bounds()
    {
        var r = new SeededRandom(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = r.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
            Assert.InRange(r.Value, 0f, 1f);
            Assert.InRange(r.Range(2f, 4f), 2f, 4f);
            // The span of this range does not fit in an int, so a plain signed subtraction would
            // overflow.
            Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        }
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void A_scripted_source_returns_its_values_and_records_calls()
    {
        var scripted = new ScriptedRandom(7, 1);
        EngineRandom.Source = scripted;
        try
        {
            EngineRandom.InitState(42);
            Assert.Equal(7, EngineRandom.Range(0, 10));
            Assert.Equal(1, EngineRandom.Range(0, 3));
            // The script holds two values, so a third draw throws, yet it is still recorded in
            // IntCalls.
            Assert.Throws<InvalidOperationException>(() => EngineRandom.Range(0, 3));
            Assert.Equal([42], scripted.Seeds);
            Assert.Equal([(0, 10), (0, 3), (0, 3)], scripted.IntCalls);
        }
        finally
        {
            EngineRandom.Source = null!;
        }
        // Assigning null to Source gives a fresh seeded generator instead of leaving none.
        Assert.IsType<SeededRandom>(EngineRandom.Source);
    }
}
