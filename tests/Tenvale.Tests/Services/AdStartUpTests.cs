/*
 * Runs the whole ad start-up of GameAdHelper on a headless host, with the remote configuration
 * served from a JSON file. Start writes that file, installs the local services, runs the setup to
 * its end and returns the manager. The tests then compare what the manager holds with the file or
 * with the shipped configuration.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Services;

/// <summary>The facade's start-up reading the ad configuration from a values file in the data folder.</summary>
public sealed class AdStartUpTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    private AdManager Start(string values)
    {
        var folder = Path.Combine(host.DataPath, LocalCloudRemoteConfig.FolderName);
        Directory.CreateDirectory(folder);
        // The file has to be in place before the local services and the setup run, because the
        // setup reads its records from it.
        File.WriteAllText(Path.Combine(folder, LocalCloudRemoteConfig.ValuesFile), values);
        OutsideServices.UseLocal(host.DataPath);
        // Set after UseLocal, so that the network which is current from then on answers without
        // delay.
        SimulatedAdNetwork.Current.Settings = SimulatedAdSettings.Instant();
        GameAdHelper.Setup();
        Assert.True(host.StepUntil(() => GameAdHelper.SetupFinished, 30));
        return GameAdHelper.Manager!;
    }

    [Fact]
    public void The_channel_record_names_the_remote_ad_records_the_manager_starts_with()
    {
        // The three keys in desktop_max_1 point at other records, here p2 and a2. The 9 and the id
        // rv exist only in those, so finding them proves the redirection. ADMAX in the strategy
        // still matches the placement type admax.
        var m = Start("""
            {"desktop_max_1": {"placementsKey": "p2", "adconfigKey": "a2", "gaKey": "g2"},
             "p2": [{"platform": "android", "type": "admax", "banner_id": "rb", "interstitail_id": "ri", "rewarded_video_id": "rv"}],
             "a2": {"show_interstitial": true, "ad_req_failure_max": 9, "ad_strategy": [{"ad_type": "ADMAX", "videoRate": 1}]}}
            """);
        Assert.True(m.isReady);
        Assert.Equal(9, m.adConfig!.ad_req_failure_max);
        Assert.True(host.StepUntil(GameAdHelper.IsRewardVideoReady, 60));
        Assert.Equal("rv", m.adDisplay!.adItems[0].idVideo);
        Assert.False(GameAdHelper.IsInterstitialReady());
    }

    /// <summary>
    /// Both files are valid JSON; the damage sits inside the string values. The first breaks the
    /// channel record, the second has unreadable placements and a configuration that parses but
    /// gives a number where the strategy list belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"desktop_max_1": "{broken"}""")]
    [InlineData("""{"placements": "[{", "adconfig": "{\"ad_strategy\": 5}"}""")]
    public void Unreadable_or_unusable_remote_records_fall_back_to_the_shipped_configuration(string values)
    {
        using var log = new LogCapture();
        var m = Start(values);
        Assert.True(m.isReady);
        Assert.Equal(5, m.adConfig!.ad_req_failure_max);
        Assert.Equal("sim-interstitial", AdPlacementTools.GetPlacement("admax")!.interstitail_id);
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void A_strategy_naming_only_an_unknown_network_starts_with_no_items_and_says_so_once()
    {
        using var log = new LogCapture();
        var m = Start("""{"adconfig": {"ad_strategy": [{"ad_type": "nosuch", "videoRate": 1}]}, "placements": [{"platform": "android", "type": "admax", "banner_id": "x"}]}""");
        // The extra frames would show a complaint that is repeated on each update; Assert.Single
        // then allows just one.
        host.Step(3);
        Assert.True(m.isReady);
        Assert.Empty(m.adDisplay!.adItems);
        Assert.Single(log.Errors, e => e.Contains("nosuch", StringComparison.Ordinal));
        Assert.False(GameAdHelper.IsRewardVideoReady());
    }
}
