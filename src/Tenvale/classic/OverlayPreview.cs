using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// A developer view: once the first game has started, shows one overlay on made-up numbers so it can be looked
/// at without playing up to it. Only the desktop's hidden "--overlay NAME" option asks for it.
/// </summary>
public sealed class OverlayPreview : MonoBehaviour
{
    public static readonly string[] Names = ["topbar", "revive", "settlement", "reward", "reward-prop", "nospace", "ad"];

    /// <summary>The overlay asked for, or none.</summary>
    public static string? Requested;

    private bool shown;
    private float wait = 1f;

    internal static void AddIfRequested(GameObject root)
    {
        if (Requested is not null && Array.IndexOf(Names, Requested) >= 0)
            root.AddComponent<OverlayPreview>();
    }

    protected override void Update()
    {
        if (shown || !GameManager.HasInstance || !GameManager.Instance.isLoading || GameManager.Instance.Datamanager is not { } dm)
            return;
        wait -= Time.deltaTime;
        if (wait > 0f || (Requested == "ad" && !GameAdHelper.IsInterstitialReady()))
            return;
        shown = true;
        var ui = UIManager.Instance;
        if (ui == null)
            return;
        switch (Requested)
        {
            case "topbar":
                QVPlayerPrefs.SetInt(PrefsKey.Player_PlayGameTimeNormal, 3);
                QVPlayerPrefs.SetBool(PrefsKey.IsHistory, false);
                dm.mGameArchiveData.HistoryScore = 2350;
                dm.HistoryScoreTemp = 2350;
                dm.SingleBlockData.Socre = 2350;
                dm.SingleBlockData.curGetBoxCount = 1;
                ui.Show<UIBlockTop>();
                dm.SingleBlockData.Socre = 2480;
                dm.SetScore(true);
                break;
            case "revive":
                // Two stuck pieces, the longer a standing five-bar: the hardest fit for the cards.
                var board = GameManager.Instance.MainGamePanel;
                UIContinue.TrayRecords = () => [new BlockGroup(0, 3, 2, 90), new BlockGroup(1, 11, 0, 0)];
                ui.Show<UIContinue>(board?.BlockPBoard);
                break;
            case "settlement":
                dm.SingleBlockData.Socre = 3260;
                QVPlayerPrefs.SetBool(PrefsKey.Player_History, true);
                ui.Show<UISettlement>();
                break;
            case "reward":
            case "reward-prop":
                dm.SingleBlockData.Socre = Requested == "reward" ? 4000 : 12000;
                RewardBox.BoxIndex = 0;
                UICongratulation.SetType(UICongratulation.GameType.Block, true);
                ui.Show<UICongratulation>();
                break;
            case "nospace":
                FindObjectOfType<UIMask>()?.SetGameEndMask();
                break;
            case "ad":
                GameAdHelper.ShowInterstitial(null, AdBreak.GameEnd);
                break;
        }
    }
}
