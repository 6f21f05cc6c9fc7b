using Tenvale;
using Tenvale.Engine;

namespace QVSdk;

/// <summary>A completed consent check: <paramref name="flag"/> true means ads may be requested.</summary>
public delegate void CheckComplectedCallback(bool flag, bool isReject);

/// <summary>
/// Joins the consent manager to the rest of the game (log, remote values, analytics, the re-ask prompt) and relays
/// every finished check to the ad network through <see cref="OnCheckComplected"/>.
/// </summary>
public static class CMPWrap
{
    /// <summary>Raised after every completed consent check.</summary>
    public static event CheckComplectedCallback? OnCheckComplected;

    /// <summary>The consent status (3 = obtained); none answers the consent layer's.</summary>
    public static Func<int>? ConsentStatus { get; set; }

    /// <summary>Whether the user consented to purpose one; none answers the consent manager's.</summary>
    public static Func<bool>? HasConsentForPurposeOne { get; set; }

    private static bool wired;

    [ResetAfterRun]
    private static void Forget()
    {
        OnCheckComplected = null;
        ConsentStatus = null;
        HasConsentForPurposeOne = null;
        wired = false;
    }

    public static void ReportCheckComplected(bool flag, bool isReject) => OnCheckComplected?.Invoke(flag, isReject);

    /// <summary>Wires and starts the consent manager once per run; a later call only re-reads the re-ask rule.</summary>
    public static void Init()
    {
        var mgr = CMPMgr.Instance;
        if (mgr.isInit)
        {
            mgr.ResetRemoteConfig();
            return;
        }
        CMPMgr.IsDebugMode = false;
        CMPMgr.HasLog = false;
        // Error level on purpose: the consent lines stay visible while the service layer logs errors only.
        CMPMgr.Log = QVLog.Error;
        mgr.RecheckTime = 30f;
        CMPMgr.GetRemoteConfig = RemoteConfigManager.Instance.StringValue;
        CMPMgr.SendStatisticsAction = MyGameAnalytics.LogEvent;
        CMPMgr.IsNoCmpLogic = static () => false;
        CMPMgr.ShowResetConsentUI = OpenPrompt;
        ConsentStatus ??= static () => (int)ConsentInformation.ConsentStatus;
        HasConsentForPurposeOne ??= CMPMgr.HasConsentForPurposeOne;
        if (!wired)
        {
            wired = true;
            CMPMgr.OnCheckComplected += ReportCheckComplected;
        }
        mgr.Init();
    }

    /// <summary>The re-ask prompt under the run-long "CMP_Canvas"; false when it could not be made.</summary>
    private static bool OpenPrompt()
    {
        CMPResetPanel.ParentPath = CMPResetPanel.PromptCanvasName;
        if (CMPResetPanel.GetLocalizationTxt is null)
        {
            CMPResetPanel.GetLocalizationTxt = LocalizationManager.Localize;
            if (GameObject.Find(CMPResetPanel.PromptCanvasName) == null)
            {
                var canvas = Canvas.Create(CMPResetPanel.PromptCanvasName);
                canvas.renderMode = RenderMode.ScreenSpaceOverlay;
                canvas.sortingOrder = CMPResetPanel.DefaultDepth;
                Tenvale.Engine.Object.DontDestroyOnLoad(canvas.gameObject);
            }
        }
        var panel = CMPResetPanel.inst;
        if (panel == null)
            return false;
        panel.Show();
        return true;
    }
}
