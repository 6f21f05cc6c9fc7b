using System.Globalization;
using Tenvale.Engine;

namespace QVSdk;

/// <summary>The ad networks; the names are the keys of the ad configuration.</summary>
public enum AdType
{
    undefine = 0,
    facebook = 1,
    admob = 2,
    yandex = 3,
    engineads = 4,
    admopub = 5,
    admax = 6,
}

/// <summary>The toolbox of the ad layer.</summary>
public static partial class AdTools
{
    public const string Module = "qvsdk.ads";

    private static Func<double>? randomSource;

    /// <summary>The uniform source in [0, 1) of the weighted choices; tests set their own, null restores the shared one.</summary>
    public static Func<double> RandomSource
    {
        get => randomSource ?? Random.Shared.NextDouble;
        set => randomSource = value;
    }

    [ResetAfterRun]
    private static void Forget() => randomSource = null;

    public static void Log(string text) => QVLog.Info(Module, text);

    /// <summary>Whether <see cref="Log"/> writes: callers build their texts only then.</summary>
    public static bool Logging => QVLog.IsAllow(QVLog.Enable_Info);

    /// <summary>Whole seconds since 1970-01-01 UTC on the game clock, cut toward zero; 64-bit, so it outlasts 2038.</summary>
    public static long UnixTimestamp() => (long)Math.Truncate((GameClock.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>The member named by the text (case ignored) or by its decimal value; anything else throws.</summary>
    public static T ParseEnum<T>(string value) where T : struct, Enum
        => TryParseEnum<T>(value, out var result) ? result : throw new ArgumentException("'" + value + "' names no " + typeof(T).Name);

    public static bool TryParseEnum<T>(string? value, out T result) where T : struct, Enum
    {
        result = default;
        if (string.IsNullOrWhiteSpace(value))
            return false;
        var text = value.Trim();
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            // A number naming no member is as unknown as a misspelt name.
            result = (T)Enum.ToObject(typeof(T), n);
            return Enum.IsDefined(result);
        }
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                result = Enum.Parse<T>(name);
                return true;
            }
        }
        return false;
    }

    /// <summary>A weighted choice of an index, walking the array in its order; −1 for none, the last index when the walk ends.</summary>
    public static int HitProbability(double[]? rates)
    {
        if (rates is not { Length: > 0 })
            return -1;
        double sum = 0;
        foreach (var r in rates)
            sum += r;
        double x = sum * RandomSource();
        for (int i = 0; i < rates.Length; i++)
        {
            if (x < rates[i])
                return i;
            x -= rates[i];
        }
        return rates.Length - 1;
    }
}
