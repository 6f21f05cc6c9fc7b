namespace Tenvale.Engine;

/// <summary>
/// The one commit point of the player's records. Code that changed records asks for a commit; inside a batch (every
/// frame is one, and so is each application notice) the request waits for the batch's end, where the writers first
/// bring their records up to date in the settings store's memory and the store is then flushed once. Everything one
/// frame changed therefore reaches the disk in one atomic write of the store, before the frame is drawn; a kill
/// leaves all of it or none. Outside a batch a request commits at once.
/// </summary>
public static class SaveCommit
{
    private static readonly List<Action> writers = [];
    private static int depth;
    private static bool pending;

    /// <summary>A commit was asked for and has not been made yet.</summary>
    public static bool Pending => pending;

    /// <summary>How many commits were made since the host started (each is one flush of the store).</summary>
    public static long Commits { get; private set; }

    /// <summary>The last commit's flush failed; the file on disk still holds the commit before it.</summary>
    public static bool LastFailed { get; private set; }

    /// <summary>Adds a writer run at every commit before the flush (it writes what changed into the store's memory).</summary>
    public static void AddWriter(Action writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (!writers.Contains(writer))
            writers.Add(writer);
    }

    public static void RemoveWriter(Action writer) => writers.Remove(writer);

    /// <summary>
    /// Asks for a commit: at the end of the running batch, or now when none runs. False only when a commit made now
    /// could not be written.
    /// </summary>
    public static bool Request()
    {
        pending = true;
        return depth > 0 || Commit();
    }

    /// <summary>Starts a batch; requests made until the matching <see cref="EndBatch"/> commit once, at its end.</summary>
    public static void BeginBatch() => depth++;

    /// <summary>Ends a batch; the outermost end commits when a commit was asked for. False when that commit failed.</summary>
    public static bool EndBatch()
    {
        if (depth > 0)
            depth--;
        return depth > 0 || !pending || Commit();
    }

    /// <summary>Runs the writers and flushes the store once, whether or not a commit was asked for.</summary>
    public static bool Commit()
    {
        pending = false;
        // A writer may ask again while it writes; that is part of this commit.
        depth++;
        try
        {
            for (int i = 0; i < writers.Count; i++)
            {
                try
                {
                    writers[i]();
                }
                catch (Exception e)
                {
                    // One faulty writer must not keep the others' records off the disk.
                    Guard.Report(e, null);
                }
            }
        }
        finally
        {
            depth--;
        }
        pending = false;
        Commits++;
        bool ok = SettingsStore.Current.Save();
        LastFailed = !ok;
        return ok;
    }

    internal static void Reset()
    {
        writers.Clear();
        depth = 0;
        pending = false;
        Commits = 0;
        LastFailed = false;
    }
}
