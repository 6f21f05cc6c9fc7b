using Tenvale.Engine;

namespace Tenvale.Tests.Menus;

public sealed class DataDailyTests : IDisposable
{
    private const string March = "Player_Daily_Month_2024_3";
    private static readonly string Zeros31 = "{\"version_177\":0,\"list\":[" + string.Join(",", Enumerable.Repeat(0, 31)) + "]}";

    private readonly DataDaily daily = new();

    public DataDailyTests()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        daily.Load();
    }

    public void Dispose() => SettingsStore.Current = SettingsStore.InMemory();

    private static SettingsStore Store => SettingsStore.Current;

    [Theory]
    [InlineData(2024, 3, "Player_Daily_Month_2024_3")]
    [InlineData(2024, 12, "Player_Daily_Month_2024_12")]
    [InlineData(987, 1, "Player_Daily_Month_987_1")]
    public void Month_keys_have_no_padding(int year, int month, string key) => Assert.Equal(key, daily.DailyMonthKey(year, month));

    [Fact]
    public void A_month_never_stored_reads_as_zeros_and_is_written_in_the_current_format()
    {
        Assert.Equal(0, daily.GetScore(2024, 3, 5));
        Assert.Equal(Zeros31, Store.GetString(March));
    }

    [Fact]
    public void Writes_count_crowns_on_days_at_zero_and_keep_31_days()
    {
        daily.SetTodayScore(2024, 3, 1, 0);
        Assert.Equal(1, daily.totalCrown);
        daily.SetTodayScore(2024, 3, 2, 120);
        daily.SetTodayScore(2024, 3, 2, 500);
        Assert.Equal(2, daily.totalCrown);
        Assert.Equal(2, Store.GetInt("Player_Daily_TotoalCrown"));
        daily.SetTodayScore(2024, 3, 31, 500);

        Assert.True(daily.Solved(2024, 3, 2));
        Assert.False(daily.Solved(2024, 3, 3));
        Assert.Equal(2, daily.GetCompleteCount(2024, 3));
        var expected = new int[31];
        expected[1] = 500;
        expected[30] = 500;
        Assert.Equal("{\"version_177\":0,\"list\":[" + string.Join(",", expected) + "]}", Store.GetString(March));

        var reloaded = new DataDaily();
        reloaded.Load();
        Assert.Equal(3, reloaded.totalCrown);
        Assert.Equal(500, reloaded.GetScore(2024, 3, 31));
    }

    [Fact]
    public void Partly_played_counts_as_solved_but_not_complete()
    {
        daily.SetTodayScore(2024, 3, 4, 120);
        Assert.True(daily.Solved(2024, 3, 4));
        Assert.Equal(0, daily.GetCompleteCount(2024, 3));
        Assert.Equal(120, daily.GetScoreEx(2024, 3, 4));
        Assert.False(daily.GetDayScore(2024, 3, 4));
    }

    [Fact]
    public void A_legacy_month_read_from_the_store_is_rewritten_in_the_current_format()
    {
        Store.SetString(March, "[0,500,120]");

        Assert.Equal(500, daily.GetScoreEx(2024, 3, 2));

        var expected = new int[31];
        expected[1] = 500;
        expected[2] = 120;
        Assert.Equal("{\"version_177\":0,\"list\":[" + string.Join(",", expected) + "]}", Store.GetString(March));
        Assert.True(daily.GetDayScore(2024, 3, 2));
    }

    [Fact]
    public void A_short_legacy_month_is_normalised_to_31_days_through_the_cache()
    {
        Store.SetString(March, "[0,500]");

        Assert.Equal(500, daily.GetScore(2024, 3, 2));
        Assert.Equal(0, daily.GetScore(2024, 3, 20));
        daily.SetTodayScore(2024, 3, 20, 300);

        var expected = new int[31];
        expected[1] = 500;
        expected[19] = 300;
        Assert.Equal("{\"version_177\":0,\"list\":[" + string.Join(",", expected) + "]}", Store.GetString(March));
    }

    [Theory]
    [InlineData("[1,2,")]
    [InlineData("[1,\"x\",3]")]
    [InlineData("{\"version_177\":0,\"list\":[1,")]
    [InlineData("not json")]
    [InlineData("[1e12,2]")]
    [InlineData("[null,2]")]
    [InlineData("{\"a\":1}")]
    public void An_unreadable_month_reads_as_zeros_and_stays_as_stored(string text)
    {
        Store.SetString(March, text);

        Assert.Equal(0, daily.GetScoreEx(2024, 3, 1));
        Assert.False(daily.GetDayScore(2024, 3, 1));
        Assert.Equal(0, daily.GetScore(2024, 3, 1));
        Assert.Equal(0, daily.GetCompleteCount(2024, 3));
        Assert.Equal(text, Store.GetString(March));
    }

    [Fact]
    public void Test_data_switch_reads_fixed_data_and_never_overwrites_stored_months()
    {
        Store.SetString(March, "[0,500,120]");
        daily.istest = true;

        Assert.Equal(5, daily.GetScoreEx(2024, 3, 1));
        Assert.Equal(25, daily.GetScoreEx(2024, 3, 3));
        Assert.Equal("[0,500,120]", Store.GetString(March));
        // Only a present text is replaced.
        Assert.Equal(0, daily.GetScoreEx(2024, 4, 1));
        Assert.False(Store.HasKey("Player_Daily_Month_2024_4"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(32)]
    public void Days_outside_the_record_read_as_zero_and_are_not_written(int day)
    {
        Assert.Equal(0, daily.GetScore(2024, 3, day));
        daily.SetTodayScore(2024, 3, day, 500);
        Assert.Equal(0, daily.totalCrown);
        Assert.Equal(Zeros31, Store.GetString(March));
    }
}
