/*
 * Runs the advertising-consent check and starts later attempts. Init loads the rule and the
 * install day, hands the request to ConsentInformation and takes one of two paths:
 * updateAndShowConsent, which leads through OnConsentInfoUpdated to OnFormAnswered, or
 * onlyUpdateStatus, which ends in OnConsentInfoUpdated2 and may switch to the first path or open
 * the re-ask prompt. An error sets isErrorForm, which lets Update and OnApplicationPause try
 * again. isUpdating keeps those retries from overlapping a request under way. Init has to run
 * first, because retries do nothing until isInit is set.
 */
using System.Globalization;
using Tenvale.Engine;

namespace QVSdk;

/// <summary>
/// Decides when the user is asked for advertising consent, refreshes the status on later runs, retries after an
/// error, offers the re-ask prompt on its schedule to a user who refused purpose 1, and reports every finished check
/// through <see cref="OnCheckComplected"/>. Logging, remote values, analytics and the prompt are handed in as
/// callbacks. Stored days are "yyyy-MM-dd" in the invariant culture.
/// </summary>
public sealed class CMPMgr : SingletonBehaviour<CMPMgr>
{
    public static bool IsDebugMode;
    /// <summary>
    /// Gates Detail alone; text sent through Line reaches Log whatever this value is.
    /// </summary>
    public static bool HasLog;

    public const string CMP_RESET_RULE = "CMP_RESET_RULE_GP_NEW";
    public const string CMP_TEST_DEVICES = "CMP_TEST_DEVICES_GP";
    /// <summary>
    /// Stays empty until a form ends with status Obtained. Init takes empty for a first run, so a
    /// form left unanswered is asked for again at the next start.
    /// </summary>
    public const string FIRST_INSTALL_DAY = "FIRST_INSTALL_DAY";
    /// <summary>
    /// The day from which the next re-ask is counted, in both phases despite the name. It is
    /// written when the prompt opens and when a counted form is answered.
    /// </summary>
    public const string PHASE2_SHOWTIME_CUR = "PHASE2_SHOWTIME_CUR";
    public const string CMP_DONT_SHOW = "CMP_DONT_SHOW";
    /// <summary>
    /// Holds 1 when the last answered form ended in a refusal of purpose 1; getPrevRejectStatus
    /// falls back on it when a request fails.
    /// </summary>
    public const string CMP_RECORD_REJECT = "CMP_RECORD_REJECT";

    public const string RuleAsset = "Data/cmp_rule_local";
    public const string TestDevicesAsset = "Data/test_devices_cmp";
    public const string TestDevicesStreamingFile = "test_devices_cmp.txt";
    public const string DayFormat = "yyyy-MM-dd";

    public static Action<string>? Log;
    public static Action<string>? SendStatisticsAction;
    public static Func<string, string?>? GetRemoteConfig;
    public static Func<bool>? IsNoCmpLogic;

    /// <summary>Opens the re-ask prompt; answers whether it is on screen (its answer then comes through <see cref="SetResetConsent"/>).</summary>
    public static Func<bool>? ShowResetConsentUI;

    /// <summary>Where "test_devices_cmp.txt" is looked for; none skips that source.</summary>
    public static string? StreamingAssetsPath;

    /// <summary>
    /// The first argument tells whether ads can be requested, the second whether purpose 1 stands
    /// refused.
    /// </summary>
    public static event CheckComplectedCallback? OnCheckComplected;

    /// <summary>
    /// Raised with false after an answered form has been stored and saved; no call raises it with
    /// true.
    /// </summary>
    public static event Action<bool>? OnResetAndShowCMP;

    public static event Action? OnSetPurpose1OffToOn;

    public CMPResetRule? rule;
    public DateTime firstInstallDay;
    /// <summary>
    /// Marks a form whose answer goes into the statistics and restarts the re-ask interval. The
    /// answer or an error clears it, and retries start only while it is false.
    /// </summary>
    public bool isShowCmpPop;
    public bool isFirstSelect;
    public ConsentRequestParameters request = new();
    public bool isInit;
    public bool isUpdating;
    /// <summary>
    /// Set by a failed request and cleared by an answered form or by ResetAndShowCmp. A successful
    /// status-only refresh leaves it set, so a later resume can still bring up the form while ads
    /// cannot be requested.
    /// </summary>
    public bool isErrorForm;
    public bool unPopCmp;
    /// <summary>
    /// Seconds between silent retries after an error; the negative default keeps the timer off.
    /// </summary>
    public float RecheckTime = -1f;
    public float curCheckTime;

    /// <summary>
    /// The three delegates are made on first use and kept, so repeated requests reuse them.
    /// </summary>
    private OnConsentInfoUpdatedCallback? onUpdated;
    private OnConsentInfoUpdatedCallback? onUpdated2;
    private OnConsentInfoUpdatedCallback? onForm;

    [ResetAfterRun]
    private static void Forget()
    {
        IsDebugMode = false;
        HasLog = false;
        Log = null;
        SendStatisticsAction = null;
        GetRemoteConfig = null;
        IsNoCmpLogic = null;
        ShowResetConsentUI = null;
        StreamingAssetsPath = null;
        OnCheckComplected = null;
        OnResetAndShowCMP = null;
        OnSetPurpose1OffToOn = null;
    }

    private static DateTime Today => GameClock.Today;

    private void Detail(string line)
    {
        if (HasLog)
            Log?.Invoke(line);
    }

    private static void Line(string line) => Log?.Invoke(line);

    /// <summary>
    /// Takes the remote rule, or the shipped asset when the remote text is empty. Text that fails
    /// to parse leaves an earlier rule in place; with none, a blank rule has both phases off and
    /// NeedResetCMP answers false.
    /// </summary>
    public void ResetRemoteConfig()
    {
        var text = getRemoteConfig(CMP_RESET_RULE);
        Detail("=====远程规则：" + text);
        if (string.IsNullOrEmpty(text))
        {
            SendStatistics("Firebase_Get_RemoteConfig_Fail");
            text = Resources.Load<TextAsset>(RuleAsset)?.text;
        }
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                rule = QVJsonTools.FromJson<CMPResetRule>(text);
            }
            catch (Exception ex)
            {
                Line("转换ResetRule时出错：" + ex.Message);
            }
        }
        rule ??= new CMPResetRule();
    }

    public void Init()
    {
        isInit = true;
        ResetRemoteConfig();
        var stored = QVPlayerPrefs.GetString(FIRST_INSTALL_DAY, "");
        bool first = string.IsNullOrEmpty(stored);
        // An unreadable stored day is replaced by today but does not make this a first run, since
        // that depends on the text being empty.
        firstInstallDay = first ? Today : ReadDay(stored) ?? Today;
        if (IsNoCmpLogic is not null && IsNoCmpLogic())
        {
            Detail(" ====无需CMP请求==== ");
            OnCheckComplected?.Invoke(true, false);
            return;
        }

        var devices = ReadTestDevices();
        if (IsDebugMode)
            devices = new CMPTestDevices { open = 1, devices = [Environment.MachineName.ToUpperInvariant()] };
        request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        if (devices is { open: 1, devices: not null })
        {
            var debug = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA };
            debug.TestDeviceHashedIds.AddRange(devices.devices);
            request.ConsentDebugSettings = debug;
        }
        Detail("HasConsentForPurposeOne():" + HasConsentForPurposeOne());
        // The request must be complete by now: SetRequest passes the debug settings to the bridge
        // once per request object and returns early when isInit is already set on it.
        ConsentInformation.SetRequest(request);
        // A first run goes straight to the form; later runs refresh the status and open the form
        // only if it comes back Required.
        if (first)
            updateAndShowConsent();
        else
            onlyUpdateStatus(false);
    }

    /// <summary>
    /// Tries the remote value, then the streaming file, then the shipped asset, moving on when a
    /// source is empty or does not parse. A parsed record with open 0 ends the search and leaves
    /// the debug settings off.
    /// </summary>
    private CMPTestDevices? ReadTestDevices()
    {
        var devices = ParseDevices(getRemoteConfig(CMP_TEST_DEVICES));
        if (devices is null && StreamingAssetsPath is not null)
        {
            string text = "";
            try
            {
                var path = Path.Combine(StreamingAssetsPath, TestDevicesStreamingFile);
                if (File.Exists(path))
                    text = File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                text = "";
            }
            devices = ParseDevices(text);
        }
        return devices ?? ParseDevices(Resources.Load<TextAsset>(TestDevicesAsset)?.text);
    }

    private static CMPTestDevices? ParseDevices(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return QVJsonTools.FromJson<CMPTestDevices>(text);
        }
        catch (Exception ex)
        {
            Line("转换CMPTestDevices时出错：" + ex.Message);
            return null;
        }
    }

    public static bool HasConsentForPurposeOne()
    {
        var text = GetPurposeConsentString();
        // The first character stands for purpose 1, so "1010" gives true, while "0110" and an
        // empty string give false.
        return text.Length > 0 && text[0] == '1';
    }

    public static string GetPurposeConsentString() => OutsideServices.Tcf?.GetString("IABTCF_PurposeConsents", "") ?? "";

    public bool IsCanShowResetUI() => QVPlayerPrefs.GetInt(CMP_DONT_SHOW, 0) == 0;

    /// <summary>
    /// Stored inverted, so that a missing entry, read as 0, means the prompt is allowed.
    /// </summary>
    public void SetCanShowReset(bool flag) => QVPlayerPrefs.SetInt(CMP_DONT_SHOW, flag ? 0 : 1);

    /// <summary>
    /// Receives the prompt's answer. Agreement only reopens the consent form, whose own result is
    /// reported later; refusal ends the pending check here with the status as it stands.
    /// </summary>
    public void SetResetConsent(bool flag)
    {
        Detail("SetResetConsent :" + flag);
        if (flag)
            ResetAndShowCmp();
        else
            OnCheckComplected?.Invoke(ConsentInformation.CanRequestAds(), Rejected());
    }

    public bool GetCmpSwitch() => IsNoCmpLogic is null || !IsNoCmpLogic();

    public string? getRemoteConfig(string key) => GetRemoteConfig?.Invoke(key);

    public void SendStatistics(string key) => SendStatisticsAction?.Invoke(key);

    private static bool Rejected() => ConsentInformation.ConsentStatus == ConsentStatus.Obtained && !HasConsentForPurposeOne();

    public void updateAndShowConsent()
    {
        isUpdating = true;
        Detail("=======CMPMgr.LoadAndShowConsentFormIfRequired,isShowCmpPop:" + isShowCmpPop);
        ConsentInformation.Update(request, onUpdated ??= OnConsentInfoUpdated);
    }

    /// <summary>
    /// With unPopCmp true, a Required status is reported without opening the form, which suits the
    /// timer's retries in the middle of play.
    /// </summary>
    public void onlyUpdateStatus(bool unPopCmp)
    {
        this.unPopCmp = unPopCmp;
        isUpdating = true;
        ConsentInformation.Update2(request, onUpdated2 ??= OnConsentInfoUpdated2);
    }

    /// <summary>
    /// Wipes the stored consent before asking, as the status is Obtained at this point of the
    /// re-ask. Setting isShowCmpPop makes the new answer count, which is how a change from refused
    /// to granted is noticed.
    /// </summary>
    public void ResetAndShowCmp()
    {
        ConsentInformation.Reset();
        isShowCmpPop = true;
        Detail("========重置isShowCmpPop：" + isShowCmpPop);
        isUpdating = true;
        isErrorForm = false;
        ConsentInformation.Update(request, onUpdated ??= OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        if (error is not null)
        {
            Failed(" ====OnConsentInfoUpdated==== ", error);
            return;
        }
        Detail("=======CMPMgr.OnConsentInfoUpdated:" + ConsentInformation.ConsentStatus);
        ConsentForm.LoadAndShowConsentFormIfRequired(onForm ??= OnFormAnswered);
    }

    /// <summary>
    /// Shared ending for both error points of the form path. isUpdating is cleared before listeners
    /// run, or the retries would stay blocked; the refusal reported is the last known one, as no
    /// new answer exists.
    /// </summary>
    private void Failed(string tag, FormError error)
    {
        isShowCmpPop = false;
        isUpdating = false;
        isErrorForm = true;
        Line(tag + error.ErrorCode.ToString(CultureInfo.InvariantCulture) + "|" + error.Message);
        OnCheckComplected?.Invoke(ConsentInformation.CanRequestAds(), getPrevRejectStatus());
    }

    private void OnFormAnswered(FormError? error)
    {
        if (error is not null)
        {
            Failed(" ====LoadAndShowConsentFormIfRequired==== ", error);
            return;
        }
        var status = ConsentInformation.ConsentStatus;
        bool purposeOne = HasConsentForPurposeOne();
        bool rejected = status == ConsentStatus.Obtained && !purposeOne;
        QVPlayerPrefs.SetInt(CMP_RECORD_REJECT, rejected ? 1 : 0);
        isFirstSelect = false;
        isUpdating = false;
        isErrorForm = false;
        // Listeners run before the install day is written, so on the first answer they still find
        // FIRST_INSTALL_DAY empty.
        OnCheckComplected?.Invoke(ConsentInformation.CanRequestAds(), rejected);
        if (string.IsNullOrEmpty(QVPlayerPrefs.GetString(FIRST_INSTALL_DAY, "")) && status == ConsentStatus.Obtained)
        {
            // Writes the day Init set, not the day of the answer, so a form answered after
            // midnight still counts from the start of that run.
            QVPlayerPrefs.SetString(FIRST_INSTALL_DAY, WriteDay(firstInstallDay));
            Detail("记录首天时间:" + WriteDay(firstInstallDay));
            isShowCmpPop = true;
            // Lets the first answer be counted while keeping it out of the off-to-on event below,
            // as nothing was refused before it.
            isFirstSelect = true;
        }
        if (isShowCmpPop)
        {
            QVPlayerPrefs.SetString(PHASE2_SHOWTIME_CUR, WriteDay(Today));
            Detail("发送事件统计:HasConsentForPurposeOne:" + purposeOne);
            isShowCmpPop = false;
            SendStatistics(purposeOne ? "CMP_purpose_1_On" : "CMP_purpose_1_Off");
            if (purposeOne && !isFirstSelect)
            {
                SendStatistics("CMP_purpose_1_OffToOn");
                OnSetPurpose1OffToOn?.Invoke();
            }
        }
        QVPlayerPrefs.Save();
        OnResetAndShowCMP?.Invoke(false);
    }

    public void OnConsentInfoUpdated2(FormError? error)
    {
        Detail("=======CMPMgr.OnConsentInfoUpdated2");
        isUpdating = false;
        if (error is not null)
        {
            isErrorForm = true;
            isShowCmpPop = false;
            Line(" ====OnConsentInfoUpdated==== " + error.ErrorCode.ToString(CultureInfo.InvariantCulture) + "|" + error.Message);
            OnCheckComplected?.Invoke(ConsentInformation.CanRequestAds(), getPrevRejectStatus());
            return;
        }
        var status = ConsentInformation.ConsentStatus;
        if (status == ConsentStatus.Required && !unPopCmp)
        {
            isShowCmpPop = true;
            Detail("=======需要显示窗口 OnConsentInfoUpdated2");
            // ConsentInformation empties its callback slot before calling here, so the callback
            // this nested request registers is kept.
            updateAndShowConsent();
            return;
        }
        // Once the prompt is open the check stays unreported; SetResetConsent finishes it.
        if (showResetConsentUI())
            return;
        bool can = ConsentInformation.CanRequestAds();
        Detail("ConsentInformation.ConsentStatus :" + status + "|" + can);
        OnCheckComplected?.Invoke(can, Rejected());
    }

    public bool getPrevRejectStatus()
    {
        var status = ConsentInformation.ConsentStatus;
        bool purposeOne = HasConsentForPurposeOne();
        Detail("======上一次记录状态：" + status + "|HasConsentForPurposeOne():" + purposeOne + "|CanRequestAds:" + ConsentInformation.CanRequestAds());
        if (QVPlayerPrefs.GetInt(CMP_RECORD_REJECT, 0) == 1)
            return true;
        Detail("======上一次记录状态2：" + status + "|HasConsentForPurposeOne():" + purposeOne + "|CanRequestAds:" + ConsentInformation.CanRequestAds());
        // With no recorded refusal, a user who has answered before but lacks purpose 1 still
        // counts as refusing; one who has not answered yet does not.
        return !string.IsNullOrEmpty(QVPlayerPrefs.GetString(FIRST_INSTALL_DAY, "")) && !purposeOne;
    }

    public bool showResetConsentUI()
    {
        var status = ConsentInformation.ConsentStatus;
        bool can = IsCanShowResetUI();
        // NeedResetCMP writes log lines of its own, so this extra call is made only when detail is
        // wanted.
        if (HasLog)
            Detail(string.Format(CultureInfo.InvariantCulture, "======canShowResetUI:{0},NeedResetCMP():{1},ConsentInformation.ConsentStatus:{2}", can, NeedResetCMP(), status));
        if (!can || HasConsentForPurposeOne() || status != ConsentStatus.Obtained || !NeedResetCMP())
            return false;
        // A prompt that could not be put on screen shows nothing and leaves the check to report now.
        if (ShowResetConsentUI is null || !ShowResetConsentUI())
            return false;
        // Showing the prompt restarts the interval, whatever the user then answers.
        QVPlayerPrefs.SetString(PHASE2_SHOWTIME_CUR, WriteDay(Today));
        QVPlayerPrefs.Save();
        return true;
    }

    /// <summary>
    /// Counts in calendar days and answers false without a rule, with both phases off or on the
    /// install day. With phase1 7 and phase1_interval 2, days 1 to 6 ask again two days after the
    /// last showing; from day 7 phase 2 decides.
    /// </summary>
    public bool NeedResetCMP()
    {
        if (rule is null)
        {
            Line("rule == null,先初始化");
            return false;
        }
        if (!rule.phase1_switch && !rule.phase2_switch)
            return false;
        var today = Today;
        int days = (int)(today - firstInstallDay.Date).TotalDays;
        if (days == 0)
            return false;
        var storedText = QVPlayerPrefs.GetString(PHASE2_SHOWTIME_CUR, "");
        Detail("======PHASE2_SHOWTIME_CUR:" + storedText);
        // With no readable last showing, the interval runs from the install day.
        var last = (string.IsNullOrEmpty(storedText) ? null : ReadDay(storedText)) ?? firstInstallDay.Date;
        // The last day number belonging to phase 1: a phase1 of 7 gives 6. With the phase off it
        // is 0, so day 1 already goes to phase 2.
        int limit = rule.phase1_switch ? rule.phase1 - 1 : 0;
        if (limit >= days)
        {
            var due = last.AddDays(rule.phase1_interval);
            bool result = today >= due;
            Detail("NeedResetCMP=========" + WriteDay(today) + "|" + WriteDay(due) + "|" + result);
            return result;
        }
        // A phase2 of 0 turns the phase off instead of asking daily. With 30 and a last showing on
        // day 10, the prompt is due from day 40.
        return rule.phase2_switch && rule.phase2 != 0 && today >= last.AddDays(rule.phase2);
    }

    protected override void Update()
    {
        if (RecheckTime < 0f || !isErrorForm)
            return;
        if (curCheckTime >= RecheckTime)
        {
            curCheckTime = 0f;
            checkAndReset(true);
        }
        else
        {
            curCheckTime += Time.deltaTime;
        }
    }

    /// <summary>
    /// Coming back to the game may open the form, unlike the timer's retry, which only refreshes
    /// the status.
    /// </summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus)
            checkAndReset(false);
    }

    public void checkAndReset(bool onlyUpdate)
    {
        if (!isInit)
        {
            Line("====cmp未初始化====");
            return;
        }
        if (IsNoCmpLogic is not null && IsNoCmpLogic())
            return;
        reshowFirstCmpWhenError(onlyUpdate);
    }

    public void reshowFirstCmpWhenError(bool onlyUpdate)
    {
        if (!isInit || isUpdating)
            return;
        bool reachable = OutsideServices.Network?.IsReachable ?? true;
        if (onlyUpdate)
        {
            Detail("=====reshowFirstCmpWhenError" + string.Format(CultureInfo.InvariantCulture, "needCheck:{0}，isShowCmpPop：{1},", isErrorForm, isShowCmpPop));
            if (isErrorForm && !isShowCmpPop && reachable && !ConsentInformation.CanRequestAds())
            {
                isUpdating = true;
                Detail("=====reshowFirstCmpWhenError2");
                onlyUpdateStatus(true);
            }
            return;
        }
        // A status still Required qualifies even without an error, which covers a form that was
        // due but not completed.
        if ((isErrorForm || ConsentInformation.ConsentStatus == ConsentStatus.Required) && !isShowCmpPop && reachable && !ConsentInformation.CanRequestAds())
        {
            isUpdating = true;
            ConsentInformation.Update(request, onUpdated ??= OnConsentInfoUpdated);
        }
    }

    /// <summary>A stored day: "yyyy-MM-dd" (invariant); older or foreign forms are tried in the invariant and current cultures.</summary>
    public static DateTime? ReadDay(string text)
    {
        if (DateTime.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return day.Date;
        // The invariant culture goes first and reads 03/04 as March 4; the current culture gets
        // only text that fails there, such as 25/12 written day first.
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out day)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out day))
            return day.Date;
        Line("unreadable stored day: " + text);
        return null;
    }

    public static string WriteDay(DateTime day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);
}
