namespace QVSdk;

/// <summary>The re-ask schedule (remote "CMP_RESET_RULE_GP_NEW", shipped "Data/cmp_rule_local"); days throughout.</summary>
public sealed class CMPResetRule
{
    public bool phase1_switch;
    public bool phase2_switch;
    public int phase1;
    public int phase1_interval;
    public int phase2;
}

/// <summary>Test devices: with <see cref="open"/> 1 the hashed ids in <see cref="devices"/> see the asking region's flow.</summary>
public sealed class CMPTestDevices
{
    public int open;
    public List<string>? devices;
}

public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}

public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

public sealed class ConsentDebugSettings
{
    public List<string> TestDeviceHashedIds = [];
    public DebugGeography DebugGeography;
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent;
    public ConsentDebugSettings? ConsentDebugSettings;

    /// <summary>The bridge was initialised with this request.</summary>
    public bool isInit;
}

/// <summary>An error the consent plug-in reported.</summary>
public sealed class FormError
{
    public int ErrorCode;
    public string Message = "";
}

/// <summary>The end of a consent request: no error, or the plug-in's.</summary>
public delegate void OnConsentInfoUpdatedCallback(FormError? error);
