/*
 * Checks how points are worked out, announced and reported to analytics. TetrisScore picks a
 * points table and adds to the score record, which raises EventCenter events for the score, the
 * best score, the banner and the tween; Listen gathers these in one list so that their order can
 * be compared. The analytics tests add an EventRecorder to QVAnalytics.items and compare the names
 * it received. Both kinds of test need the HeadlessHost to exist before they subscribe or register
 * anything.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Classic;

namespace Tenvale.Tests.Falling;

public class TetrisScoreTests
{
    /// <summary>
    /// Points are the table entry at rows minus one, so three rows with [7,8,9] give 9, and a row
    /// count past the end gives 0. A remote table that parses wins even when it is short or empty.
    /// Remote text that does not parse leads to the built-in table, not to the asset, while an
    /// empty remote text counts as absent and lets the asset through.
    /// </summary>
    public static TheoryData<string?, string?, int, int, bool> Tables => new()
    {
        // remote text, asset text, rows cleared, points, error logged
        { null, null, 1, 100, false },
        { null, null, 5, 1300, false },
        { null, null, 6, 0, false },
        { null, """{"scores":[7,8,9]}""", 3, 9, false },
        { """{"scores":[10,20]}""", """{"scores":[7,8,9]}""", 2, 20, false },
        { """{"scores":[10,20]}""", null, 3, 0, false },
        { """{"scores":[]}""", null, 1, 0, false },
        { """{"scores":[10,""", """{"scores":[7]}""", 1, 100, true },
        { "", """{"scores":[7]}""", 1, 7, false },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Points_of_a_clear_follow_remote_then_asset_then_built_in(string? remote, string? asset, int rows, int points, bool logged)
    {
        using var host = HeadlessHost.Create();
        if (remote is not null)
            RemoteConfigManager.Instance.Source = new TableRemoteConfig(new() { ["tetris_score_data"] = remote });
        // The asset is removed first so that a row with a null asset really reaches the built-in
        // table instead of the registered text.
        Resources.Unregister("Data/tetris_score_data");
        if (asset is not null)
            Resources.RegisterText("Data/tetris_score_data", asset);
        var score = new TetrisScore("tetris_score_data");

        Assert.Equal(points, score.AddScore(rows));
        Assert.Equal(points, score.ScoreData.score);
        Assert.Equal(logged, host.Errors.Any(e => e.Contains("UpdateScoreData error:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Keeps two copies of the same numbers in step: a change to the built-in table or to the asset
    /// alone fails here.
    /// </summary>
    [Fact]
    public void The_shipped_asset_is_the_built_in_table()
    {
        using var host = HeadlessHost.Create();
        Assert.Equal(TetrisScore.BuiltInScores, new TetrisScore("tetris_score_data").scores);
        Assert.Contains("1300", Resources.Load<TextAsset>("Data/tetris_score_data")!.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the values down at the moment of the event. The tween event hands over the record
    /// itself, whose fields change with later additions, so keeping the object would lose the
    /// earlier numbers.
    /// </summary>
    private static List<string> Listen()
    {
        var seen = new List<string>();
        EventCenter.AddListener<int>(BlockPEventType.UITetrisUpdateScore, v => seen.Add("score " + v));
        EventCenter.AddListener<int>(BlockPEventType.UITetrisUpdateHistoryScore, v => seen.Add("best " + v));
        EventCenter.AddListener<int>(BlockPEventType.UITetrisUpdateHistoryScoreFirst, v => seen.Add("banner " + v));
        EventCenter.AddListener<TetrisScoreData>(BlockPEventType.UITetrisUpdateScore_Tween, d => seen.Add($"tween {d.score_old}->{d.score}"));
        return seen;
    }

    [Fact]
    public void First_game_follows_the_best_without_a_banner()
    {
        using var host = HeadlessHost.Create();
        var seen = Listen();
        var score = new TetrisScore("tetris_score_data");

        score.ShapeFallAddScore(4);
        score.AddScore(1);
        score.ScoreData.NotifyUpdateScore();

        // With a best of 0 each gain is a new best. The fall bonus sends its own score event,
        // while the points of a clear appear only in the tween, from 4 to 104.
        Assert.Equal(["best 4", "score 4", "best 104", "tween 4->104"], seen);
        Assert.Equal(104, score.ScoreData.historyScore);
    }

    [Fact]
    public void Later_game_shows_the_banner_once_after_the_first_popup_past_the_best()
    {
        using var host = HeadlessHost.Create();
        var data = TetrisDataManager.Instance;
        data.TetrisScoreData.historyScore = 50;
        var seen = Listen();
        var score = new TetrisScore("tetris_score_data");

        score.ShapeFallAddScore(4);            // 4, below the best
        score.AddScore(1);                     // 104, past it, announced by the popup
        score.ScoreData.NotifyUpdateScore();
        score.AddScore(1);                     // 204
        score.ScoreData.NotifyUpdateScore();

        // The best starts at 50, so 4 points leave it alone and 104 passes it. The banner comes
        // with that first pass only; 204 raises the best again without it.
        Assert.Equal(
            ["score 4", "best 104", "banner 104", "tween 4->104", "best 204", "tween 104->204"],
            seen);
    }

    [Fact]
    public void Score_targets_go_one_per_addition()
    {
        using var host = HeadlessHost.Create();
        var sent = new EventRecorder();
        QVAnalytics.items.Add(sent);
        var record = new TetrisScoreData { score = 40 };

        // 40 plus 80 is 120, past both 50 and 100, yet only the first target is sent. The next
        // addition, of a single point, sends the second, and index counts the targets already
        // sent.
        record.AddScore(80, false);
        Assert.Equal(["Side_Score_50"], sent.Names);
        record.AddScore(1, false);
        Assert.Equal(["Side_Score_50", "Side_Score_100"], sent.Names);
        Assert.Equal(2, record.index);
    }

    /// <summary>
    /// Calls the timer once per host frame, so the frame length given to Step is the only source of
    /// play time.
    /// </summary>
    private sealed class PlayTimer : MonoBehaviour
    {
        public bool Paused;

        protected override void Update() => TetrisLogEvent.GameTimerEvent(Paused);
    }

    [Fact]
    public void Play_time_steps_count_unpaused_frames_once_each()
    {
        using var host = HeadlessHost.Create();
        var sent = new EventRecorder();
        QVAnalytics.items.Add(sent);
        var timer = new GameObject("Timer").AddComponent<PlayTimer>();

        // Quarter-second frames: 120 of them make the first 30 s.
        host.Step(119, 0.25f);
        Assert.Empty(sent.Names);
        timer.Paused = true;
        // 119 frames make 29.75 s. These 400 paused frames would add 100 s if they counted, so the
        // single frame after them proves that the sum stood still.
        host.Step(400, 0.25f);
        Assert.Empty(sent.Names);
        timer.Paused = false;
        host.Step(1, 0.25f);
        Assert.Equal(["Side_playtime_30S"], sent.Names);
        // 120 frames are already counted; 1079 more make 299.75 s, and one further frame reaches
        // the five minutes.
        host.Step(1079, 0.25f);
        Assert.Single(sent.Names);
        host.Step(1, 0.25f);
        Assert.Equal("Side_playtime_5min", sent.Names[^1]);
        host.Step(12000, 0.25f);
        Assert.Equal(TertisGameEventName.SideGamePlaytimeStrs, sent.Names);
    }

    [Fact]
    public void Game_counters_name_the_first_two_games()
    {
        using var host = HeadlessHost.Create();
        var sent = new EventRecorder();
        QVAnalytics.items.Add(sent);
        for (int i = 0; i < 3; i++)
            TetrisLogEvent.GameTimeEvent();
        TetrisLogEvent.GameOverTimeEvent();

        // Each start sends the general count, but only the first and second add a name of their
        // own; the third start sends the count alone.
        Assert.Equal(
            ["Side_game_StartCount", "First_Side_Play_Start", "Side_game_StartCount", "Second_Side_play_Start", "Side_game_StartCount",
             "Side_game_CompleteCount", "First_Side_play_Complete"],
            sent.Names);
        Assert.Equal(2, QVPlayerPrefs.GetInt(TetrisConst.TetrisNumberOfGamesKey, 0));
    }
}
