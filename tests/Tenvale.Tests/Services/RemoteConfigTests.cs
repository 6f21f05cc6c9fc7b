/*
 * Covers how ad placements, ad strategy and other settings are parsed, and how the local
 * remote-configuration source fetches, caches and keeps its values. Values come from a JSON file
 * in the host's data folder, from in-memory server values or from defaults. Most fetches go
 * through the shared RemoteConfigManager, whose answer arrives only while the host is stepped. A
 * manual clock starting at a fixed time moves the cache past its one-hour limit without waiting.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Services;

/// <summary>The configuration records and the remote configuration served from the data folder.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    private static readonly DateTimeOffset T0 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly ManualClock clock = new(T0);

    public RemoteConfigTests()
    {
        GameClock.Provider = clock;
        // All log levels are on because some tests assert on captured lines.
        QVLog.SetLogType(QVLog.Enable_ALL);
    }

    public void Dispose()
    {
        GameClock.Provider = TimeProvider.System;
        host.Dispose();
    }

    private string Folder => Path.Combine(host.DataPath, LocalCloudRemoteConfig.FolderName);

    /// <summary>
    /// Overwrites the values file, which plays the server: the next fetch that is not answered from
    /// the cache reads the new content.
    /// </summary>
    private void WriteValues(string json)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, LocalCloudRemoteConfig.ValuesFile), json);
    }

    /// <summary>Fetches through the manager as the game does; answers the outcome and the frames it took.</summary>
    private (bool Success, int Calls, int Frames) Fetch(LocalCloudRemoteConfig cloud)
    {
        var rc = RemoteConfigManager.Instance;
        // Replaces the source on the shared manager, so each Fetch talks to the instance it was
        // given, even after an earlier test step used another.
        rc.Setup(new FirebaseRemoteConfig(cloud));
        int calls = 0;
        bool success = false;
        rc.FetchData(ok =>
        {
            calls++;
            success = ok;
        });
        // The callback must not run inside FetchData; the first answer may come on a later frame.
        Assert.Equal(0, calls);
        int frames = 0;
        // Gives up after 10 frames, so a missing answer returns Calls 0 and Success false instead
        // of hanging.
        while (calls == 0 && frames < 10)
        {
            host.Step();
            frames++;
        }
        // Extra frames after the answer, so that a second callback would show up as Calls above 1.
        host.Step(3);
        return (success, calls, frames);
    }

    [Theory]
    [InlineData("android", "a-banner")]
    [InlineData("ios", "i-banner")]
    [InlineData("windows", null)]
    [InlineData("", null)]
    public void A_placement_is_found_by_exact_platform_and_type(string platform, string? banner)
    {
        // The "ADMAX" row comes before the "admax" one on the same platform; getting "a-banner"
        // and not "upper" proves that type is matched by case.
        AdPlacementTools.Init([
            new AdPlacement { platform = "ios", type = "admax", banner_id = "i-banner" },
            new AdPlacement { platform = "android", type = "ADMAX", banner_id = "upper" },
            new AdPlacement { platform = "android", type = "admax", banner_id = "a-banner" },
        ]);
        Assert.Equal(banner, AdPlacementTools.GetPlacement(platform, "admax")?.banner_id);
        // An empty list is refused with false.
        Assert.False(AdPlacementTools.Init([]));
        Assert.Equal("android", AdPlacementTools.PlatformName);
    }

    [Fact]
    public void The_strategy_parses_names_in_any_case_skips_undefine_and_unknown_rows_and_takes_the_first_row()
    {
        var config = QVJsonTools.FromJson<AdConfig>("""
            {"ad_strategy":[{"ad_type":"admax","bannerRate":5},{"ad_type":"undefine"},{"ad_type":"nosuch","bannerRate":9},
                            {"ad_type":"ADMAX","bannerRate":7,"videoRate":3},{"ad_type":"1","interstitialRate":4}],
             "ad_break":true,"ad_break_type":["admax"]}
            """);
        using var log = new LogCapture();
        // Five rows give three entries: "undefine" is dropped silently, "nosuch" is dropped with
        // one logged error, "ADMAX" counts as a second admax, and the number "1" resolves to
        // facebook.
        Assert.Equal([AdType.admax, AdType.admax, AdType.facebook], config.GetAdTypeList());
        Assert.Single(log.Errors, e => e.Contains("nosuch", StringComparison.Ordinal));
        Assert.Equal(5, config.GetBannerRate(AdType.admax));
        // The first admax row has no videoRate, so the answer is 0; the 3 in the later "ADMAX" row
        // is not used to fill the gap.
        Assert.Equal(0, config.GetVideoRateRate(AdType.admax));
        Assert.Equal(4, config.GetInterstitialRateRate(AdType.facebook));
        // A type without a row has rate 0.
        Assert.Equal(0, config.GetBannerRate(AdType.yandex));
        Assert.True(config.ShowAdBreak("admax"));
        // Unlike ad_type, the ad break names are compared by exact case.
        Assert.False(config.ShowAdBreak("AdMax"));
        Assert.Empty(new AdConfig().GetAdTypeList());
        Assert.False(new AdConfig().IsValid());
        // Numeric text is accepted only if it is a defined member: 6 is admax, while 99 throws.
        Assert.Equal(AdType.admax, AdTools.ParseEnum<AdType>("6"));
        Assert.Throws<ArgumentException>(() => AdTools.ParseEnum<AdType>("99"));
    }

    [Fact]
    public void A_remote_box_reward_replaces_the_whole_record_and_a_bad_one_falls_back_to_the_built_in()
    {
        var cloud = new LocalCloudRemoteConfig(null) { ServerValues = new() { ["BoxReward"] = """{"isOpen":true}""" } };
        // Read before Fetch gives the manager a source, hence null.
        Assert.Null(RemoteConfigManager.Instance.StringValue("BoxReward"));
        Assert.True(Fetch(cloud).Success);
        Assert.Equal("", RemoteConfigManager.Instance.StringValue("unknown"));
        QVSdkManager.GetBoxRewardRemoteConfig(true);
        QVSdkManager.GetdynamicEffect(true);
        Assert.True(CardData.boxReward!.isOpen);
        // The remote record sets only isOpen. Its missing easy_score becomes 0 and not the
        // built-in 1000, so the record is replaced, not merged.
        Assert.Equal(0, CardData.boxReward.easy_score);

        cloud.ServerValues = new() { ["BoxReward"] = "{broken" };
        // Past the one-hour cache, otherwise the second fetch would answer with the earlier good
        // value.
        clock.Advance(TimeSpan.FromHours(2));
        // The fetch itself succeeds with "{broken", since the value is only text at that point;
        // the fallback to 1000 happens when the record is parsed.
        Assert.True(Fetch(cloud).Success);
        QVSdkManager.GetBoxRewardRemoteConfig(true);
        QVSdkManager.GetdynamicEffect(true);
        Assert.Equal(1000, CardData.boxReward!.easy_score);
        Assert.Equal(0.05f, CardData.dynamicEffect!.dynamicEffect_Times);
    }

    [Fact]
    public void The_shipped_ad_configuration_is_valid_and_the_remote_one_wins_when_set()
    {
        var local = ResourcesTools.Load<TextAsset>("Ad/ad_local")!.text;
        Assert.Equal("desktop", ResourcesTools.Load<TextAsset>("Ad/channel_local")!.text.Trim());
        var fromAsset = new SdkConfig(AdChannel.LocalChannel("desktop"));
        fromAsset.GetLocal(local);
        Assert.True(fromAsset.IsValid());
        Assert.Equal("", fromAsset.ga!.secret_key);

        RemoteConfigManager.Instance.Source = new LocalCloudRemoteConfig(null);
        var cloud = (LocalCloudRemoteConfig)RemoteConfigManager.Instance.Source!;
        // Defaults are readable without a fetch, so GetRemote below works on them directly.
        cloud.SetDefaults(new Dictionary<string, string>
        {
            ["placements"] = """[{"platform":"android","type":"admax","banner_id":"remote-banner"}]""",
            ["adconfig"] = """{"ad_strategy":[{"ad_type":"admax","bannerRate":1}]}""",
            ["ga"] = """{"game_key":"G-123","secret_key":"S-456"}""",
        });
        var remote = new SdkConfig(AdChannel.LocalChannel("desktop"));
        using var log = new LogCapture();
        remote.GetRemote();
        Assert.True(remote.IsValid());
        Assert.Equal("remote-banner", remote.placements![0].banner_id);
        Assert.Equal("S-456", remote.ga!.secret_key);
        Assert.Contains(log.Lines, l => l.Text.Contains("gaJson : ", StringComparison.Ordinal));
        // The line about the ga settings must be logged, but without either key; ToString must
        // leave the secret out too.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("S-456", StringComparison.Ordinal) || l.Text.Contains("G-123", StringComparison.Ordinal));
        Assert.DoesNotContain("S-456", remote.ga.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Values_are_fetched_from_the_file_answered_once_on_a_later_frame_cached_for_an_hour_and_kept_for_the_next_run()
    {
        WriteValues("""{"BoxReward":{"isOpen":false,"easy_score":7},"plain":"text"}""");
        var run1 = new LocalCloudRemoteConfig(host.DataPath);
        var first = Fetch(run1);
        Assert.True(first.Success);
        Assert.Equal(1, first.Calls);
        Assert.True(first.Frames >= 1);
        Assert.Equal("text", run1.GetValue("plain"));
        // A nested object is handed back as its raw JSON text, ready for a record parser, while a
        // plain string comes back without quotes.
        Assert.Equal("""{"isOpen":false,"easy_score":7}""", run1.GetValue("BoxReward"));

        // Within the hour the cache answers, even for a new run.
        WriteValues("""{"plain":"newer"}""");
        clock.Advance(TimeSpan.FromMinutes(59));
        // A new instance over the same folder starts with the stored values and the stored fetch
        // time, so 59 minutes after the first fetch it still answers "text".
        var run2 = new LocalCloudRemoteConfig(host.DataPath);
        Assert.Equal("text", run2.GetValue("plain"));
        Assert.True(Fetch(run2).Success);
        Assert.Equal("text", run2.GetValue("plain"));
        // Now 61 minutes after the first fetch but only 2 after the cached answer. Getting "newer"
        // shows that a cached answer does not restart the hour.
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True(Fetch(run2).Success);
        Assert.Equal("newer", run2.GetValue("plain"));

        // A damaged file reports failure; the values active at the last run stay readable.
        WriteValues("""{"plain": """);
        clock.Advance(TimeSpan.FromHours(2));
        // Another new run, again past the hour, so the fetch must read the damaged file. It is
        // answered once, with failure, and the stored "newer" is not overwritten.
        var run3 = new LocalCloudRemoteConfig(host.DataPath);
        var damaged = Fetch(run3);
        Assert.False(damaged.Success);
        Assert.Equal(1, damaged.Calls);
        Assert.Equal(CloudFetchStatus.Failure, run3.Info.LastFetchStatus);
        Assert.Equal("newer", run3.GetValue("plain"));
    }

    [Fact]
    public void Without_a_values_file_the_fetch_succeeds_with_defaults_only_and_no_source_never_calls_back()
    {
        int calls = 0;
        // With no source set, FetchData drops the callback, so a caller that waits for it needs
        // its own way out.
        RemoteConfigManager.Instance.remoteConfigItem = null;
        RemoteConfigManager.Instance.FetchData(_ => calls++);
        host.Step(3);
        Assert.Equal(0, calls);

        var cloud = new LocalCloudRemoteConfig(host.DataPath);
        cloud.SetDefaults(new Dictionary<string, string> { ["k"] = "default" });
        // No values file was written here: its absence counts as success, unlike a damaged file,
        // and the defaults stay in force.
        Assert.True(Fetch(cloud).Success);
        Assert.Equal("default", cloud.GetValue("k"));
    }
}
