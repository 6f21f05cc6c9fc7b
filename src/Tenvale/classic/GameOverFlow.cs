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
            panel.overCorountine = Run(GameOverRoutine(), ref overRun);
        }

        // The sequence's routines that ran to their end, taken again by the next game over; one stopped on the way is
        // dropped, as a running one must never be started a second time.
        private readonly Stack<OverSteps> overSteps = new();

        private readonly Stack<NoSpaceSteps> noSpaceSteps = new();
        private readonly Stack<GreySteps> greySteps = new();

        // The routines behind the handles the screen keeps, so stopping one through its handle gives it back.
        private Steps? overRun, noSpaceRun, greyRun;

        private OverSteps GameOverRoutine() => overSteps.Count > 0 ? overSteps.Pop() : new OverSteps(this);

        private NoSpaceSteps NoSpace() => noSpaceSteps.Count > 0 ? noSpaceSteps.Pop() : new NoSpaceSteps(this);

        private GreySteps Grey(List<Vector2Int> cells, bool wait) => (greySteps.Count > 0 ? greySteps.Pop() : new GreySteps(this)).With(cells, wait);

        // Starts a kept routine and notes it as the one behind the handle.
        private Coroutine Run(Steps steps, ref Steps? run)
        {
            run = steps;
            return panel.StartCoroutine(steps.Replay());
        }

        // Stops the routine of a handle; the kept routine behind it, still running until now, can be taken again.
        private void Stop(Coroutine? handle, ref Steps? run)
        {
            var steps = run;
            run = null;
            if (handle is not { } h)
                return;
            bool wasRunning = !h.IsDone;
            panel.StopCoroutine(h);
            if (wasRunning)
                steps?.Stopped();
        }

        /// <summary>The no-space text on the game-end mask.</summary>
        public IEnumerator playNoSpace() => NoSpace().Replay();

        /// <summary>Greys the given board cells one after another.</summary>
        public IEnumerator HideBlockGrry(List<Vector2Int> mlist, bool wait) => Grey(mlist, wait).Replay();

        // The sequence's steps, each given back to its stack once, whether it ends or is stopped.
        private abstract class Steps : RoutineSteps
        {
            // Ran to its end or was stopped: free to be taken again.
            protected abstract void GiveBack();

            // Once only, even when the routine is stopped from inside its own step.
            protected bool End()
            {
                if (state != -1)
                {
                    state = -1;
                    Current = null;
                    GiveBack();
                }
                return false;
            }

            internal void Stopped() => End();
        }

        // Frozen tray and buttons, then for the daily game the no-space text, the grey sweep and the lost day; for the
        // classic game the text and sweep at once, and after them the revive offer or the interstitial and the end.
        private sealed class OverSteps(GameOverFlow flow) : Steps
        {
            private bool reviveAllowed;

            protected override void GiveBack() => flow.overSteps.Push(this);

            public override bool MoveNext()
            {
                var panel = flow.panel;
                switch (state)
                {
                    case 0:
                        flow.stopOverCoroutine(false);
                        panel.SetBlockRaycast(false);
                        flow.SetBtnInteractable(false);
                        EventCenter.Broadcast(BlockPEventType.UIGameOver);
                        Current = panel.delay;
                        state = 1;
                        return true;
                    case 1:
                        if (panel.dataManager!.GetIsDaily())
                        {
                            DataManager.isdaikyRotation = false;
                            Current = Wait(panel.StartCoroutine(flow.NoSpace().Replay()));
                            state = 10;
                            return true;
                        }
                        if (panel.dataManager!.GetIsOrdinary())
                        {
                            panel.noSpaceCorountine = flow.Run(flow.NoSpace(), ref flow.noSpaceRun);
                            var cells = flow.getBlockList();
                            panel.grayCorountine = flow.Run(flow.Grey(cells, true), ref flow.greyRun);
                            var times = BPGameOverCtrl.Instance.data.aniDataNormal!;
                            float t = cells.Count * flow.getGrayTime() + times.gray;
                            var saved = panel.dataManager!.SingleBlockData;
                            reviveAllowed = saved.AdNum > 0 && BPGameOverCtrl.Instance.CanShowRevive(saved.Socre);
                            float wait = reviveAllowed ? Math.Min(Math.Max(t, OVER_TEXT_TIME), times.revive) : Math.Max(t, OVER_TEXT_TIME);
                            flow.overWait.seconds = wait;
                            Current = flow.overWait;
                            state = 20;
                            return true;
                        }
                        return End();
                    case 10:
                        Current = Wait(panel.StartCoroutine(flow.Grey(flow.getBlockList(), false).Replay()));
                        state = 11;
                        return true;
                    case 11:
                        Current = panel.delay2s;
                        state = 12;
                        return true;
                    case 12:
                        // A lost day is announced whatever its score; a day already won is never also lost.
                        if (!flow.DailyAlreadyWon())
                            EventCenter.Broadcast(BlockPEventType.DailyGameOver, false);
                        goto case 30;
                    case 20:
                        if (reviveAllowed && panel.ShowReviveOffer())
                        {
                            MyGameAnalytics.LogEvent("GameReward_show");
                            return End();
                        }
                        Current = Wait(panel.StartCoroutine(flow.Interstitial().Replay()));
                        state = 30;
                        return true;
                    case 30:
                        Current = panel.delay;
                        state = 31;
                        return true;
                    case 31:
                        Current = null;
                        state = 32;
                        return true;
                    case 32:
                        return End();
                    default:
                        return false;
                }
            }
        }

        private sealed class NoSpaceSteps(GameOverFlow flow) : Steps
        {
            protected override void GiveBack() => flow.noSpaceSteps.Push(this);

            public override bool MoveNext()
            {
                var panel = flow.panel;
                switch (state)
                {
                    case 0:
                        if (!panel.IsShowMask)
                            return End();
                        flow.noSpaceWait.seconds = BPGameOverCtrl.Instance.data.aniDataNormal!.txt;
                        Current = flow.noSpaceWait;
                        state = 1;
                        return true;
                    case 1:
                        panel.ShowNoSpaceText();
                        Current = flow.noSpaceHold;
                        state = 2;
                        return true;
                    case 2:
                        panel.HideNoSpaceText();
                        panel.IsShowMask = false;
                        return End();
                    default:
                        return false;
                }
            }
        }

        private sealed class GreySteps(GameOverFlow flow) : Steps
        {
            private List<Vector2Int>? cells;
            private bool wait;
            private int next;
            private BlockGrid[,]? grid;

            public GreySteps With(List<Vector2Int> greyed, bool waitFirst)
            {
                cells = greyed;
                wait = waitFirst;
                return this;
            }

            protected override void GiveBack()
            {
                cells = null;
                grid = null;
                flow.greySteps.Push(this);
            }

            public override bool MoveNext()
            {
                var panel = flow.panel;
                switch (state)
                {
                    case 0:
                        if (wait)
                        {
                            flow.grayWait.seconds = BPGameOverCtrl.Instance.data.aniDataNormal!.gray;
                            Current = flow.grayWait;
                            state = 1;
                            return true;
                        }
                        goto case 1;
                    case 1:
                        PlaySound("fail_1");
                        flow.grayStep.seconds = flow.getGrayTime();
                        grid = panel.Mono.BPGrid;
                        next = 0;
                        goto case 2;
                    case 2:
                        if (next < cells!.Count)
                        {
                            var c = cells[next++];
                            grid![c.y, c.x].FillGridGrey(panel.IsDaily, true);
                            Current = flow.grayStep;
                            state = 2;
                            return true;
                        }
                        Current = null;
                        state = 3;
                        return true;
                    case 3:
                        return End();
                    default:
                        return false;
                }
            }
        }

        /// <summary>An interstitial, then the end of the game.</summary>
        public IEnumerator BlockShowInterstitial() => Interstitial().Replay();

        private InterstitialSteps Interstitial() => interstitialSteps.Count > 0 ? interstitialSteps.Pop() : new InterstitialSteps(this);

        private readonly Stack<InterstitialSteps> interstitialSteps = new();

        private sealed class InterstitialSteps(GameOverFlow flow) : Steps
        {
            private float started;

            protected override void GiveBack() => flow.interstitialSteps.Push(this);

            public override bool MoveNext()
            {
                switch (state)
                {
                    case 0:
                        GameAdHelper.ShowInterstitial(null, AdBreak.GameEnd);
                        started = Time.realtimeSinceStartup;
                        state = 1;
                        goto case 1;
                    case 1:
                        // The ad goes on screen a frame after it is asked for, and the network clears the flag when it
                        // closes; a network that never does must not hold the game forever.
                        if ((GameAdHelper.InterstitialPending || DataManager.isInterstitial) && Time.realtimeSinceStartup - started < InterstitialWaitCap)
                        {
                            Current = null;
                            return true;
                        }
                        Current = flow.panel.delay;
                        state = 2;
                        return true;
                    case 2:
                        // Given back first: what the end of the game starts may take it again at once.
                        End();
                        EventCenter.Broadcast(BlockPEventType.GameOver);
                        return false;
                    default:
                        return false;
                }
            }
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
            Stop(panel.grayCorountine, ref greyRun);
            panel.grayCorountine = null;
            Stop(panel.noSpaceCorountine, ref noSpaceRun);
            panel.noSpaceCorountine = null;
            if (!includeOver)
                return;
            Stop(panel.overCorountine, ref overRun);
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
            panel.overCorountine = Run(Interstitial(), ref overRun);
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
