/*
 * Checks small shared helpers against worked values: the block table, clock texts, random sources,
 * hex colours, pools, coroutines and the rolling number. xUnit builds a new test object per test,
 * so each test gets its own headless host and disposes it afterwards. The two block table tests
 * start with LoadTable, which registers the CSV text and then has ExcelTools read it into static
 * tables. The coroutine and digit tests advance frames by hand through the host before they look
 * at the outcome.
 */
using System.Collections;
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public sealed class UtilityToolTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The padded cells, the blank line, the quoted "1,000" and id 12 in second place are
    /// deliberate: the tests below rely on them. Changing a number here changes the expected sums
    /// and lookups.
    /// </summary>
    private const string Table =
        "ConfigsBlockData,,,,,,\r\n" +
        "id,showScore,weight,section,BlockNum,weightEx,sectionEx\r\n" +
        "int,int,int,int,int,int,int\r\n" +
        "\r\n" +
        " 1 , 0, 10, 5, 2, 30, 100\r\n" +
        "12, 50, 20, 10, 2, 40, 200\r\n" +
        "3, 100, 30, 15, 3, 50, 300\r\n" +
        "4, \"1,000\", 40, 20, 2, 0, 400\r\n";

    /// <summary>
    /// The text has to be registered before Init, which reads what lies under "Configs".
    /// </summary>
    private static void LoadTable()
    {
        Resources.RegisterText("Configs/blocks", Table);
        ExcelTools.Init("Configs");
    }

    [Fact]
    public void The_block_table_loads_rows_after_its_three_header_lines_and_answers_by_score_and_section()
    {
        LoadTable();

        var rows = ExcelTools.m_dicData[ExcelTools.BlockTable];
        Assert.Equal(4, rows.Count);
        Assert.Equal(1, rows[0].id);
        // A quoted cell keeps its comma and is then no number.
        Assert.Equal(0, rows[3].showScore);
        Assert.Equal(40, rows[3].weight);
        // Rows count when their showScore is at most the score: 0, 50 and the unreadable cell's 0
        // pass, 100 does not.
        Assert.Equal([10, 20, 40], ExcelTools.GetConfigsWeight(50));
        // The first row whose section reaches the value wins: 6 is above 5 and within 10, so id
        // 12. Nothing reaches 99, which gives 0.
        Assert.Equal(12, ExcelTools.GetConfigsId(6));
        Assert.Equal(0, ExcelTools.GetConfigsId(99));
        // The same search over sectionEx returns the row itself: 250 falls within 300, and 401 is
        // past the last bound of 400, so null.
        Assert.Equal(3, ExcelTools.GetConfigsIdEx(250)!.id);
        Assert.Null(ExcelTools.GetConfigsIdEx(401));
        // Sums weightEx over the rows with that BlockNum: 30 + 40 + 0 = 70. Asking for 0 sums the
        // whole table: 30 + 40 + 50 + 0 = 120.
        Assert.Equal(70, ExcelTools.getBlockNumEx(2));
        Assert.Equal(120, ExcelTools.getBlockNumEx(0));
    }

    [Fact]
    public void The_group_read_leaves_out_id_12_without_losing_it_and_the_draw_falls_only_on_rows_walked()
    {
        LoadTable();

        Assert.Equal([1, 4], ExcelTools.GetListBlckId(2, 0).Select(r => r.id));
        // The stored group still has three rows, so the read above filters a copy or view and must
        // not remove id 12 from the shared list.
        Assert.Equal(3, ExcelTools.dicBlockNum[2].Count);
        // Of the rows walked only the first has weight: every draw lands on it.
        for (int i = 0; i < 20; i++)
            Assert.Equal(0, ExcelTools.ProbabilityRandomRumber(2));
        // A group without rows gives an empty list, and the draw then answers 0 too, the same
        // value as a hit on the first row.
        Assert.Empty(ExcelTools.GetListBlckId(7, 0));
        Assert.Equal(0, ExcelTools.ProbabilityRandomRumber(7));
    }

    /// <summary>
    /// Leftover milliseconds are cut, not rounded: 59,999 stays at 59 seconds. Hours have no
    /// leading zero and don't roll over into days, so 360,000 seconds read as 100 hours.
    /// </summary>
    [Theory]
    [InlineData(0L, "0:00:00")]
    [InlineData(59_999L, "0:00:59")]
    [InlineData(3_725_000L, "1:02:05")]
    [InlineData(360_000_000L, "100:00:00")]
    public void Durations_read_as_hours_minutes_and_seconds(long ms, string expected)
        => Assert.Equal(expected, DateTimeUtil.RevertToTime(ms));

    [Fact]
    public void Time_stamps_count_from_1970_in_utc_and_clock_texts_keep_their_parts()
    {
        var t = new DateTime(2026, 12, 27, 10, 0, 0, 500, DateTimeKind.Utc);
        Assert.Equal(1798365600L, DateTimeUtil.DateTimeToTimeStamp(t));
        Assert.Equal(1798365600500L, DateTimeUtil.DateTimeToLongTimeStamp(t));
        // DateTime equality compares ticks and ignores the kind, so both results are brought to
        // UTC to pass in any time zone. The stamp in seconds has lost the 500 ms, hence the
        // subtraction.
        Assert.Equal(t.AddMilliseconds(-500), DateTimeUtil.TimeStampToDateTime(1798365600L).ToUniversalTime());
        Assert.Equal(t, DateTimeUtil.LongTimeStampToDateTime(1798365600500L).ToUniversalTime());

        Assert.Equal("01:01:05", TimeTools.GetHourTime(3665.9f));
        // 3665 seconds are 1 h, 1 min and 5 s. The minute text leaves the hour out, but the static
        // hour field still holds it.
        Assert.Equal("01:05", TimeTools.GetMinuteTime(3665f));
        Assert.Equal((1, 1, 5), (TimeTools.hour, TimeTools.minute, TimeTools.second));
    }

    [Fact]
    public void The_linear_source_follows_its_recurrence_in_15_bits()
    {
        var r = new MyRandom(0);
        // 0 × 214013 + 2531011 = 2531011, bits 16 to 30: 38; then 505908858 → 7719, 3539360597 → 21238.
        Assert.Equal([38, 7719, 21238], new[] { r.Next(), r.Next(), r.Next() });
        // The largest seed overflows 32 bits in the multiplication, which has to wrap rather than
        // throw: the state becomes 2316998, and its bits 16 to 30 give 35.
        var wrap = new MyRandom(uint.MaxValue);
        Assert.InRange(wrap.Next(), 0, 32767);
    }

    [Fact]
    public void The_weighted_choice_refuses_a_count_outside_1_to_length_minus_1_and_otherwise_picks_an_item()
    {
        // With two items the one valid count is 1, so 0 and 2 are both refused with null. The pick
        // is random, so the test asks for membership and not for a given item.
        var items = new List<NewBehaviourScript.RandomObject> { new() { Weight = 1 }, new() { Weight = 5 } };
        Assert.Null(NewBehaviourScript.WeightedRandom.GetRandomList<NewBehaviourScript.RandomObject>(null, 1));
        Assert.Null(NewBehaviourScript.WeightedRandom.GetRandomList(items, 0));
        Assert.Null(NewBehaviourScript.WeightedRandom.GetRandomList(items, 2));
        Assert.Contains(NewBehaviourScript.WeightedRandom.GetRandomList(items, 1), items);
        Assert.InRange(NewBehaviourScript.Test6()!.item, 0, 6);
    }

    /// <summary>
    /// Pairs of digits are red, green, blue and then alpha, each divided by 255: 80 is 128 / 255.
    /// Without a fourth pair alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("0x00FF0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("ffffff", 1f, 1f, 1f, 1f)]
    public void Hex_colours_read_with_or_without_a_prefix_and_alpha(string hex, float r, float g, float b, float a)
    {
        var c = ColorManager.HexToColor(hex);
        Assert.Equal(new[] { r, g, b, a }, new[] { c.r, c.g, c.b, c.a });
    }

    [Fact]
    public void Character_codes_and_pooled_positions()
    {
        Assert.Equal(0x41L, StringTools.String2Unicode("A"));
        // Each character takes 16 bits with the first one lowest, so B (0x42) lands above A
        // (0x41).
        Assert.Equal(0x00420041L, StringTools.String2Unicode("AB"));
        Assert.Equal([0x6587, 0x41], StringTools.String2Unicodes("文A"));

        var pool = ObjPoolMgr.inst;
        var v = pool.GetVector2Int(3, -4);
        Assert.Equal((3, -4), (v.x, v.y));
        // A returned vector is handed out again as the same object with new values, so a caller
        // must not keep using it after Return.
        pool.v2iPool.Return(v);
        Assert.Same(v, pool.GetVector2Int(0, 1));
    }

    [Fact]
    public void A_routine_index_runs_once_until_recycled_and_a_reused_routine_waits_for_the_first()
    {
        var pool = new GameObject("pool").AddComponent<CoroutineObjectPool>();
        var log = new List<string>();
        // Logs its name only after the given number of frames, so the log shows the order in which
        // routines finish.
        IEnumerator Steps(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
                yield return null;
            log.Add(name);
        }

        var first = pool.GetCoroutine(Steps("a", 2), 1);
        // Index 1 is taken, so the first routine comes back and "b" never runs.
        Assert.Equal(first, pool.GetCoroutine(Steps("b", 0), 1));
        pool.StartCoroutine(pool.ReusedCoroutine(Steps("after a", 0), first));
        var other = pool.GetCoroutine(Steps("c", 5), 2);
        host.Step(8);
        pool.RecycleCoroutine(1);

        Assert.Equal(["a", "after a", "c"], log);
        // A finished routine stays registered under its index until it is recycled: 2 is still
        // there, 1 is gone.
        Assert.Equal(other, pool.dicCoro[2]);
        Assert.False(pool.dicCoro.ContainsKey(1));
    }

    [Fact]
    public void Rolling_digits_reach_the_target_in_steps_and_report_the_end()
    {
        var row = UIBuild.Rect("row", null, new Vector2(300f, 100f));
        List<Label> Digits(string name) => Enumerable.Range(0, 4).Select(i => UIBuild.Label(name + i, row, new Vector2(60f, 100f), "0")).ToList();
        var number = row.gameObject.AddComponent<JumpingNumber>();
        number.InitNumber([], Digits("spare"));
        Assert.Empty(number.numbers);
        number.InitNumber(Digits("digit"), Digits("spare"));
        int ended = 0;
        number.OnComplete = () => ended++;

        number.Change(5, 1234);
        // 1229 divided by 1.3 / 0.07 (about 18.57) is 66.2, rounded up to 67.
        Assert.Equal((int)Math.Ceiling(1229 / (1.3f / 0.07f)), number.speed);
        host.StepSeconds(2f, 0.02f);

        Assert.Equal(1234, number.curNumber);
        Assert.False(number.isJumping);
        Assert.Equal(1, ended);
        // The labels run from the units upwards, so 1234 reads "4321".
        Assert.Equal("4321", string.Concat(number.numbers.Select(l => l.text)));

        number.number = 1230;
        // The quotient is about -0.2 and is rounded away from zero: a speed of 0 would never reach
        // the target.
        Assert.Equal(-1, number.speed);
        host.StepSeconds(1f, 0.02f);
        Assert.Equal("0321", string.Concat(number.numbers.Select(l => l.text)));
        Assert.Equal(2, ended);
    }
}
