/*
 * Checks when a revive is offered after a lost game and where its settings come from. Settings are
 * looked for in the remote config, then in the shipped asset, and then the last good or built-in
 * values stand in. The controller is a static instance that reads its settings on first use, so a
 * test must prepare the remote text and the asset before touching Instance, or call
 * OnFetchRemoteConfig to read again.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Puzzle;

public sealed class ReviveRuleTests : IDisposable
{
    private readonly EmptyRemoteConfig remote = new();
    private readonly List<string> errors = [];

    public ReviveRuleTests()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        BPGameOverCtrl.ResetForNewRun();
        RemoteConfigManager.Instance.Source = remote;
        EngineLog.LineLogged += OnLine;
    }

    /// <summary>
    /// Unregistering the asset text matters as much as the resets: a broken text left behind would
    /// hide the shipped asset from later tests.
    /// </summary>
    public void Dispose()
    {
        EngineLog.LineLogged -= OnLine;
        RemoteConfigManager.Instance.Source = null;
        BPGameOverCtrl.ResetForNewRun();
        Resources.Unregister(BPGameOverCtrl.AssetPath);
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
            errors.Add(text);
    }

    private void Remote(string json) => remote.SetDefaults(new Dictionary<string, string> { [BPGameOverCtrl.RemoteRuleKey] = json });

    /// <summary>
    /// The score limit is inclusive and the games limit is not: 1000 points qualify, while 3 games
    /// started do not and 4 do. isAnd demands both conditions; otherwise either one is enough, as
    /// with 0 games and 1000 points.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 5000, false)]
    [InlineData(true, 4, 1000, true)]
    [InlineData(true, 4, 999, false)]
    [InlineData(false, 4, 0, true)]
    [InlineData(false, 3, 999, false)]
    [InlineData(false, 3, 1000, true)]
    [InlineData(false, 0, 1000, true)]
    public void The_revive_rule_table(bool isAnd, int gamesStarted, int score, bool offered)
    {
        // Three dollar signs make {{{ }}} the interpolation marks, so the JSON's own single and
        // double braces stay literal.
        Remote($$$"""{"aniDataNormal":{"txt":1,"gray":1,"revive":2},"reviveRule":{"score":1000,"playTimes":3,"isAnd":{{{(isAnd ? "true" : "false")}}}}}""");
        SettingsStore.Current.SetInt("Player_PlayGameTimeNormal", gamesStarted);
        Assert.Equal(offered, BPGameOverCtrl.Instance.CanShowRevive(score));
    }

    [Fact]
    public void Without_remote_rules_the_shipped_asset_is_read_and_equals_the_built_in_settings()
    {
        RemoteConfigManager.Instance.Source = null;
        var data = BPGameOverCtrl.Instance.data;
        var builtIn = BPGameOverCtrl.BPGameOverData.BuiltIn();
        // Compared as JSON, which checks the contents of the two separate objects field by field.
        Assert.Equal(FieldJson.ToJson(builtIn), FieldJson.ToJson(data));
        Assert.Contains(errors, e => e.EndsWith(" =====远程规则：", StringComparison.Ordinal));
    }

    /// <summary>
    /// A negative time becomes 0, NaN becomes 1 and an excessive time stops at MaxWaitSeconds. The
    /// absent daily times and revive rule are filled in, so callers do not meet null there.
    /// </summary>
    [Fact]
    public void Remote_times_are_clamped_and_missing_parts_take_the_built_in_ones()
    {
        Remote("""{"aniDataNormal":{"txt":-3,"gray":"NaN","revive":1e9}}""");
        var data = BPGameOverCtrl.Instance.data;
        Assert.Equal(0f, data.aniDataNormal!.txt);
        Assert.Equal(1f, data.aniDataNormal.gray);
        Assert.Equal(BPGameOverCtrl.MaxWaitSeconds, data.aniDataNormal.revive);
        Assert.NotNull(data.aniDataDaily);
        Assert.False(data.reviveRule!.isAnd);
    }

    /// <summary>
    /// The first read succeeds, then both sources go bad: the remote text does not parse and the
    /// asset is an array, not an object. The fetch must log the failure and leave the earlier
    /// values untouched.
    /// </summary>
    [Fact]
    public void Unreadable_settings_keep_the_last_good_ones()
    {
        Remote("""{"aniDataNormal":{"txt":0.25,"gray":0.5,"revive":3},"reviveRule":{"score":7,"playTimes":1,"isAnd":true}}""");
        var ctrl = BPGameOverCtrl.Instance;
        Assert.Equal(3f, ctrl.data.aniDataNormal!.revive);

        Remote("{not json");
        Resources.RegisterText(BPGameOverCtrl.AssetPath, "[]");
        ctrl.OnFetchRemoteConfig(false);

        Assert.Equal(3f, ctrl.data.aniDataNormal!.revive);
        Assert.Equal(7, ctrl.data.reviveRule!.score);
        Assert.Contains(errors, e => e.EndsWith("error！没有找到gameOverDataMain配置！！！", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no earlier settings to keep, the built-in ones apply. They offer a revive even at score
    /// 0 with no games recorded.
    /// </summary>
    [Fact]
    public void A_first_read_with_no_readable_source_gives_the_built_in_settings()
    {
        RemoteConfigManager.Instance.Source = null;
        Resources.RegisterText(BPGameOverCtrl.AssetPath, "{broken");
        var ctrl = BPGameOverCtrl.Instance;
        Assert.Equal(2f, ctrl.data.aniDataNormal!.revive);
        Assert.True(ctrl.CanShowRevive(0));
        Assert.Contains(errors, e => e.EndsWith("error！没有找到gameOverDataMain配置！！！", StringComparison.Ordinal));
    }
}
