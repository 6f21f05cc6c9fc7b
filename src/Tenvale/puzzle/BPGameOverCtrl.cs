using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The game-over settings (three waits and the revive rule), read from remote configuration with the shipped
/// asset as fallback, and the revive rule itself. Settings always exist: when neither source can be read the
/// last good settings stay, or the built-in ones (the same values as the shipped asset) on a first read.
/// </summary>
public sealed class BPGameOverCtrl
{
    /// <summary>Named here but not read: the remote key actually read is <see cref="RemoteRuleKey"/>.</summary>
    public const string REMOTE_KEY = "gameOverDataMain";

    public const string RemoteRuleKey = "gameOverDataMain_And";
    public const string AssetPath = "Data/gameOverDataMain";

    /// <summary>The longest wait a configuration may set, in seconds; longer or non-finite values are not trusted.</summary>
    public const float MaxWaitSeconds = 10f;

    private static BPGameOverCtrl? instance;

    private BPGameOverCtrl() => updateData();

    public static BPGameOverCtrl Instance => instance ??= new BPGameOverCtrl();

    /// <summary>The settings in use; never null after construction.</summary>
    public BPGameOverData data { get; private set; } = BPGameOverData.BuiltIn();

    /// <summary>The game-over waits of one kind of game, in seconds.</summary>
    [Serializable]
    public sealed class BPGameOverAniData
    {
        /// <summary>Wait before the no-space notice shows.</summary>
        public float txt;

        /// <summary>Wait before the grey sweep over the filled cells; also counts in the wait before the revive offer.</summary>
        public float gray;

        /// <summary>Longest wait before the revive offer.</summary>
        public float revive;
    }

    /// <summary>When a classic game that has just ended may offer a revive.</summary>
    [Serializable]
    public sealed class BPGameOverReviveRule
    {
        public int score;
        public int playTimes;

        /// <summary>True: both thresholds must be passed; false: either one.</summary>
        public bool isAnd;
    }

    [Serializable]
    public sealed class BPGameOverData
    {
        public BPGameOverAniData? aniDataNormal;
        public BPGameOverAniData? aniDataDaily;
        public BPGameOverReviveRule? reviveRule;

        public static BPGameOverData BuiltIn() => new()
        {
            aniDataNormal = new BPGameOverAniData { txt = 0.5f, gray = 1f, revive = 2f },
            aniDataDaily = new BPGameOverAniData { txt = 0.5f, gray = 1f, revive = 2f },
            reviveRule = new BPGameOverReviveRule { score = 0, playTimes = 0, isAnd = false },
        };
    }

    /// <summary>(Re)reads the settings: the remote rule first, else the shipped asset.</summary>
    public void updateData()
    {
        string? remote = RemoteConfigManager.Instance.StringValue(RemoteRuleKey);
        QVLog.Error("=====远程规则：" + remote);
        BPGameOverData? read = null;
        if (!string.IsNullOrEmpty(remote))
            read = Parse(remote);
        if (read is null)
        {
            var text = ResourcesTools.Load<TextAsset>(AssetPath)?.text;
            if (text is not null)
                read = Parse(text);
        }
        if (read is null)
        {
            QVLog.Error("error！没有找到gameOverDataMain配置！！！");
            return; // the last good settings (or the built-in ones) stay
        }
        data = Sanitize(read);
    }

    /// <summary>The fetch handler: re-reads the settings whatever the fetch reported.</summary>
    public void OnFetchRemoteConfig(bool success) => updateData();

    /// <summary>
    /// Whether a revive may be offered: with n the classic games started, n &gt; playTimes and score at
    /// least the rule's score (isAnd), or either of the two.
    /// </summary>
    public bool CanShowRevive(int score)
    {
        var rule = data.reviveRule!;
        int n = QVPlayerPrefs.GetInt(PrefsKey.Player_PlayGameTimeNormal, 0);
        bool played = n > rule.playTimes;
        bool scored = score >= rule.score;
        return rule.isAnd ? played && scored : played || scored;
    }

    /// <summary>Forgets the holder, as a fresh run starts.</summary>
    [ResetAfterRun]
    internal static void ResetForNewRun() => instance = null;

    private static BPGameOverData? Parse(string text)
    {
        try
        {
            return FieldJson.FromJson<BPGameOverData>(text);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            QVLog.Error(ex.Message);
            return null;
        }
    }

    // Remote text is outside input: missing parts take the built-in ones and waits stay within reason.
    private static BPGameOverData Sanitize(BPGameOverData d)
    {
        var builtIn = BPGameOverData.BuiltIn();
        d.aniDataNormal = SanitizeTimes(d.aniDataNormal, builtIn.aniDataNormal!);
        d.aniDataDaily = SanitizeTimes(d.aniDataDaily, builtIn.aniDataDaily!);
        d.reviveRule ??= builtIn.reviveRule;
        return d;
    }

    private static BPGameOverAniData SanitizeTimes(BPGameOverAniData? times, BPGameOverAniData fallback)
    {
        if (times is null)
            return fallback;
        times.txt = Clamp(times.txt, fallback.txt);
        times.gray = Clamp(times.gray, fallback.gray);
        times.revive = Clamp(times.revive, fallback.revive);
        return times;
    }

    private static float Clamp(float value, float fallback)
        => float.IsFinite(value) ? Math.Clamp(value, 0f, MaxWaitSeconds) : fallback;
}
