using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace QVSdk;

/// <summary>
/// In-process messages to a named scene object, delivered on a later frame than they were posted. Only code in this
/// process posts: there is no socket or pipe through which anything outside could.
/// </summary>
public static class EngineMessages
{
    private static readonly List<(string Target, string Method, string Text, int Frame)> Queue = new(8);
    private static readonly List<(string Target, string Method, string Text, int Frame)> Due = new(8);

    [ResetAfterRun]
    private static void Forget()
    {
        Queue.Clear();
        Due.Clear();
    }

    public static int Pending => Queue.Count;

    public static void Post(string target, string method, string text) => Queue.Add((target, method, text ?? "", Time.frameCount));

    /// <summary>Hands the messages for <paramref name="target"/> posted before this frame to <paramref name="receive"/>, in order.</summary>
    public static void Deliver(string target, Action<string, string> receive)
    {
        if (Queue.Count == 0)
            return;
        int frame = Time.frameCount;
        for (int i = 0; i < Queue.Count; i++)
        {
            var m = Queue[i];
            if (m.Frame < frame && m.Target == target)
            {
                Due.Add(m);
                Queue.RemoveAt(i--);
            }
        }
        for (int i = 0; i < Due.Count; i++)
            receive(Due[i].Method, Due[i].Text);
        Due.Clear();
    }
}

/// <summary>
/// The bridge to the consent plug-in (<see cref="OutsideServices.Consent"/>), on the run-long object "CMP". Its calls
/// go to the plug-in; the plug-in's answers come back as messages to "CMP" and are raised as events here. Without a
/// plug-in a request is answered by the bridge itself: ads may be requested and the status is unknown.
/// </summary>
public sealed class CMPBridgeAndroid : MonoBehaviour
{
    public const string ObjectName = "CMP";

    private static CMPBridgeAndroid? _inst;

    public event Action<FormError>? OnError;

    public event Action? OnSuccess;

    public event Action? OnConsentInfoUpdated;

    public bool isInit;
    public bool isInitGame;

    /// <summary>The plug-in bound at <see cref="Init"/>; none until then.</summary>
    public ICmpPlugin? cmpToolsClass;

    private Action<string, string>? receive;

    [ResetAfterRun]
    private static void Forget() => _inst = null;

    public static CMPBridgeAndroid inst
    {
        get
        {
            if (_inst != null)
                return _inst;
            var go = GameObject.Find(ObjectName);
            _inst = go != null ? go.GetComponent<CMPBridgeAndroid>() : null;
            if (_inst == null)
            {
                go ??= new GameObject(ObjectName);
                Object.DontDestroyOnLoad(go);
                _inst = go.AddComponent<CMPBridgeAndroid>();
            }
            return _inst;
        }
    }

    public void Init(bool isTestMode, IList<string> testIds)
    {
        if (isInit)
            return;
        isInit = true;
        cmpToolsClass = OutsideServices.Consent;
        // The plug-in gives its second argument its own meaning; it is passed as true whatever the test mode.
        cmpToolsClass?.InitCMPTools(testIds ?? [], true);
    }

    // Without a plug-in the bridge answers for it, so a request still ends (ads allowed, status unknown).
    public void CallUpdate()
    {
        if (!isInit)
            return;
        if (cmpToolsClass is null)
            EngineMessages.Post(ObjectName, nameof(OnInitSuccess), "");
        else
            cmpToolsClass.Update();
    }

    public void CallUpdate2()
    {
        if (!isInit)
            return;
        if (cmpToolsClass is null)
            EngineMessages.Post(ObjectName, nameof(OnUpdated), "");
        else
            cmpToolsClass.Update2();
    }

    public void ResetStatus()
    {
        if (isInit)
            cmpToolsClass?.ResetStatus();
    }

    public bool CanRequestAds() => !isInit || cmpToolsClass is null || cmpToolsClass.CanRequestAds();

    public int GetConsentStatus() => isInit && cmpToolsClass is not null ? cmpToolsClass.getConsentStatus() : 0;

    protected override void Update() => EngineMessages.Deliver(ObjectName, receive ??= Receive);

    private void Receive(string method, string text)
    {
        switch (method)
        {
            case nameof(OnInitSuccess): OnInitSuccess(text); break;
            case nameof(OnInitFaild): OnInitFaild(text); break;
            case nameof(OnUpdated): OnUpdated(text); break;
            case nameof(InitGame): InitGame(); break;
        }
    }

    public void OnInitSuccess(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            OnSuccess?.Invoke();
            return;
        }
        OnError?.Invoke(ReadError(str, "CMPBridgeAndroid.OnInitSuccess Parse Json error:"));
    }

    public void OnInitFaild(string str) => OnError?.Invoke(string.IsNullOrEmpty(str) ? new FormError() : ReadError(str, "CMPBridgeAndroid.OnInitFaild Parse Json error:"));

    public void OnUpdated(string str)
    {
        QVLog.Debug("===============OnUpdated");
        OnConsentInfoUpdated?.Invoke();
    }

    public void InitGame()
    {
        QVLog.Debug("CMPTools:初始化状态" + isInitGame);
        if (isInitGame)
            return;
        isInitGame = true;
        QVLog.Debug("CMPTools:初始化游戏");
    }

    private static FormError ReadError(string str, string line)
    {
        try
        {
            return QVJsonTools.FromJson<FormError>(str) ?? new FormError();
        }
        catch (Exception ex)
        {
            CMPMgr.Log?.Invoke(line + ex.Message);
            return new FormError();
        }
    }
}
