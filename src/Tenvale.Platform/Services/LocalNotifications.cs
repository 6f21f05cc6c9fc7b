/*
 * Keeps a list of pending reminders that is filled from a JSON file at construction and written
 * back whenever an entry is added, cancelled, delivered or dropped. Schedule makes sure a ticker
 * object exists, the ticker calls Tick each frame, and Tick takes one due entry out, shows its
 * toast and raises Received. A click on the toast goes through Open, which records the entry and
 * raises Opened, while ToastLife hides an unclicked toast. The toast, its timer and the ticker all
 * refer back to the same center, so Dispose takes them down and clears the events.
 */
using System.Globalization;
using System.Text.Json;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace QVSdk;

/// <summary>A notification channel's settings.</summary>
public sealed class NotificationChannel
{
    public string Id = "";
    public string Name = "";
    public string Description = "";
    public string? Group;
    public int Importance;
    public bool CanBypassDnd;
    public bool CanShowBadge;
    public bool EnableLights;
    public bool EnableVibration;
    public long[]? VibrationPattern;
    public int LockScreenVisibility;
}

/// <summary>One scheduled local notification; <see cref="FireTime"/> is local time.</summary>
public sealed class LocalNotification
{
    /// <summary>
    /// Schedule overwrites this with its own counter, so a value set by the caller is lost.
    /// </summary>
    public int Id;
    public string Title = "";
    public string Text = "";
    public string? SmallIcon;
    public string? LargeIcon;
    /// <summary>
    /// Compared directly with GameClock.Now and stored without a zone, so it must be on the same
    /// clock.
    /// </summary>
    public DateTime FireTime;
    public int Number;
    public bool ShouldAutoCancel;
    public string ChannelId = "";
}

/// <summary>The local notification facility.</summary>
public interface INotificationCenter : IDisposable
{
    void RegisterChannel(NotificationChannel channel);

    void CancelAllNotifications();

    /// <summary>Schedules <paramref name="notification"/> on <paramref name="channelId"/>; answers its identifier.</summary>
    int Schedule(LocalNotification notification, string channelId);

    /// <summary>A notification arrived while the game runs.</summary>
    event Action<LocalNotification>? Received;

    /// <summary>The player opened the game from a notification (on the desktop: clicked its toast).</summary>
    event Action<LocalNotification>? Opened;

    /// <summary>The notification the game was last opened from; none when it was not.</summary>
    LocalNotification? GetLastNotificationIntent();
}

/// <summary>
/// Notifications on the desktop: the schedule lives in "notifications.json" in the data folder (memory only without
/// one). While the game runs, a notification that falls due shows as a toast at the top of the window for a few
/// seconds and is reported as received; clicking the toast counts as opening the game from it. Notifications that
/// fell due while the game was closed are not shown: they are counted in one log line at start and dropped.
/// </summary>
public sealed class LocalNotificationCenter : INotificationCenter
{
    public const string FileName = "notifications.json";
    public const string TickerName = "NotificationCentre";
    public const int ToastSortingOrder = 1200;
    public const float ToastSeconds = 6f;

    /// <summary>
    /// Null means memory only: Load and Save then return at once.
    /// </summary>
    private readonly string? file;
    /// <summary>
    /// Kept in the order of scheduling, not of fire time, which is why Tick looks through the
    /// entries instead of testing just the first.
    /// </summary>
    private readonly List<LocalNotification> pending = [];
    private readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Saved with the list so that identifiers go on counting in the next run; cancelling does not
    /// set it back.
    /// </summary>
    private int nextId = 1;
    private LocalNotification? lastIntent;
    private NotificationTicker? ticker;

    public LocalNotificationCenter(string? dataDir)
    {
        if (dataDir is not null)
            file = Path.Combine(Path.GetFullPath(dataDir), FileName);
        Load();
        // Runs before the ticker exists, so no missed entry can reach Tick and pop up as a toast.
        // An entry due exactly now counts as missed too.
        int missed = pending.RemoveAll(n => n.FireTime <= GameClock.Now);
        if (missed > 0)
        {
            EngineLog.Log(missed.ToString(CultureInfo.InvariantCulture) + " reminder(s) fell due while the game was closed; not shown");
            Save();
        }
        EnsureTicker();
    }

    public event Action<LocalNotification>? Received;

    public event Action<LocalNotification>? Opened;

    /// <summary>
    /// A live view of the list, not a copy: it changes as Tick, Schedule and CancelAllNotifications
    /// run.
    /// </summary>
    public IReadOnlyList<LocalNotification> Pending => pending;

    public IReadOnlyDictionary<string, NotificationChannel> Channels => channels;

    /// <summary>The toast on screen; none when no toast shows.</summary>
    public GameObject? Toast { get; private set; }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        // A second channel with the same Id replaces the first. Channels stay in memory and are
        // not written by Save.
        channels[channel.Id] = channel;
    }

    public void CancelAllNotifications()
    {
        // Leaves the ticker and a toast already on screen alone; only entries still waiting are
        // dropped.
        pending.Clear();
        Save();
    }

    public int Schedule(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        // The identifier and channel are set before Save, because both go into the file. The list
        // holds the caller's own object, so a later change to it shows in the toast and in the
        // next save.
        notification.Id = nextId++;
        notification.ChannelId = channelId ?? "";
        pending.Add(notification);
        Save();
        EnsureTicker();
        return notification.Id;
    }

    public LocalNotification? GetLastNotificationIntent() => lastIntent;

    /// <summary>Delivers what fell due: the first due notification per frame shows its toast.</summary>
    public void Tick()
    {
        if (pending.Count == 0)
            return;
        var now = GameClock.Now;
        for (int i = 0; i < pending.Count; i++)
        {
            var n = pending[i];
            if (n.FireTime > now)
                continue;
            // Removed and saved before anyone is told, so a handler of Received may schedule or
            // cancel freely, and a restart does not bring the entry back. The return below ends
            // the loop, so the index never runs on over the shortened list; with two entries due,
            // the second waits for the next Tick.
            pending.RemoveAt(i);
            Save();
            ShowToast(n);
            Received?.Invoke(n);
            return;
        }
    }

    /// <summary>What a click on the toast does: the game counts as opened from the notification.</summary>
    public void Open(LocalNotification n)
    {
        // Set before Opened is raised, so a handler that asks GetLastNotificationIntent already
        // gets this notification.
        lastIntent = n;
        HideToast();
        Opened?.Invoke(n);
    }

    public void Dispose()
    {
        // Pending entries are neither cleared nor saved here; those already in the file are there
        // for the next center to load.
        HideToast();
        if (ticker != null)
            Object.Destroy(ticker.gameObject);
        ticker = null;
        Received = null;
        Opened = null;
    }

    private void EnsureTicker()
    {
        // The ticker is made only when something is pending, none exists yet and a game host is
        // running. Without a host the schedule still works, but Tick has to be called from
        // elsewhere.
        if (pending.Count == 0 || ticker != null || GameHost.Current is null)
            return;
        var go = new GameObject(TickerName);
        // The ticker must outlive a scene change, or pending reminders would stop being checked.
        Object.DontDestroyOnLoad(go);
        ticker = go.AddComponent<NotificationTicker>();
        ticker.Center = this;
    }

    private void ShowToast(LocalNotification n)
    {
        // Takes the old toast away first, so Toast refers to one at most. Without a host nothing
        // is drawn, yet Tick still raises Received.
        HideToast();
        if (GameHost.Current is null)
            return;
        var canvas = Canvas.Create("NotificationToast");
        canvas.sortingOrder = ToastSortingOrder;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        Object.DontDestroyOnLoad(canvas.gameObject);
        var card = UIBuild.Image("Card", canvas.transform, new Vector2(1080f, 230f), new Color(0.13f, 0.16f, 0.32f, 0.97f));
        // Anchors and pivot sit at the top centre, so the offset of -40 hangs the card 40 units
        // below the top edge.
        card.transform.anchorMin = new Vector2(0.5f, 1f);
        card.transform.anchorMax = new Vector2(0.5f, 1f);
        card.transform.pivot = new Vector2(0.5f, 1f);
        card.transform.anchoredPosition = new Vector2(0f, -40f);
        // Half the card's width less half the strip's, 540 - 8 = 532, puts the strip flush with
        // the left edge.
        UIBuild.Image("Accent", card.transform, new Vector2(16f, 230f), new Color(0.99f, 0.73f, 0.15f, 1f)).transform.anchoredPosition = new Vector2(-532f, 0f);
        var title = UIBuild.Label("Title", card.transform, new Vector2(980f, 80f), n.Title, 46, TextAnchor.MiddleLeft, Color.white);
        title.transform.anchoredPosition = new Vector2(10f, 55f);
        var text = UIBuild.Label("Text", card.transform, new Vector2(980f, 120f), n.Text, 36, TextAnchor.UpperLeft, new Color(0.8f, 0.84f, 1f, 1f));
        text.transform.anchoredPosition = new Vector2(10f, -40f);
        // The labels already hold the plain text, so without a writer they simply keep it.
        WriteText?.Invoke(title, n.Title);
        WriteText?.Invoke(text, n.Text);
        var button = card.gameObject.AddComponent<Button>();
        // The click keeps hold of the notification itself, which has already left the pending
        // list.
        button.onClick.AddListener(() => Open(n));
        var life = canvas.gameObject.AddComponent<ToastLife>();
        life.Left = ToastSeconds;
        life.Center = this;
        // The canvas object is the root, so destroying it also removes the card, the button and
        // the timer.
        Toast = canvas.gameObject;
    }

    /// <summary>How the toast's labels get their text (the game shapes right-to-left words); none sets it plainly.</summary>
    public static Action<Label, string>? WriteText { get; set; }

    /// <summary>
    /// WriteText is static and would otherwise carry one run's callback into the next.
    /// </summary>
    [ResetAfterRun]
    private static void Forget() => WriteText = null;

    internal void HideToast()
    {
        if (Toast != null)
            Object.Destroy(Toast);
        Toast = null;
    }

    private void Load()
    {
        if (file is null || !File.Exists(file))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            // Raised to at least 1, so a stored 0 or negative number cannot become an identifier.
            if (root.TryGetProperty("nextId", out var id) && id.TryGetInt32(out int next))
                nextId = Math.Max(1, next);
            if (!root.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
                return;
            foreach (var e in items.EnumerateArray())
            {
                // A missing "fireTime" throws and ends in the catch below, which empties the whole
                // list, whereas a text that is no date skips just its own entry. Any zone mark is
                // dropped further down: "09:00:00Z" becomes 09:00 on the local clock.
                var fire = e.GetProperty("fireTime").GetString();
                if (!DateTime.TryParse(fire, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
                    continue;
                pending.Add(new LocalNotification
                {
                    Id = e.TryGetProperty("id", out var i) && i.TryGetInt32(out int v) ? v : 0,
                    Title = Str(e, "title") ?? "",
                    Text = Str(e, "text") ?? "",
                    SmallIcon = Str(e, "smallIcon"),
                    LargeIcon = Str(e, "largeIcon"),
                    FireTime = DateTime.SpecifyKind(at, DateTimeKind.Unspecified),
                    Number = e.TryGetProperty("number", out var num) && num.TryGetInt32(out int nn) ? nn : 0,
                    ShouldAutoCancel = e.TryGetProperty("autoCancel", out var ac) && ac.ValueKind == JsonValueKind.True,
                    ChannelId = Str(e, "channel") ?? "",
                });
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException)
        {
            // Entries read before the error are dropped as well, so a half-read schedule is never
            // used. The file itself stays untouched until the next Save.
            EngineLog.LogError(FileName + " could not be read (" + ex.GetType().Name + "); no reminder is pending");
            pending.Clear();
        }
    }

    /// <summary>
    /// Gives null for a missing property or one that is not a string; the icons stay null, the
    /// other texts fall back to empty.
    /// </summary>
    private static string? Str(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private void Save()
    {
        if (file is null)
            return;
        try
        {
            using var stream = new MemoryStream();
            // The inner block ends the writer before the bytes are taken, since disposing it
            // flushes what it still buffers into the stream.
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("nextId", nextId);
                w.WriteStartArray("items");
                foreach (var n in pending)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", n.Id);
                    w.WriteString("title", n.Title);
                    w.WriteString("text", n.Text);
                    if (n.SmallIcon is not null)
                        w.WriteString("smallIcon", n.SmallIcon);
                    if (n.LargeIcon is not null)
                        w.WriteString("largeIcon", n.LargeIcon);
                    // Whole seconds only: 09:00:00.7 comes back as 09:00:00 after a restart.
                    w.WriteString("fireTime", n.FireTime.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
                    w.WriteNumber("number", n.Number);
                    w.WriteBoolean("autoCancel", n.ShouldAutoCancel);
                    w.WriteString("channel", n.ChannelId);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Written beside the real file and then moved over it, so a write that breaks off
            // leaves the earlier schedule readable.
            var tmp = file + ".tmp";
            File.WriteAllBytes(tmp, stream.ToArray());
            File.Move(tmp, file, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The schedule in memory carries on after a failed write; the next change tries again.
            EngineLog.LogError(FileName + " could not be written (" + ex.GetType().Name + ")");
        }
    }
}

/// <summary>Checks the schedule once a frame.</summary>
internal sealed class NotificationTicker : MonoBehaviour
{
    public LocalNotificationCenter? Center;

    protected override void Update() => Center?.Tick();
}

/// <summary>Takes the toast away after its time, counted in real seconds.</summary>
internal sealed class ToastLife : MonoBehaviour
{
    /// <summary>
    /// Set by ShowToast right after the component is added.
    /// </summary>
    public float Left;
    public LocalNotificationCenter? Center;

    protected override void Update()
    {
        // Unscaled time keeps the countdown running while the game is paused or slowed.
        Left -= Time.unscaledDeltaTime;
        if (Left <= 0f)
            Center?.HideToast();
    }
}
