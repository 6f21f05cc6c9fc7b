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

    private Coroutine? handRoutine;

    // The sequence's waits whose length is only known when it runs, and the board cells it greys, kept for the next time.
    private readonly WaitForSeconds overWait = new(0f);
    private readonly WaitForSeconds noSpaceWait = new(0f);
    private readonly WaitForSeconds noSpaceHold = new(OVER_TEXT_TIME);
    private readonly WaitForSeconds grayWait = new(0f);
    private readonly WaitForSeconds grayStep = new(0f);
    private readonly WaitForSeconds handWait = new(0f);
    private readonly List<Vector2Int> filledCells = new(81);
    private readonly List<Vector2Int> greyCells = new(81);
    private readonly Random greyOrder = new();
    private Action? moveOnComplete;

    /// <summary>
    /// A game-over sequence has begun and the game has not gone on since (revive, new or continued game): checks
    /// then only paint, so the revive offer and the game end come once.
    /// </summary>
    public bool isGameOverRunning { get; private set; }

    /// <summary>The placeability check: paints the tray, decides on the hand hint and on game over.</summary>
    public void CheckBlockIsGrey()
    {
        int fits = GetGreyNum(false);
        int grey = GetGreyNum(true);
        IsBlockAnim = fits == 0 && grey == 1;
        if (isClear)
            return;
        if (!isGameOverRunning && !DailyAlreadyWon())
        {
            if (RoteIsOn)
            {
                if (isAllBackDirGrey())
                {
                    var items = dataManager!.ItemData;
                    if (items.ResetNum == 0)
                        MyGameAnalytics.LogEvent("Game_ResetProp_End");
                    if (items.RotationNum == 0)
                        MyGameAnalytics.LogEvent("Game_RoteProp_End");
                }
                else
                {
                    BlockGameOver(false);
                }
            }
            else if (fits == 0 && grey >= (IsDaily ? 1 : 2))
            {
                BlockGameOver(false);
            }
        }
        if (!IsDaily && ListEmptyBlock.Count > 0)
        {
            var slot = ListEmptyBlock[0].transform.parent;
            if (slot != null)
                EmptyBlockVe = (Vector2)slot.position + HandStartOffset;
            GesturesMove();
        }
    }

    /// <summary>Paints every active tray piece and counts those that fit nowhere (true) or that fit (false).</summary>
    public int GetGreyNum(bool IsGrey)
    {
        int n = 0;
        foreach (var piece in ListEmptyBlock)
        {
            if (piece == null || !piece.gameObject.activeSelf)
                continue;
            var block = piece;
            bool fit = Board.CheckblockIsEmpty(block.GetBlock(block.AngleRota));
            block.SetBlockGrey(fit);
            if (fit != IsGrey)
                n++;
        }
        return n;
    }

    /// <summary>Rotate mode: whether a move is left.</summary>
    public bool isAllBackDirGrey()
    {
        try
        {
            if (ListBlock.Count == 0)
                return true;
            if (dataManager!.GameMode() == GameBlockType.Ordinary && ListBlock.Count == 1 && ishaveundetermined())
                return true;
            foreach (var piece in ListEmptyBlock)
            {
                if (piece != null && Board.CheckblockIsEmpty(piece.GetBlock(piece.AngleRota)))
                    return true;
            }
            foreach (var piece in ListEmptyBlock)
            {
                if (piece != null && isAllDirGrey(piece))
                    return true;
            }
            return false;
        }
        catch (Exception ex)
        {
            QVLog.Error(ex.ToString());
            return false;
        }
    }

    public bool isAllDirGrey(Block block)
    {
        foreach (int angle in BlockData.rotations)
        {
            if (Board.CheckblockIsEmpty(block.GetBlock(angle)))
                return true;
        }
        return false;
    }

    /// <summary>The hold slot is empty.</summary>
    public bool ishaveundetermined() => ListEmptyBlock.Count == ListBlock.Count;

    /// <summary>Starts the game-over sequence (the argument is not used).</summary>
    public void BlockGameOver(bool isEnd)
    {
        if (isGameOverRunning)
            return;
        isGameOverRunning = true;
        overCorountine = StartCoroutine(GameOverRoutine());
    }

    private IEnumerator GameOverRoutine()
    {
        stopOverCoroutine(false);
        SetBlockRaycast(false);
        SetBtnInteractable(false);
        EventCenter.Broadcast(BlockPEventType.UIGameOver);
        yield return delay;
        if (dataManager!.GetIsDaily())
        {
            DataManager.isdaikyRotation = false;
            yield return StartCoroutine(playNoSpace());
            yield return StartCoroutine(HideBlockGrry(getBlockList(), false));
            yield return delay2s;
            // A lost day is announced whatever its score; a day already won is never also lost.
            if (!DailyAlreadyWon())
                EventCenter.Broadcast(BlockPEventType.DailyGameOver, false);
        }
        else if (dataManager!.GetIsOrdinary())
        {
            noSpaceCorountine = StartCoroutine(playNoSpace());
            var cells = getBlockList();
            grayCorountine = StartCoroutine(HideBlockGrry(cells, true));
            var times = BPGameOverCtrl.Instance.data.aniDataNormal!;
            float t = cells.Count * getGrayTime() + times.gray;
            var saved = dataManager!.SingleBlockData;
            bool allowed = saved.AdNum > 0 && BPGameOverCtrl.Instance.CanShowRevive(saved.Socre);
            float wait = allowed ? Math.Min(Math.Max(t, OVER_TEXT_TIME), times.revive) : Math.Max(t, OVER_TEXT_TIME);
            overWait.seconds = wait;
            yield return overWait;
            if (allowed && ShowReviveOffer())
            {
                MyGameAnalytics.LogEvent("GameReward_show");
                yield break;
            }
            yield return StartCoroutine(BlockShowInterstitial());
        }
        else
        {
            yield break;
        }
        yield return delay;
        yield return null;
    }

    /// <summary>The no-space text on the game-end mask.</summary>
    public IEnumerator playNoSpace()
    {
        if (!IsShowMask)
            yield break;
        noSpaceWait.seconds = BPGameOverCtrl.Instance.data.aniDataNormal!.txt;
        yield return noSpaceWait;
        ShowNoSpaceText();
        yield return noSpaceHold;
        HideNoSpaceText();
        IsShowMask = false;
    }

    /// <summary>Greys the given board cells one after another.</summary>
    public IEnumerator HideBlockGrry(List<Vector2Int> mlist, bool wait)
    {
        if (wait)
        {
            grayWait.seconds = BPGameOverCtrl.Instance.data.aniDataNormal!.gray;
            yield return grayWait;
        }
        PlaySound("fail_1");
        var step = grayStep;
        step.seconds = getGrayTime();
        var grid = Mono.BPGrid;
        foreach (var c in mlist)
        {
            grid[c.y, c.x].FillGridGrey(IsDaily, true);
            yield return step;
        }
        yield return null;
    }

    /// <summary>An interstitial, then the end of the game.</summary>
    public IEnumerator BlockShowInterstitial()
    {
        GameAdHelper.ShowInterstitial(null, AdBreak.GameEnd);
        // The ad goes on screen a frame after it is asked for, and the network clears the flag when it closes; a
        // network that never does must not hold the game forever.
        float started = Time.realtimeSinceStartup;
        while ((GameAdHelper.InterstitialPending || DataManager.isInterstitial) && Time.realtimeSinceStartup - started < InterstitialWaitCap)
            yield return null;
        yield return delay;
        EventCenter.Broadcast(BlockPEventType.GameOver);
    }

    /// <summary>Every filled board cell, shuffled; the list is the screen's own and is refilled by the next call.</summary>
    public List<Vector2Int> getBlockList()
    {
        filledCells.Clear();
        for (int y = 0; y < 9; y++)
        {
            for (int x = 0; x < 9; x++)
            {
                if (Board.blockPuzzle[x, y] == 1)
                    filledCells.Add(new Vector2Int(x, y));
            }
        }
        // As the shuffle of the catalogue: each cell is put in at a random place among those before it.
        greyCells.Clear();
        foreach (var c in filledCells)
            greyCells.Insert(greyCells.Count == 0 ? 0 : greyOrder.Next(0, greyCells.Count), c);
        return greyCells;
    }

    public float getGrayTime() => CardData.dynamicEffect is { } d ? d.dynamicEffect_gray_Times : 0.02f;

    /// <summary>Stops the grey sweep and the no-space text, and the game-over routine itself when asked.</summary>
    public void stopOverCoroutine(bool includeOver)
    {
        if (grayCorountine != null)
            StopCoroutine(grayCorountine);
        grayCorountine = null;
        if (noSpaceCorountine != null)
            StopCoroutine(noSpaceCorountine);
        noSpaceCorountine = null;
        if (!includeOver)
            return;
        if (overCorountine != null)
            StopCoroutine(overCorountine);
        overCorountine = null;
        isGameOverRunning = false;
    }

    /// <summary>The revive was paid: the tray becomes the revive tray and play goes on on the same board.</summary>
    public void ClearBlock()
    {
        stopOverCoroutine(true);
        SetRewardBlockInfo();
    }

    /// <summary>The revive was declined: no revive is left, and the game ends after an interstitial.</summary>
    public void RewardADNO()
    {
        // Only the offer of a running game over can be declined, and only once.
        if (!isGameOverRunning || overCorountine is { IsDone: false })
            return;
        dataManager!.SingleBlockData.AdNum = 0;
        dataManager.MarkProgress();
        overCorountine = StartCoroutine(BlockShowInterstitial());
        MyGameAnalytics.LogEvent("GameReward_Revive_Close");
    }

    public void SetRewardBlockInfo()
    {
        isClearBlock = true;
        var pool = BlockPool.Instance;
        foreach (var slot in transPanelTmp)
        {
            for (int i = slot.childCount - 1; i >= 0; i--)
            {
                var child = slot.GetChild(i);
                if (child.GetComponent<Block>() != null)
                    pool.RecycleGO(child.gameObject);
            }
        }
        EmptyBlock = null;
        isEmpty = false;
        dataManager!.SingleBlockData.isEmpty = false;
        SetUIData();
        ResetBlock();
        Mono.ResetGridImg();
        SetBtnInteractable(true);
        SetTopBarSwitch();
    }

    /// <summary>Empties the dealt slots (the hold slot stays) and deals a new tray.</summary>
    public void ResetBlock()
    {
        var pool = BlockPool.Instance;
        for (int s = 0; s < 3 && s < transPanelTmp.Length; s++)
        {
            var slot = transPanelTmp[s];
            for (int i = slot.childCount - 1; i >= 0; i--)
            {
                var child = slot.GetChild(i);
                if (child.GetComponent<Block>() != null)
                    pool.RecycleGO(child.gameObject);
            }
        }
        ListBlock.Clear();
        ListEmptyBlock.Clear();
        refreshBlock();
    }

    // ---- Hand hint ------------------------------------------------------------------------------------------------

    public void GesturesMove()
    {
        if (!IsBlockAnim || IsDown)
        {
            blockPAnim?.SetActAnim(false);
            return;
        }
        if (handRoutine != null)
            StopCoroutine(handRoutine);
        StopMoveAmin();
        handRoutine = StartCoroutine(CheckBlockAnim());
    }

    public void SetGestures()
    {
        blockPAnim?.SetActAnim(false);
        if (handRoutine != null)
            StopCoroutine(handRoutine);
        handRoutine = null;
        StopMoveAmin();
    }

    public void StopMoveAmin()
    {
        doGestMovePos?.Kill();
        doGestScale?.Kill();
        doGestMovePos1?.Kill();
        doGestScale1?.Kill();
        doGestMovePos2?.Kill();
    }

    public IEnumerator CheckBlockAnim()
    {
        var hand = blockPAnim?.transGestures;
        while (IsBlockAnim && !IsDown && hand != null)
        {
            blockPAnim?.SetActAnim(true);
            hand.position = new Vector3(EmptyBlockVe.x, EmptyBlockVe.y, hand.position.z);
            doGestScale = hand.ScaleTo(0.9f, 0.1f);
            doGestMovePos = hand.MoveTo(new Vector3(EmptyBlockVe.x, EmptyBlockVe.y, hand.position.z), 0.1f);
            yield return delay03;
            yield return null;
            float d = SpeedTime(EmptyBlockVe, transPanel3);
            doGestMovePos1 = hand.MoveTo(new Vector3(transPanel3.x, transPanel3.y, hand.position.z), d).OnComplete(moveOnComplete ??= MoveOnComplete);
            yield return null;
            handWait.seconds = d + 0.6f;
            yield return handWait;
        }
        yield return null;
        SetGestures();
    }

    public void MoveOnComplete()
    {
        if (isActiveAndEnabled)
            StartCoroutine(CheckOriginalAnim());
    }

    public IEnumerator CheckOriginalAnim()
    {
        yield return delay03;
        var hand = blockPAnim?.transGestures;
        if (hand == null)
            yield break;
        doGestScale1 = hand.ScaleTo(1f, 0.1f);
        doGestMovePos2 = hand.MoveTo(new Vector3(transPanel3.x, transPanel3.y, hand.position.z), 0.1f);
    }

    /// <summary>Seconds the hand takes from one point to the other.</summary>
    public float SpeedTime(Vector2 x, Vector2 y) => Vector2.Distance(x, y) / speed;

    /// <summary>The prop controls usable or not; the blocker over the rotate prop shows exactly while they are not.</summary>
    public void SetBtnInteractable(bool isinteractable)
    {
        var toggle = transform.Find("transProp/ImgRotating/TogRotating")?.GetComponent<Toggle>();
        if (toggle != null)
            toggle.interactable = isinteractable;
        var reset = transform.Find("transProp/ImgReset/btnReset")?.GetComponent<Button>();
        if (reset != null)
            reset.interactable = isinteractable;
        var add = transform.Find("transProp/GoldBg/btnAdd")?.GetComponent<Button>();
        if (add != null)
            add.interactable = isinteractable;
        transform.Find("transProp/ImgRotating/BtnRotating")?.gameObject.SetActive(!isinteractable);
        if (isinteractable)
            IsShowMask = true;
    }

    // A daily game already won at 500 must not end again as lost.
    private bool DailyAlreadyWon()
        => IsDaily && (DataManager.DailyScore >= 500 || Singleton.Find<GameManager>()?.IsDailyEnd == true);
}
