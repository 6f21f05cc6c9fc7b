using Tenvale.Engine;

namespace QVSdk;

/// <summary>The consent layer over the plug-in bridge: one request at a time, each completed at most once.</summary>
public static class ConsentInformation
{
    private static bool subscribed;

    /// <summary>The completion of the request under way; a new request replaces it.</summary>
    public static OnConsentInfoUpdatedCallback? OnConsentInfoUpdated;

    [ResetAfterRun]
    private static void Forget()
    {
        subscribed = false;
        OnConsentInfoUpdated = null;
    }

    public static void SetRequest(ConsentRequestParameters request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.isInit)
            return;
        request.isInit = true;
        var debug = request.ConsentDebugSettings;
        CMPBridgeAndroid.inst.Init(debug is not null, debug?.TestDeviceHashedIds ?? []);
        if (subscribed)
            return;
        subscribed = true;
        var bridge = CMPBridgeAndroid.inst;
        bridge.OnError += OnBridgeError;
        bridge.OnSuccess += OnBridgeDone;
        bridge.OnConsentInfoUpdated += OnBridgeDone;
    }

    public static void Update(ConsentRequestParameters request, OnConsentInfoUpdatedCallback onConsentInfoUpdated)
    {
        SetRequest(request);
        OnConsentInfoUpdated = onConsentInfoUpdated;
        CMPBridgeAndroid.inst.CallUpdate();
    }

    public static void Update2(ConsentRequestParameters request, OnConsentInfoUpdatedCallback onConsentInfoUpdated)
    {
        SetRequest(request);
        OnConsentInfoUpdated = onConsentInfoUpdated;
        CMPBridgeAndroid.inst.CallUpdate2();
    }

    public static void Reset() => CMPBridgeAndroid.inst.ResetStatus();

    public static ConsentStatus ConsentStatus => (ConsentStatus)CMPBridgeAndroid.inst.GetConsentStatus();

    public static bool CanRequestAds() => CMPBridgeAndroid.inst.CanRequestAds();

    private static void OnBridgeDone() => Complete(null);

    private static void OnBridgeError(FormError error) => Complete(error);

    // A plug-in that answers twice must not finish one request twice.
    private static void Complete(FormError? error)
    {
        var cb = OnConsentInfoUpdated;
        OnConsentInfoUpdated = null;
        cb?.Invoke(error);
    }
}

/// <summary>The plug-in's update already shows the form; loading it answers at once.</summary>
public static class ConsentForm
{
    public static void LoadAndShowConsentFormIfRequired(OnConsentInfoUpdatedCallback callback) => callback?.Invoke(null);
}
