using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The date seeding of a daily board: the random source is seeded with the low 32 bits of the tick count of the
/// played date's midnight, the board is drawn, then the source is seeded again from the clock. The seed mixing
/// lives in the engine's fixed generator, so a date gives the same board on every machine.
/// </summary>
public static class DailySeed
{
    /// <summary>The seed of <paramref name="playedDate"/>: its midnight's ticks cut to a signed 32-bit integer.</summary>
    public static int Of(DateTime playedDate) => unchecked((int)playedDate.Date.Ticks);

    /// <summary>The seed taken from the clock after a daily board has been drawn.</summary>
    public static int OfNow() => unchecked((int)GameClock.Now.Ticks);

    /// <summary>Seeds the source with <paramref name="playedDate"/>, runs <paramref name="draw"/>, then reseeds from the clock.</summary>
    public static void RunSeeded(DateTime playedDate, Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        EngineRandom.InitState(Of(playedDate));
        try
        {
            draw();
        }
        finally
        {
            EngineRandom.InitState(OfNow());
        }
    }
}
