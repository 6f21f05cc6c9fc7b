/*
 * Boots the whole game on a headless host and measures the managed memory allocated by 120 stepped
 * and rendered frames, which must be zero. The region written to services.json decides whether the
 * consent form is open meanwhile.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Services;

/// <summary>A warm frame of the booted game with the consent layer and a pending reminder allocates nothing.</summary>
public sealed class ConsentFrameAllocationTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tenvale-consent-alloc-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        SettingsStore.Current = SettingsStore.InMemory();
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }

    [Theory]
    [InlineData("other")]
    [InlineData("EEA")]
    public void A_warm_frame_with_consent_settled_or_its_form_open_and_a_reminder_pending_allocates_nothing(string region)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "services.json"), "{\"consent.region\":\"" + region + "\"}");
        host = HeadlessHost.Create(GameRoot.Build, dataDir);
        Assert.True(host.StepUntil(() => GameManager.isFirebaseInit, 600));
        AndroidNotificationSender.SendNotification("T", "x", 1, 17, 0, 10, null, null);
        // Makes sure each case really measures its own state: the form is on screen for EEA and
        // absent for the other region.
        Assert.Equal(region == "EEA", GameObject.Find(ConsentTemplates.ConsentDialogName) != null);
        // These frames let caches and buffers fill first, so one-off allocations fall outside the
        // measured stretch.
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            host.Render();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            host.Render();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
