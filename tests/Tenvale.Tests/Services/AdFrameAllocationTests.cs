/*
 * Requires that 120 engine frames allocate zero bytes on the test's thread while both ready checks
 * are asked each frame. One case runs the simulated ad network; the other puts a FakeMediation in
 * its place, and rewarded videos do not become ready. Setup, a request and 60 frames come before
 * the measurement, so one-off allocations stay out of the count.
 */
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale.Tests.Services;

/// <summary>The ad layer's frames allocate nothing once warm: the event relay, a request waiting for the SDK, polling.</summary>
public sealed class AdFrameAllocationTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_warm_frame_with_the_ads_up_or_waiting_for_their_sdk_allocates_nothing(bool networkStarts)
    {
        QVSdk.OutsideServices.UseLocal(null);
        SimulatedAdNetwork.Current.Settings = SimulatedAdSettings.Instant();
        if (!networkStarts)
            QVSdk.OutsideServices.Mediation = new FakeMediation();
        GameAdHelper.Setup();
        Assert.True(host.StepUntil(() => GameAdHelper.SetupFinished, 30));
        host.Step(10);
        // Confirms that the two cases really measure different states.
        Assert.Equal(networkStarts, GameAdHelper.IsRewardVideoReady());
        GameAdHelper.RequestAd();
        for (int i = 0; i < 60; i++)
        {
            // The store's video pages ask every frame.
            GameAdHelper.IsRewardVideoReady();
            host.Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            GameAdHelper.IsRewardVideoReady();
            GameAdHelper.IsInterstitialReady();
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
