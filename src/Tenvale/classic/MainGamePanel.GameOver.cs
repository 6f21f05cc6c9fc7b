using QVSdk;
using System.Collections;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// After every change of tray or board: which pieces fit (painted in colour or grey), the hand hint towards the hold
/// slot, and the game-over sequence: frozen tray, no-space text, grey sweep, then the revive offer or the
/// interstitial and the end of the game. Only one game-over sequence runs at a time.
/// </summary>
public partial class MainGamePanel
{
    /// <summary>World units the hand moves per second.</summary>
    public int speed = 5;

    public bool IsBlockAnim;
    public Vector2 EmptyBlockVe;
    public Tween? doGestMovePos;
    public Tween? doGestScale;
    public Tween? doGestMovePos1;
    public Tween? doGestScale1;
    public Tween? doGestMovePos2;
    public Coroutine? overCorountine;
    public Coroutine? grayCorountine;
    public Coroutine? noSpaceCorountine;
    public bool IsShowMask = true;

    public WaitForSeconds delay03 = new(0.3f);
    public WaitForSeconds delay = new(0.5f);
    public WaitForSeconds delay2s = new(0.2f);
    public WaitForSeconds delay0S6 = new(0.6f);
    public WaitForSeconds delay1s5 = new(1.6f);

    /// <summary>The longest an interstitial may keep the game-over sequence waiting, in real seconds.</summary>
    public const float InterstitialWaitCap = 60f;

    private static readonly Vector2 HandStartOffset = new(0.7f, -0.8f);

    /// <summary>
    /// A game-over sequence has begun and the game has not gone on since (revive, new or continued game): checks
    /// then only paint, so the revive offer and the game end come once.
    /// </summary>
    public bool isGameOverRunning { get; private set; }

    /// <summary>The collaborator this part of the screen hands its work to.</summary>
    public GameOverFlow GameOver => gameoverPart ??= new GameOverFlow(this);

    private GameOverFlow? gameoverPart;

    /// <summary>The placeability check: paints the tray, decides on the hand hint and on game over.</summary>
    public void CheckBlockIsGrey() => GameOver.CheckBlockIsGrey();

    /// <summary>Paints every active tray piece and counts those that fit nowhere (true) or that fit (false).</summary>
    public int GetGreyNum(bool IsGrey) => GameOver.GetGreyNum(IsGrey);

    /// <summary>Rotate mode: whether a move is left.</summary>
    public bool isAllBackDirGrey() => GameOver.isAllBackDirGrey();

    public bool isAllDirGrey(Block block) => GameOver.isAllDirGrey(block);

    /// <summary>The hold slot is empty.</summary>
    public bool ishaveundetermined() => GameOver.ishaveundetermined();

    /// <summary>Starts the game-over sequence (the argument is not used).</summary>
    public void BlockGameOver(bool isEnd) => GameOver.BlockGameOver(isEnd);

    /// <summary>The no-space text on the game-end mask.</summary>
    public IEnumerator playNoSpace() => GameOver.playNoSpace();

    /// <summary>Greys the given board cells one after another.</summary>
    public IEnumerator HideBlockGrry(List<Vector2Int> mlist, bool wait) => GameOver.HideBlockGrry(mlist, wait);

    /// <summary>An interstitial, then the end of the game.</summary>
    public IEnumerator BlockShowInterstitial() => GameOver.BlockShowInterstitial();

    /// <summary>Every filled board cell, shuffled; the list is the screen's own and is refilled by the next call.</summary>
    public List<Vector2Int> getBlockList() => GameOver.getBlockList();

    public float getGrayTime() => GameOver.getGrayTime();

    /// <summary>Stops the grey sweep and the no-space text, and the game-over routine itself when asked.</summary>
    public void stopOverCoroutine(bool includeOver) => GameOver.stopOverCoroutine(includeOver);

    /// <summary>The revive was paid: the tray becomes the revive tray and play goes on on the same board.</summary>
    public void ClearBlock() => GameOver.ClearBlock();

    /// <summary>The revive was declined: no revive is left, and the game ends after an interstitial.</summary>
    public void RewardADNO() => GameOver.RewardADNO();

    public void SetRewardBlockInfo() => GameOver.SetRewardBlockInfo();

    /// <summary>Empties the dealt slots (the hold slot stays) and deals a new tray.</summary>
    public void ResetBlock() => GameOver.ResetBlock();

    public void GesturesMove() => GameOver.GesturesMove();

    public void SetGestures() => GameOver.SetGestures();

    public void StopMoveAmin() => GameOver.StopMoveAmin();

    public IEnumerator CheckBlockAnim() => GameOver.CheckBlockAnim();

    public void MoveOnComplete() => GameOver.MoveOnComplete();

    public IEnumerator CheckOriginalAnim() => GameOver.CheckOriginalAnim();

    /// <summary>Seconds the hand takes from one point to the other.</summary>
    public float SpeedTime(Vector2 x, Vector2 y) => GameOver.SpeedTime(x, y);

    /// <summary>The prop controls usable or not; the blocker over the rotate prop shows exactly while they are not.</summary>
    public void SetBtnInteractable(bool isinteractable) => GameOver.SetBtnInteractable(isinteractable);
}
