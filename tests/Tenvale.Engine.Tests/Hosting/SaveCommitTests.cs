/*
 * Checks when settings changes reach the disk. Code changes SettingsStore.Current and calls
 * SaveCommit.Request; inside a frame the requests are gathered into one commit, after the
 * registered writers have run. Each test reopens the folder as a separate store to see what was
 * really written.
 */
namespace Tenvale.Engine.Tests.Hosting;

public sealed class SaveCommitTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessHost host;

    public SaveCommitTests() => host = HeadlessHost.Create(dataPath: dir.Path);

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    // Two records a frame changes at different moments, each asking for its save at once.
    private sealed class TwoRecords : MonoBehaviour
    {
        public int n;

        protected override void Update()
        {
            // Zero means nothing to save, so an idle frame makes no request.
            if (n == 0)
                return;
            SettingsStore.Current.SetInt("coins", n);
            SaveCommit.Request();
        }

        protected override void LateUpdate()
        {
            if (n == 0)
                return;
            SettingsStore.Current.SetInt("mark", n);
            SaveCommit.Request();
            // Cleared in LateUpdate, after both methods have used the value, so one assignment
            // causes changes in a single frame.
            n = 0;
        }
    }

    private static SettingsStore Disk(string path) => SettingsStore.OpenFolder(path);

    [Fact]
    public void What_one_frame_changes_reaches_the_disk_in_one_flush_after_the_writers_and_an_idle_frame_writes_nothing()
    {
        var records = new GameObject("Records").AddComponent<TwoRecords>();
        int written = 0;
        SaveCommit.AddWriter(() => SettingsStore.Current.SetInt("writer", ++written));
        // An idle step first, to take the commit count as a baseline.
        host.Step();
        long idle = SaveCommit.Commits;

        records.n = 7;
        host.Step();

        Assert.Equal(idle + 1, SaveCommit.Commits);
        var disk = Disk(dir.Path);
        Assert.Equal(7, disk.GetInt("coins"));
        Assert.Equal(7, disk.GetInt("mark"));
        // The writer has run once in all: not in the idle step before, and once for the two
        // requests of the busy frame.
        Assert.Equal(1, disk.GetInt("writer"));
        host.Step(5);
        Assert.Equal(idle + 1, SaveCommit.Commits);
    }

    [Fact]
    public void Ending_the_host_without_quit_keeps_only_what_was_committed()
    {
        SettingsStore.Current.SetInt("kept", 1);
        // Outside a frame the commit doesn't wait: "kept" is stored, while "lost", set on the
        // following line, is not.
        SaveCommit.Request();
        SettingsStore.Current.SetInt("lost", 2);
        // Had Dispose run the writers and committed, "lost" would be on disk as 3.
        SaveCommit.AddWriter(() => SettingsStore.Current.SetInt("lost", 3));
        host.Dispose();

        var disk = Disk(dir.Path);
        Assert.Equal(1, disk.GetInt("kept"));
        Assert.False(disk.HasKey("lost"));
    }
}
