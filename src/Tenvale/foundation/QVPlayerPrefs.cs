using Tenvale;
using Tenvale.Engine;

namespace QVSdk;

/// <summary>
/// The one door to the settings store. A flag is the integer 1 or 0 under its key. The Save operations store and ask
/// for a commit: during a frame the flush comes once at the frame's end, together with everything else the frame
/// changed (<see cref="SaveCommit"/>).
/// </summary>
public static class QVPlayerPrefs
{
    private static SettingsStore Store => SettingsStore.Current;

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static bool GetBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>A record as its field-name JSON text, written without garbage once warm (see <see cref="SettingsStore.SetRecord"/>).</summary>
    public static void SetRecord(string key, object record) => Store.SetRecord(key, record);

    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SaveInt(string key, int value)
    {
        SetInt(key, value);
        SaveCommit.Request();
    }

    public static void SaveBool(string key, bool value)
    {
        SetBool(key, value);
        SaveCommit.Request();
    }

    /// <summary>Stores and asks for a commit; never throws. A failure seen here is reported to analytics (the store logs it).</summary>
    public static void SaveString(string key, string value)
    {
        try
        {
            SetString(key, value);
            if (SaveCommit.Request())
                return;
            // The store has said so, once for a run of failed saves.
        }
        catch (Exception ex)
        {
            QVLog.Error("SaveString " + key + ": " + ex.Message);
        }
        MyGameAnalytics.LogEvent("PlayerPrefs_runOutOfMemory");
    }

    public static void Save() => SaveCommit.Request();

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
