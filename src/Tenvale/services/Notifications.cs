/*
 * Schedules local notifications through the installed notification centre and reports received and
 * opened ones to analytics. The eight-argument SendNotification first runs Init, which resets the
 * channel, builds a scene object that survives scene loads and subscribes to the centre; the
 * request then becomes a fire time and goes to the centre. The running number, the initialised
 * flag and the subscribed centre are static state of one run, cleared by Forget.
 * NotificationSender is the scene half: on a focus gain or the centre's Opened event it asks for
 * the notification that opened the game.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>One requested local notification.</summary>
public sealed class NotificationInfo
{
    public string title = "";
    public string text = "";
    /// <summary>
    /// Days added to today's date: 0 is today, 1 tomorrow, before any shift for a time already
    /// gone.
    /// </summary>
    public int day;
    public int hour;
    public int minute;
    public int second;
    public string? smallIcon;
    public string? largeIcon;
}

/// <summary>
/// Local notifications through the platform's facility (<see cref="OutsideServices.Notifications"/>): one channel,
/// the notifications of a run numbered from 1, and notifications received and opened reported to analytics.
/// </summary>
public class AndroidNotificationSender : MonoBehaviour
{
    public const string ChannelId = "channel_id";
    public const string BehaviourName = "NotificationBehaviour";

    public static bool _isInitialized;
    public static readonly List<NotificationInfo> _notificationInfos = [];
    /// <summary>
    /// The number the next notification gets: raised by one per request, back to 1 whenever the
    /// channel is reset.
    /// </summary>
    public static int _notificationId = 1;

    /// <summary>
    /// The centre whose Received event already has the handler; it keeps a repeated Init on the
    /// same centre from attaching it twice and logging each arrival double.
    /// </summary>
    private static INotificationCenter? subscribed;

    [ResetAfterRun]
    private static void Forget()
    {
        _isInitialized = false;
        _notificationInfos.Clear();
        _notificationId = 1;
        subscribed = null;
    }

    private static INotificationCenter? Center => OutsideServices.Notifications;

    public static void SendNotification(string title, string text, int day, int hour, int minute, int second, string? smallIconId, string? largeIconId)
    {
        try
        {
            // Must come before the scheduling: the first Init cancels everything pending, which
            // would include a notification scheduled ahead of it.
            Init();
            SendNotification(new NotificationInfo
            {
                title = title,
                text = text,
                day = day,
                hour = hour,
                minute = minute,
                second = second,
                smallIcon = smallIconId,
                largeIcon = largeIconId,
            });
        }
        catch (Exception ex)
        {
            QVLog.Error("===============  发送通知出错：" + ex.Message);
        }
    }

    public static void Init()
    {
        if (_isInitialized)
            return;
        ResetNotificationChannel();
        var go = new GameObject(BehaviourName);
        Object.DontDestroyOnLoad(go);
        go.AddComponent<NotificationSender>();
        var center = Center;
        if (center is not null && !ReferenceEquals(center, subscribed))
        {
            subscribed = center;
            center.Received += HandleNotificationReceived;
        }
        // Set last, so an Init that threw part-way is tried again by the next request.
        _isInitialized = true;
    }

    /// <summary>
    /// Drops every pending notification, registers the channel anew and restarts the numbering; the
    /// number goes back to 1 even when there is no centre.
    /// </summary>
    public static void ResetNotificationChannel()
    {
        _notificationId = 1;
        var center = Center;
        if (center is null)
            return;
        center.CancelAllNotifications();
        center.RegisterChannel(new NotificationChannel
        {
            Id = ChannelId,
            Name = "Default Channel",
            Description = "Generic notifications",
            Group = null,
            Importance = 4,
            CanBypassDnd = false,
            CanShowBadge = true,
            EnableLights = true,
            EnableVibration = false,
            VibrationPattern = null,
            LockScreenVisibility = 1,
        });
    }

    /// <summary>Schedules one notification; a time of day already gone today goes to the same time on the next day.</summary>
    public static void SendNotification(NotificationInfo notificationInfo)
    {
        var at = NotificationSender.GetNotificationTime(notificationInfo);
        var now = GameClock.Now;
        // A time equal to now counts as gone. At 21:30, a request for day 0 at 20:00 moves to
        // tomorrow 20:00, while day 1 at 20:00 is still ahead and stays.
        while (at <= now)
            at = at.AddDays(1);
        var n = new LocalNotification
        {
            Title = notificationInfo.title,
            Text = notificationInfo.text,
            SmallIcon = notificationInfo.smallIcon,
            FireTime = at,
            LargeIcon = notificationInfo.largeIcon,
            Number = _notificationId,
            ShouldAutoCancel = true,
        };
        _notificationId++;
        Center?.Schedule(n, ChannelId);
    }

    public static void HandleNotificationReceived(LocalNotification data) => MyGameAnalytics.LogEvent(AnalyticsKey.Game_NotificationReceive);

    /// <summary>
    /// Schedules the listed requests afresh. The reset cancels the pending ones first, so none
    /// shows twice, and each fire time is worked out again from the current day.
    /// </summary>
    public static void ReSendNotification()
    {
        if (!_isInitialized || _notificationInfos.Count == 0)
            return;
        ResetNotificationChannel();
        foreach (var info in _notificationInfos)
            SendNotification(info);
    }
}

/// <summary>The component on "NotificationBehaviour": asks, on every focus gain, whether the game was opened from a notification.</summary>
public sealed class NotificationSender : AndroidNotificationSender
{
    /// <summary>
    /// The centre Start attached to, kept so that OnDestroy detaches from that same one even if
    /// another has been installed since.
    /// </summary>
    private INotificationCenter? listening;

    /// <summary>Today's local date at the notification's time of day, plus its day offset.</summary>
    public static DateTime GetNotificationTime(NotificationInfo notificationInfo)
    {
        // The parts are added rather than set, so a value beyond its usual range carries over:
        // minute 90 means one and a half hours later.
        var at = GameClock.Today.AddDays(notificationInfo.day).AddHours(notificationInfo.hour).AddMinutes(notificationInfo.minute).AddSeconds(notificationInfo.second);
        EngineLog.Log("RegisterNotification:" + at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        return at;
    }

    protected override void Start()
    {
        // A click on the desktop's toast is what opening the game from a notification is there.
        listening = OutsideServices.Notifications;
        if (listening is not null)
            listening.Opened += OnOpened;
    }

    protected override void OnDestroy()
    {
        if (listening is not null)
            listening.Opened -= OnOpened;
        listening = null;
    }

    private void OnOpened(LocalNotification n) => GetLastNotificationIntent();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        EngineLog.Log(">>>>>>>>>>>>>>>>>" + (hasFocus ? "True" : "False"));
        if (hasFocus)
            GetLastNotificationIntent();
    }

    /// <summary>
    /// Logs a click when the centre returns an intent; no centre counts as no intent. Errors end in
    /// the log, so a failing centre cannot disturb the focus change that led here.
    /// </summary>
    public void GetLastNotificationIntent()
    {
        try
        {
            var intent = OutsideServices.Notifications?.GetLastNotificationIntent();
            if (intent is not null)
            {
                MyGameAnalytics.LogEvent(AnalyticsKey.Game_NotificationClick);
                EngineLog.Log("=====NotificationIntent======");
            }
            else
            {
                EngineLog.Log("=====NotificationIntent=====null");
            }
        }
        catch (Exception ex)
        {
            EngineLog.Log("NotificationIntent====ex=" + ex.Message);
        }
    }
}
