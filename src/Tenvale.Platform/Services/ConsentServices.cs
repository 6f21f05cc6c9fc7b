using System.Globalization;
using System.Text.Json;
using Tenvale.Engine;

namespace QVSdk;

/// <summary>
/// The consent plug-in. It answers every request once, later, as a message to the bridge object "CMP":
/// "OnInitSuccess"/"OnInitFaild" for <see cref="Update"/>, "OnUpdated"/"OnInitFaild" for <see cref="Update2"/>,
/// and "InitGame" once after <see cref="InitCMPTools"/>.
/// </summary>
public interface ICmpPlugin
{
    void InitCMPTools(IList<string> testIds, bool flag);

    /// <summary>A status update that may show the consent form.</summary>
    void Update();

    /// <summary>A status refresh that shows no form.</summary>
    void Update2();

    void ResetStatus();

    bool CanRequestAds();

    /// <summary>0 unknown, 1 not required, 2 required, 3 obtained.</summary>
    int getConsentStatus();
}

/// <summary>The TCF preferences the consent plug-in writes (the platform's default shared preferences).</summary>
public interface ITcfPreferences
{
    string GetString(string key, string defaultValue);
}

/// <summary>Whether the network can be reached now.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>A desktop counts as online; <see cref="Offline"/> lets a test or a setting say otherwise.</summary>
public sealed class AlwaysReachable : INetworkReachability
{
    public bool Offline { get; set; }

    public bool IsReachable => !Offline;
}

/// <summary>The consent form of the local plug-in: asks once and answers whether purpose 1 was granted.</summary>
public interface IConsentDialog
{
    /// <summary>Shows the form; <paramref name="answer"/> gets true when the user consented with purpose 1 on.</summary>
    void Ask(Action<bool> answer);
}

/// <summary>
/// The consent plug-in on the desktop. Its state (status and the TCF purpose string) lives in
/// "consent/cmp-state.json" in the data folder. In a region that asks ("EEA", the default) a first update shows
/// the form; elsewhere consent is not required. Every request is answered exactly once, through
/// <c>post(method, text)</c>, which delivers on a later frame. <see cref="FailNextRequests"/> makes the next
/// requests answer with an error.
/// </summary>
public sealed class LocalCmpPlugin : ICmpPlugin, ITcfPreferences
{
    public const string PurposeConsentsKey = "IABTCF_PurposeConsents";
    public const string RegionSetting = "consent.region";
    public const string FailSetting = "consent.failNextRequests";
    public const string AskingRegion = "EEA";
    public const string AllGranted = "11111111111";
    public const string PurposeOneRefused = "01111111111";
    public const string NoneGranted = "00000000000";

    private const int Unknown = 0;
    private const int NotRequired = 1;
    private const int Required = 2;
    private const int Obtained = 3;

    private readonly string? stateFile;
    private readonly Action<string, string> post;
    private bool initialised;
    private bool debugEea;

    public LocalCmpPlugin(string? dataDir, string region, Action<string, string> post)
    {
        this.post = post ?? throw new ArgumentNullException(nameof(post));
        Region = region ?? AskingRegion;
        if (dataDir is not null)
            stateFile = Path.Combine(Path.GetFullPath(dataDir), "consent", "cmp-state.json");
        Load();
    }

    /// <summary>The region setting: "EEA" asks for consent, anything else does not.</summary>
    public string Region { get; }

    /// <summary>How many of the next requests answer with an error.</summary>
    public int FailNextRequests { get; set; }

    /// <summary>The form; without one a required form stays unanswered and the status stays required.</summary>
    public IConsentDialog? Dialog { get; set; }

    public int Status { get; private set; }

    public string PurposeConsents { get; private set; } = "";

    /// <summary>Requests answered so far (each exactly once).</summary>
    public int Answers { get; private set; }

    private bool Asks => debugEea || string.Equals(Region, AskingRegion, StringComparison.OrdinalIgnoreCase);

    public void InitCMPTools(IList<string> testIds, bool flag)
    {
        if (initialised)
            return;
        initialised = true;
        // Test devices see the asking region's flow wherever they are.
        debugEea = testIds is { Count: > 0 };
        Settle();
        post("InitGame", "");
    }

    public void Update()
    {
        if (Failed())
            return;
        Settle();
        if (Status != Required || Dialog is null)
        {
            Answer("OnInitSuccess", "");
            return;
        }
        bool answered = false;
        Dialog.Ask(purposeOne =>
        {
            if (answered)
                return;
            answered = true;
            Status = Obtained;
            PurposeConsents = purposeOne ? AllGranted : PurposeOneRefused;
            Save();
            Answer("OnInitSuccess", "");
        });
    }

    public void Update2()
    {
        if (Failed())
            return;
        Settle();
        Answer("OnUpdated", "");
    }

    public void ResetStatus()
    {
        Status = Asks ? Required : Unknown;
        PurposeConsents = "";
        Save();
    }

    public bool CanRequestAds() => !(Asks && Status != Obtained);

    public int getConsentStatus() => Status;

    public string GetString(string key, string defaultValue)
        => key == PurposeConsentsKey && PurposeConsents.Length > 0 ? PurposeConsents : defaultValue;

    private bool Failed()
    {
        if (FailNextRequests <= 0)
            return false;
        FailNextRequests--;
        Answer("OnInitFaild", "{\"ErrorCode\":1,\"Message\":\"request failed (local simulation)\"}");
        return true;
    }

    private void Answer(string method, string text)
    {
        Answers++;
        post(method, text);
    }

    private void Settle()
    {
        if (Status == Obtained)
            return;
        Status = Asks ? Required : NotRequired;
    }

    private void Load()
    {
        if (stateFile is null || !File.Exists(stateFile))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(stateFile));
            var root = doc.RootElement;
            if (root.TryGetProperty("status", out var s) && s.TryGetInt32(out int status) && status is >= Unknown and <= Obtained)
                Status = status;
            if (root.TryGetProperty("purposeConsents", out var p) && p.ValueKind == JsonValueKind.String)
                PurposeConsents = p.GetString() ?? "";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("consent state could not be read (" + ex.GetType().Name + "); consent is asked again");
            Status = Unknown;
            PurposeConsents = "";
        }
    }

    private void Save()
    {
        if (stateFile is null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(stateFile)!);
            var json = "{\"status\":" + Status.ToString(CultureInfo.InvariantCulture) + ",\"purposeConsents\":" + JsonSerializer.Serialize(PurposeConsents) + "}";
            var tmp = stateFile + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, stateFile, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("consent state could not be written (" + ex.GetType().Name + ")");
        }
    }
}
