using QVSdk;
using System.Collections;
using Tenvale.Engine;

namespace Tenvale;

public partial class MainGamePanel
{
    /// <summary>
    /// After every change of tray or board: which pieces fit, the hand hint towards the hold slot, and the game-over
    /// sequence (frozen tray, no-space text, grey sweep, then the revive offer or the interstitial and the end). Owns
    /// the one game-over sequence that may run at a time.
    /// </summary>
    public sealed class GameOverFlow
    {
        private readonly MainGamePanel panel;

        internal GameOverFlow(MainGamePanel panel) => this.panel = panel;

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

        /// <summary>The placeability check: paints the tray, decides on the hand hint and on game over.</summary>
        public void CheckBlockIsGrey()
        {
            int fits = GetGreyNum(false);
            int grey = GetGreyNum(true);
            panel.IsBlockAnim = fits == 0 && grey == 1;
            if (panel.isClear)
                return;
            if (!panel.isGameOverRunning && !DailyAlreadyWon())
            {
                if (panel.RoteIsOn)
                {
                    if (isAllBackDirGrey())
                    {
                        var items = panel.dataManager!.ItemData;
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
                else if (fits == 0 && grey >= (panel.IsDaily ? 1 : 2))
                {
                    BlockGameOver(false);
                }
            }
            if (!panel.IsDaily && panel.ListEmptyBlock.Count > 0)
            {
                var slot = panel.ListEmptyBlock[0].transform.parent;
                if (slot != null)
                    panel.EmptyBlockVe = (Vector2)slot.position + HandStartOffset;
                GesturesMove();
            }
        }

        /// <summary>Paints every active tray piece and counts those that fit nowhere (true) or that fit (false).</summary>
        public int GetGreyNum(bool IsGrey)
        {
            int n = 0;
            foreach (var piece in panel.ListEmptyBlock)
            {
                if (piece == null || !piece.gameObject.activeSelf)
                    continue;
                var block = piece;
                bool fit = panel.Board.CheckblockIsEmpty(block.GetBlock(block.AngleRota));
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
                if (panel.ListBlock.Count == 0)
                    return true;
                if (panel.dataManager!.GameMode() == GameBlockType.Ordinary && panel.ListBlock.Count == 1 && ishaveundetermined())
                    return true;
                foreach (var piece in panel.ListEmptyBlock)
                {
                    if (piece != null && panel.Board.CheckblockIsEmpty(piece.GetBlock(piece.AngleRota)))
                        return true;
                }
                foreach (var piece in panel.ListEmptyBlock)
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
                if (panel.Board.CheckblockIsEmpty(block.GetBlock(angle)))
                    return true;
            }
            return false;
        }

        /// <summary>The hold slot is empty.</summary>
        public bool ishaveundetermined() => panel.ListEmptyBlock.Count == panel.ListBlock.Count;

        /// <summary>Starts the game-over sequence (the argument is not used).</summary>
        public void BlockGameOver(bool isEnd)
        {
            if (panel.isGameOverRunning)
                return;
            panel.isGameOverRunning = true;
            panel.overCorountine = panel.StartCoroutine(GameOverRoutine());
        }

        private IEnumerator GameOverRoutine()
        {
            stopOverCoroutine(false);
            panel.SetBlockRaycast(false);
            SetBtnInteractable(false);
            EventCenter.Broadcast(BlockPEventType.UIGameOver);
            yield return panel.delay;
            if (panel.dataManager!.GetIsDaily())
            {
                DataManager.isdaikyRotation = false;
                yield return panel.StartCoroutine(playNoSpace());
                yield return panel.StartCoroutine(HideBlockGrry(getBlockList(), false));
                yield return panel.delay2s;
                // A lost day is announced whatever its score; a day already won is never also lost.
                if (!DailyAlreadyWon())
                    EventCenter.Broadcast(BlockPEventType.DailyGameOver, false);
            }
            else if (panel.dataManager!.GetIsOrdinary())
            {
                panel.noSpaceCorountine = panel.StartCoroutine(playNoSpace());
                var cells = getBlockList();
                panel.grayCorountine = panel.StartCoroutine(HideBlockGrry(cells, true));
                var times = BPGameOverCtrl.Instance.data.aniDataNormal!;
                float t = cells.Count * getGrayTime() + times.gray;
                var saved = panel.dataManager!.SingleBlockData;
                bool allowed = saved.AdNum > 0 && BPGameOverCtrl.Instance.CanShowRevive(saved.Socre);
                float wait = allowed ? Math.Min(Math.Max(t, OVER_TEXT_TIME), times.revive) : Math.Max(t, OVER_TEXT_TIME);
                overWait.seconds = wait;
                yield return overWait;
                if (allowed && panel.ShowReviveOffer())
                {
                    MyGameAnalytics.LogEvent("GameReward_show");
                    yield break;
                }
                yield return panel.StartCoroutine(BlockShowInterstitial());
            }
            else
            {
                yield break;
            }
            yield return panel.delay;
            yield return null;
        }

        /// <summary>The no-space text on the game-end mask.</summary>
        public IEnumerator playNoSpace()
        {
            if (!panel.IsShowMask)
                yield break;
            noSpaceWait.seconds = BPGameOverCtrl.Instance.data.aniDataNormal!.txt;
            yield return noSpaceWait;
            panel.ShowNoSpaceText();
            yield return noSpaceHold;
            panel.HideNoSpaceText();
            panel.IsShowMask = false;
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
            var grid = panel.Mono.BPGrid;
            foreach (var c in mlist)
            {
                grid[c.y, c.x].FillGridGrey(panel.IsDaily, true);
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
            yield return panel.delay;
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
                    if (panel.Board.blockPuzzle[x, y] == 1)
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
            if (panel.grayCorountine != null)
                panel.StopCoroutine(panel.grayCorountine);
            panel.grayCorountine = null;
            if (panel.noSpaceCorountine != null)
                panel.StopCoroutine(panel.noSpaceCorountine);
            panel.noSpaceCorountine = null;
            if (!includeOver)
                return;
            if (panel.overCorountine != null)
                panel.StopCoroutine(panel.overCorountine);
            panel.overCorountine = null;
            panel.isGameOverRunning = false;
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
            if (!panel.isGameOverRunning || panel.overCorountine is { IsDone: false })
                return;
            panel.dataManager!.SingleBlockData.AdNum = 0;
            panel.dataManager.MarkProgress();
            panel.overCorountine = panel.StartCoroutine(BlockShowInterstitial());
            MyGameAnalytics.LogEvent("GameReward_Revive_Close");
        }

        public void SetRewardBlockInfo()
        {
            panel.isClearBlock = true;
            var pool = BlockPool.Instance;
            foreach (var slot in panel.transPanelTmp)
            {
                for (int i = slot.childCount - 1; i >= 0; i--)
                {
                    var child = slot.GetChild(i);
                    if (child.GetComponent<Block>() != null)
                        pool.RecycleGO(child.gameObject);
                }
            }
            panel.EmptyBlock = null;
            panel.isEmpty = false;
            panel.dataManager!.SingleBlockData.isEmpty = false;
            panel.SetUIData();
            ResetBlock();
            panel.Mono.ResetGridImg();
            SetBtnInteractable(true);
            SetTopBarSwitch();
        }

        /// <summary>Empties the dealt slots (the hold slot stays) and deals a new tray.</summary>
        public void ResetBlock()
        {
            var pool = BlockPool.Instance;
            for (int s = 0; s < 3 && s < panel.transPanelTmp.Length; s++)
            {
                var slot = panel.transPanelTmp[s];
                for (int i = slot.childCount - 1; i >= 0; i--)
                {
                    var child = slot.GetChild(i);
                    if (child.GetComponent<Block>() != null)
                        pool.RecycleGO(child.gameObject);
                }
            }
            panel.ListBlock.Clear();
            panel.ListEmptyBlock.Clear();
            panel.refreshBlock();
        }

        // ---- Hand hint ------------------------------------------------------------------------------------------------

        public void GesturesMove()
        {
            if (!panel.IsBlockAnim || panel.IsDown)
            {
                panel.blockPAnim?.SetActAnim(false);
                return;
            }
            if (handRoutine != null)
                panel.StopCoroutine(handRoutine);
            StopMoveAmin();
            handRoutine = panel.StartCoroutine(CheckBlockAnim());
        }

        public void SetGestures()
        {
            panel.blockPAnim?.SetActAnim(false);
            if (handRoutine != null)
                panel.StopCoroutine(handRoutine);
            handRoutine = null;
            StopMoveAmin();
        }

        public void StopMoveAmin()
        {
            panel.doGestMovePos?.Kill();
            panel.doGestScale?.Kill();
            panel.doGestMovePos1?.Kill();
            panel.doGestScale1?.Kill();
            panel.doGestMovePos2?.Kill();
        }

        public IEnumerator CheckBlockAnim()
        {
            var hand = panel.blockPAnim?.transGestures;
            while (panel.IsBlockAnim && !panel.IsDown && hand != null)
            {
                panel.blockPAnim?.SetActAnim(true);
                hand.position = new Vector3(panel.EmptyBlockVe.x, panel.EmptyBlockVe.y, hand.position.z);
                panel.doGestScale = hand.ScaleTo(0.9f, 0.1f);
                panel.doGestMovePos = hand.MoveTo(new Vector3(panel.EmptyBlockVe.x, panel.EmptyBlockVe.y, hand.position.z), 0.1f);
                yield return panel.delay03;
                yield return null;
                float d = SpeedTime(panel.EmptyBlockVe, panel.transPanel3);
                panel.doGestMovePos1 = hand.MoveTo(new Vector3(panel.transPanel3.x, panel.transPanel3.y, hand.position.z), d).OnComplete(moveOnComplete ??= MoveOnComplete);
                yield return null;
                handWait.seconds = d + 0.6f;
                yield return handWait;
            }
            yield return null;
            SetGestures();
        }

        public void MoveOnComplete()
        {
            if (panel.isActiveAndEnabled)
                panel.StartCoroutine(CheckOriginalAnim());
        }

        public IEnumerator CheckOriginalAnim()
        {
            yield return panel.delay03;
            var hand = panel.blockPAnim?.transGestures;
            if (hand == null)
                yield break;
            panel.doGestScale1 = hand.ScaleTo(1f, 0.1f);
            panel.doGestMovePos2 = hand.MoveTo(new Vector3(panel.transPanel3.x, panel.transPanel3.y, hand.position.z), 0.1f);
        }

        /// <summary>Seconds the hand takes from one point to the other.</summary>
        public float SpeedTime(Vector2 x, Vector2 y) => Vector2.Distance(x, y) / panel.speed;

        /// <summary>The prop controls usable or not; the blocker over the rotate prop shows exactly while they are not.</summary>
        public void SetBtnInteractable(bool isinteractable)
        {
            var toggle = panel.transform.Find("transProp/ImgRotating/TogRotating")?.GetComponent<Toggle>();
            if (toggle != null)
                toggle.interactable = isinteractable;
            var reset = panel.transform.Find("transProp/ImgReset/btnReset")?.GetComponent<Button>();
            if (reset != null)
                reset.interactable = isinteractable;
            var add = panel.transform.Find("transProp/GoldBg/btnAdd")?.GetComponent<Button>();
            if (add != null)
                add.interactable = isinteractable;
            panel.transform.Find("transProp/ImgRotating/BtnRotating")?.gameObject.SetActive(!isinteractable);
            if (isinteractable)
                panel.IsShowMask = true;
        }

        // A daily game already won at 500 must not end again as lost.
        private bool DailyAlreadyWon()
            => panel.IsDaily && (DataManager.DailyScore >= 500 || Singleton.Find<GameManager>()?.IsDailyEnd == true);
    }
}
