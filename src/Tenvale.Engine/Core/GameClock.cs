namespace Tenvale.Engine;

/// <summary>The one source of "now". Tests replace <see cref="Provider"/> with a <see cref="ManualClock"/>.</summary>
public static class GameClock
{
    private static TimeProvider provider = TimeProvider.System;

    /// <summary>The clock in use; setting null restores the system clock.</summary>
    public static TimeProvider Provider
    {
        get => provider;
        set => provider = value ?? TimeProvider.System;
    }

    /// <summary>Local date and time.</summary>
    public static DateTime Now => Provider.GetLocalNow().DateTime;

    /// <summary>Universal date and time.</summary>
    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;

    /// <summary>Local date at midnight.</summary>
    public static DateTime Today => Now.Date;
}

/// <summary>A clock that stands still until a test sets or advances it. Its local zone is UTC unless given.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly TimeZoneInfo zone;
    private DateTimeOffset utcNow;

    public ManualClock(DateTimeOffset utcNow, TimeZoneInfo? localZone = null)
    {
        zone = localZone ?? TimeZoneInfo.Utc;
        this.utcNow = utcNow.ToUniversalTime();
    }

    /// <summary>A clock showing <paramref name="localNow"/> in its local zone.</summary>
    public ManualClock(DateTime localNow, TimeZoneInfo? localZone = null)
        : this(DateTimeOffset.MinValue, localZone) => SetLocal(localNow);

    public override TimeZoneInfo LocalTimeZone => zone;

    public override DateTimeOffset GetUtcNow() => utcNow;

    public void SetUtc(DateTimeOffset value) => utcNow = value.ToUniversalTime();

    /// <summary>Sets the clock so that its local time reads <paramref name="localNow"/>.</summary>
    public void SetLocal(DateTime localNow)
    {
        var unspecified = DateTime.SpecifyKind(localNow, DateTimeKind.Unspecified);
        var utc = TimeZoneInfo.ConvertTimeToUtc(unspecified, zone);
        utcNow = new DateTimeOffset(utc, TimeSpan.Zero);
    }

    public void Advance(TimeSpan by) => utcNow += by;
}
