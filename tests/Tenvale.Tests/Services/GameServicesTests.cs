/*
 * Boots the whole game headlessly from its composition root and steps frames until the analytics
 * service reports ready and the first game has started. The events are then read back from the
 * local cloud sink, and the start-up steps are compared with their expected order. Clock and
 * settings are process-wide, so they are put back after the test.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale.Tests.Services;

/// <summary>The game booted through its composition root reaching "analytics ready" through the service layer.</summary>
public sealed class GameServicesTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tenvale-services-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    public GameServicesTests() => Directory.CreateDirectory(dataDir);

    /// <summary>
    /// The host goes first, so nothing is still running when the shared statics are reset and the
    /// folder is deleted.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        SettingsStore.Current = SettingsStore.InMemory();
        GameClock.Provider = TimeProvider.System;
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void A_booted_game_reaches_analytics_ready_through_the_start_up_and_its_start_events_reach_the_cloud_sink()
    {
        GameClock.Provider = new ManualClock(new DateTime(2026, 12, 27, 9, 30, 0));
        host = HeadlessHost.Create(GameRoot.Build, dataDir);
        var sink = ((LocalCloudAnalytics)OutsideServices.Cloud!.Analytics).Sink;
        // Stays -1 if the event never fires, which fails the check below; a value above 1 shows
        // that readiness came after the first frame.
        int readyFrame = -1;
        EventCenter.AddListener(BlockPEventType.FirebaseInit, () => readyFrame = Time.frameCount);
        Assert.True(host.StepUntil(() => GameManager.isFirebaseInit, 600));
        // The first game starts when the loading screen is gone.
        host.StepUntil(() => sink.Recent.Any(r => r.Name == "Game_StartCount"), 1200);
        var names = sink.Recent.Select(r => r.Name).ToList();
        Assert.True(readyFrame > 1);
        Assert.Contains("New_First_Game_Start", names);
        Assert.Contains("Game_StartCount", names);
        Assert.True(CMPMgr.Instance.isInit);
        // Compares the exact sequence: adding, dropping or reordering a start-up step means
        // changing this list.
        Assert.Equal(["channel", "cloud check", "remote configuration", "configuration", "consent", "set-up callback", "dealing rule"], QVSdkManager.Instance.Steps);
    }
}
