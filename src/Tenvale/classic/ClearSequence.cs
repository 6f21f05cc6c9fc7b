/*
 * Turns a dropped piece into a finished clear: ClearRecovery detects completed units, copies their
 * counts to the panel, and either scores a plain drop or starts a RecoverySteps routine. That
 * routine calls StartClear, which launches CheckSteps for score, cells and recycling, and
 * ComboSteps for the single-clear popup. CheckSteps starts CellSteps, waits, then starts
 * HideSteps, while PopupSteps runs alongside for streaks and the crown. Several clears can
 * overlap, so each has its own BlockClearInfo and effect index, and clearsRunning holds
 * panel.isClear up until the last one's cells are gone. Records, effect lists and step objects are
 * pooled, so they are returned only at the end of their use.
 */
using QVSdk;
using System.Collections;
using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

public partial class MainGamePanel
{
    /// <summary>
    /// What follows a drop: detecting the completed units, scoring, the cell-by-cell clear with its effects and the
    /// popups. Owns the running clears, so emptying the screen can end them.
    /// </summary>
    public sealed class ClearSequence
    {
        private readonly MainGamePanel panel;

        internal ClearSequence(MainGamePanel panel) => this.panel = panel;

        // Clears whose cells are still going; the placeability check waits for all of them.
        private int clearsRunning;

        // The clear routines of this game, so emptying the screen can end them.
        private readonly List<Coroutine> clearRoutines = [];

        /// <summary>
        /// The running ComboSteps routine. It is kept apart from clearRoutines because the next
        /// clear stops it individually, as there is one shared ComboSteps object.
        /// </summary>
        private Coroutine? showEffRoutine;

        // Records and effect lists of finished clears, taken again by the next ones; the shared wait of a clear step.
        private readonly Stack<BlockClearInfo> clearPool = new();

        /// <summary>
        /// A list leaves this stack when CellSteps starts, is filled there, moves to
        /// panel.DiclistEffect under the clear's index, and returns here emptied through
        /// HideEffects or ForgetClears.
        /// </summary>
        private readonly Stack<List<GameObject>> effectLists = new();
        /// <summary>
        /// One wait object serves the clears together, so CellSteps writes the current ClearStep
        /// into its seconds before using it.
        /// </summary>
        private readonly WaitForSeconds clearStepWait = new(ClearStepDefault);

        /// <summary>Detects the units the placed piece completed, scores the drop and starts its clear.</summary>
        public void ClearRecovery(Block block)
        {
            // A pooled record is handed to Detect for refilling, and null is passed when the pool
            // is empty. The record belongs to this drop until it is pushed back, here or in the
            // last step of CheckSteps.
            var info = BlockClearInfo.Detect(panel.Board, panel.mlistGrid, clearPool.Count > 0 ? clearPool.Pop() : null);
            info.Color = block.colorInt;
            panel.ClearCount = info.ClearCount;
            panel.ChunkNum = info.ChunkNum;
            panel.RowNum = info.RowNum;
            panel.CloNum = info.CloNum;
            panel.mlistVec.Clear();
            panel.mlistVec.AddRange(info.mlistVec);
            if (!panel.IsDaily)
            {
                // Cells are marked now, before the staggered effects reach them; PlayBlockEffect
                // later sets iAnim back to 0 cell by cell. The daily game skips this, since there
                // a hit may only take one layer off a cell. The grid is indexed row first, so y
                // comes before x.
                var grid = panel.Mono.BPGrid;
                foreach (var c in info.Ordered)
                {
                    grid[c.y, c.x].iAnim = 1;
                    panel.Board.Cells.MarkForClear(c);
                }
            }
            panel.Mono.SetGridShadow();
            panel.blockNum -= info.mlistVecEx.Count;
            if (info.ClearCount == 0)
            {
                // Without a completed unit there is no clear to wait for. With one, CheckSteps
                // sets this flag itself once the streak is known.
                DataManager.IsWaitUpdateScore = false;
            }
            else if (info.ClearCount >= 2)
            {
                // The event name depends on the game count: classic play with a count below 2 logs
                // under the first-game name, while daily play uses the general one.
                bool firstGame = !panel.IsDaily && MyLogEvent.GetGameTimeNormal() < 2;
                MyGameAnalytics.LogEvent(JoinedText.Of(firstGame ? "First_Game_combo_" : "Game_Combo", info.ClearCount));
            }
            if (info.Ordered.Count > 0)
            {
                // The clear goes on in a routine from here, and the record must not be pooled yet
                // because the routine's steps still read it.
                Track(panel.StartCoroutine(RunOf(info).Recovery.Replay()));
                return;
            }
            // Nothing to clear, so no routine will hold the record and it can go back at once. The
            // rest scores the plain drop: it breaks the combo, scores the remaining blockNum and
            // zeroes it so those cells are not counted again. With blockNum at 0 or below, the
            // combo is left as it is.
            clearPool.Push(info);
            if (panel.blockNum > 0)
            {
                panel.dataManager!.comboChecker.SetCombo(false);
                panel.dataManager!.SingleScore(panel.blockNum);
                panel.blockNum = 0;
            }
        }

        /// <summary>
        /// Registers one clear as running and launches its routines. The combo must be advanced
        /// before Streak is read, because the sounds, popups and the choice of single-clear display
        /// depend on the updated value.
        /// </summary>
        private void StartClear(BlockClearInfo info)
        {
            panel.dataManager!.comboChecker.SetCombo(true);
            info.Streak = panel.dataManager!.comboChecker.continuous;
            var grid = panel.Mono.BPGrid;
            // One unit at streak 1 is the plain single clear, the only case that uses the Combo
            // popup. Its position is stored in panel.blockGridVect, from which ComboSteps places
            // the popup again when it starts.
            if (info.ClearCount == 1 && info.Streak == 1)
            {
                panel.blockGridVect = grid[info.EffectPos.y, info.EffectPos.x].transform.position;
                var combo = panel.transform.Find("Combo");
                if (combo != null)
                    combo.position = panel.blockGridVect;
            }
            // Raised once per clear and lowered in CheckSteps after the cells are done. With two
            // clears overlapping it goes 1, 2, 1, 0, and panel.isClear drops only at the final 0.
            clearsRunning++;
            panel.isClear = true;
            SetTextAct(false);
            // The index is the key of this clear's effect list in panel.DiclistEffect. It restarts
            // at 1 after int.MaxValue instead of overflowing to a negative number.
            panel.EffectIndex = panel.EffectIndex == int.MaxValue ? 1 : panel.EffectIndex + 1;
            info.Index = panel.EffectIndex;
            Track(panel.StartCoroutine(RunOf(info).Check.Replay()));
            // The previous popup must be stopped before the replay, since both would step the same
            // ComboSteps object and overwrite its state, info and start position.
            if (showEffRoutine != null)
                panel.StopCoroutine(showEffRoutine);
            showEffRoutine = panel.StartCoroutine((comboSteps ??= new ComboSteps(this)).Replay(info));
        }

        /// <summary>
        /// Builds the routines on a record's first clear and stores them in info.Runner, so a
        /// record taken from the pool brings its own step objects along.
        /// </summary>
        private ClearRun RunOf(BlockClearInfo info)
        {
            if (info.Runner is not ClearRun run)
                info.Runner = run = new ClearRun(this, info);
            return run;
        }

        // A clear's routines as replayable steps, kept with its pooled record, so a warmed-up clear makes no iterators.
        private sealed class ClearRun
        {
            /// <summary>
            /// These steps are bound to one record through their constructors, so they may be
            /// replayed only once that record's previous clear has ended. That holds because the
            /// record is pooled in the last step of Check.
            /// </summary>
            internal readonly RoutineSteps Recovery, Check, Cells, Hide;

            internal ClearRun(ClearSequence seq, BlockClearInfo info)
            {
                Recovery = new RecoverySteps(seq, info);
                // Check receives this object before Cells and Hide are assigned. That works
                // because it reads them only when stepped, not in its constructor.
                Check = new CheckSteps(seq, info, this);
                Cells = new CellSteps(seq, info);
                Hide = new HideSteps(seq, info);
            }
        }

        // Starts the clear, then lets a frame pass.
        private sealed class RecoverySteps(ClearSequence seq, BlockClearInfo info) : RoutineSteps
        {
            public override bool MoveNext()
            {
                // The test sees the value before the increment: the first call sees 0 and starts
                // the clear, the second sees 1 and ends the routine.
                if (state++ != 0)
                    return false;
                seq.StartClear(info);
                Current = null;
                return true;
            }
        }

        // Scores the clear, waits for its cells, then for its effects to be recycled, and gives the record back.
        private sealed class CheckSteps(ClearSequence seq, BlockClearInfo info, ClearRun run) : RoutineSteps
        {
            public override bool MoveNext()
            {
                var panel = seq.panel;
                switch (state)
                {
                    case 0:
                    {
                        // Only the plain single clear leaves the flag false; a streak or several
                        // units set it to true. For example, ClearCount 1 with Streak 3 gives
                        // true.
                        DataManager.IsWaitUpdateScore = !(info.ClearCount == 1 && info.Streak == 1);
                        panel.dataManager!.Score(panel.blockNum, info.ClearCount, info.Ordered.Count);
                        // Score has to run first, because the bonus is read from UIClearScore
                        // afterwards and ShowExtraScore then prints info.Bonus.
                        info.Bonus = panel.dataManager!.UIClearScore;
                        seq.ShowExtraScore(info);
                        var cells = panel.StartCoroutine(run.Cells.Replay());
                        seq.Track(cells);
                        Current = Wait(cells);
                        state = 1;
                        return true;
                    }
                    case 1:
                        // The cells have all been played, so this clear no longer counts as
                        // running. The floor of 0 keeps the count from going negative, and isClear
                        // must be updated before the two panel calls that follow.
                        seq.clearsRunning = Math.Max(0, seq.clearsRunning - 1);
                        panel.isClear = seq.clearsRunning > 0;
                        panel.ClearBlockSingle(false);
                        panel.CheckBlockIsGrey();
                        // The effects of the last cells are still on screen, so a pause comes
                        // before the recycling routine is started.
                        Current = AfterCellsGone;
                        state = 2;
                        return true;
                    case 2:
                    {
                        var recycle = panel.StartCoroutine(run.Hide.Replay());
                        seq.Track(recycle);
                        Current = Wait(recycle);
                        state = 3;
                        return true;
                    }
                    case 3:
                        Current = null;
                        state = 4;
                        return true;
                    case 4:
                        state = 5;
                        Current = null;
                        // This must stay the last use of info: once pushed, the next drop may
                        // refill the record and replay these same step objects. A clear stopped
                        // earlier never gets here, so its record is not reused.
                        seq.clearPool.Push(info);
                        return false;
                    default:
                        return false;
                }
            }
        }

        // Clears the cells a step apart: one at a time, or for rows one cell of every cleared row per step.
        private sealed class CellSteps(ClearSequence seq, BlockClearInfo info) : RoutineSteps
        {
            private int step;
            private List<GameObject>? effects;

            public override bool MoveNext()
            {
                var wait = seq.clearStepWait;
                if (state == 0)
                {
                    wait.seconds = ClearStep;
                    effects = seq.effectLists.Count > 0 ? seq.effectLists.Pop() : new List<GameObject>(32);
                    // The whole model is updated before the first effect, so a cell's ClearInt is
                    // already lowered when PlayBlockEffect chooses its look.
                    seq.ClearInModel(info);
                    step = 0;
                    state = 1;
                    // Mixed clears wait before their first cell, while rows fall through and play
                    // group 0 in this same step. Three cells therefore give wait, cell, wait,
                    // cell, wait, cell and end, whereas three row groups give group, wait, group,
                    // wait, group, wait and end.
                    if (!info.OnlyRows)
                        return Next(wait);
                }
                else if (state == 1)
                {
                    if (info.OnlyRows)
                        step++;
                    else
                        seq.PlayBlockEffect(info.Ordered[step++], info.Color, effects);
                }
                else
                {
                    return false;
                }
                if (info.OnlyRows)
                {
                    if (step < info.StepCount)
                    {
                        // Group(step) yields the cells that go together in this step, so the
                        // duration depends on StepCount and not on the total number of cells.
                        foreach (var c in info.Group(step))
                            seq.PlayBlockEffect(c, info.Color, effects);
                        Current = wait;
                        return true;
                    }
                    return Done();
                }
                return Next(wait);
            }

            /// <summary>
            /// Waits while cells remain in Ordered, otherwise finishes in the same step, so no wait
            /// follows the last cell.
            /// </summary>
            private bool Next(WaitForSeconds wait)
            {
                if (step < info.Ordered.Count)
                {
                    Current = wait;
                    return true;
                }
                return Done();
            }

            /// <summary>
            /// Hands the filled list over under the clear's index, where HideSteps finds it later.
            /// The field is emptied first because the list no longer belongs to this object.
            /// </summary>
            private bool Done()
            {
                state = 2;
                Current = null;
                var list = effects!;
                effects = null;
                seq.FileEffects(info.Index, list);
                return false;
            }
        }

        // Recycles the clear's effects once they have played.
        private sealed class HideSteps(ClearSequence seq, BlockClearInfo info) : RoutineSteps
        {
            public override bool MoveNext()
            {
                if (state == 0)
                {
                    state = 1;
                    Current = BeforeRecycle;
                    return true;
                }
                if (state == 1)
                {
                    state = 2;
                    Current = null;
                    seq.HideEffects(info.Index);
                }
                return false;
            }
        }

        // The model is free at once; the view's cells follow one effect step at a time.
        private void ClearInModel(BlockClearInfo info)
        {
            var grid = panel.Mono.BPGrid;
            foreach (var c in info.Ordered)
            {
                if (!panel.IsDaily)
                {
                    panel.Board.Cells.Free(c);
                    continue;
                }
                // Daily cells can have layers. ClearInt 2 becomes 1 and the cell stays occupied, 1
                // becomes 0 and the cell is freed, and a cell already at 0 or below is freed
                // without counting down.
                var cell = grid[c.y, c.x];
                if (cell.ClearInt <= 0)
                {
                    panel.Board.Cells.Free(c);
                    continue;
                }
                cell.ClearInt--;
                if (cell.ClearInt == 0)
                    panel.Board.Cells.Free(c);
            }
        }

        private void FileEffects(int index, List<GameObject> effects)
        {
            // An index that already has an entry keeps its list, and the new one is emptied and
            // pooled.
            if (!panel.DiclistEffect.TryAdd(index, effects))
            {
                effects.Clear();
                effectLists.Push(effects);
            }
        }

        /// <summary>One cell's clear effect and its new look.</summary>
        public void PlayBlockEffect(Vector2Int c, int color, List<GameObject>? effects = null)
        {
            var cell = panel.Mono.BPGrid[c.y, c.x];
            // The effect is parented three levels above the cell and then moved to the cell's
            // world position. Its local z is lowered by EffectZ afterwards, since setting the
            // position would overwrite an earlier offset.
            var container = cell.transform.parent?.parent?.parent;
            var eff = BlockPool.Instance.GetGameObjEffect(container, color);
            if (eff != null)
            {
                var t = eff.transform;
                t.position = cell.transform.position;
                var lp = t.localPosition;
                t.localPosition = new Vector3(lp.x, lp.y, lp.z - EffectZ);
                panel.listObjEffect.Add(eff);
                // Effects are listed twice: in panel.listObjEffect for the screen as a whole, and
                // in the caller's list, which HideEffects uses to recycle one clear. Without a
                // caller's list only the first entry is made.
                effects?.Add(eff);
            }
            if (!panel.IsDaily)
            {
                cell.SetImgGridAct(false);
                cell.SetObstacles(false);
                panel.Board.Cells.ClearShown(c);
                cell.iAnim = 0;
            }
            else if (cell.ClearInt <= 0)
            {
                cell.SetImgGridAct(false);
                cell.SetObstacles(false);
                panel.Board.Cells.ClearShown(c);
            }
            else
            {
                // The daily cell survives with the layers left after ClearInModel. Going from 2 to
                // 1 removes the obstacle picture, while going from 3 to 2 leaves it and draws
                // level 1.
                if (cell.ClearInt == 1)
                    cell.SetObstacles(false);
                else
                    cell.FillGridLevel(cell.ClearInt - 1);
                cell.FillGridImg(2);
            }
            cell.SetHighLigh(false);
            cell.SetHighLighEffect(false);
        }

        private void HideEffects(int index)
        {
            // No entry means nothing was filed for the index or ForgetClears has dropped it, so
            // there is nothing to recycle.
            if (!panel.DiclistEffect.TryGetValue(index, out var effects))
                return;
            foreach (var eff in effects)
            {
                panel.listObjEffect.Remove(eff);
                BlockPool.Instance.RecycleGOEffect(eff);
            }
            panel.DiclistEffect.Remove(index);
            effects.Clear();
            // The list is emptied before it is pooled, so the next clear does not recycle effects
            // that belong to this one.
            effectLists.Push(effects);
        }

        /// <summary>Sounds and popup texts of a clear.</summary>
        public void ShowExtraScore(BlockClearInfo info)
        {
            int n = info.ClearCount;
            int s = info.Streak;
            // The bonus is drawn at random, so its "+n" is written as characters, not kept as a text per value.
            Span<char> score = stackalloc char[12];
            // Twelve characters hold the sign and the longest 32-bit integer text, which has 11. A
            // bonus of 40 writes 2 digits after the plus, and the slice of 3 gives "+40".
            score[0] = '+';
            info.Bonus.TryFormat(score[1..], out int digits, default, CultureInfo.InvariantCulture);
            score = score[..(digits + 1)];
            if (n == 1 && s == 1)
            {
                PlaySound(panel.IsDaily ? AudioManager.iceClear : AudioManager.singleClear);
                var single = FindLabel("Combo/SingleScore");
                if (single != null)
                {
                    single.SetChars(score);
                    // The color is clamped to a valid font index, and the label keeps its present
                    // font when none is returned.
                    if (BlockData.GetNumFont(Math.Clamp(info.Color, 0, BlockData.blockColorNum - 1)) is { } font)
                        single.font = font;
                }
            }
            // This block and the next are independent: two units at streak 3 play both sounds and
            // fill both popups' labels, though StreakSteps then shows only ComboEff.
            if (n >= 2)
            {
                PlaySound(AudioManager.score_combo);
                SetLabel("ComboEff/Streak/guadian", JoinedText.Of("x", n));
                SetLabel("ComboEff/guadian (1)", score);
            }
            if (s >= 2)
            {
                // The sound's number stops at 8, so a streak of 12 plays sound 8 while the label
                // still reads x12.
                PlaySound(JoinedText.Of(AudioManager.score_streak, Math.Min(s, 8)));
                SetLabel("Streak/Streak/guadian", JoinedText.Of("x", s));
                SetLabel("Streak/guadian (1)", score);
            }
            // Both popups are hidden first, so a clear without a streak does not leave the
            // previous one's popup showing.
            SetEffComboAct(false, true);
            var popups = popupSteps.Count > 0 ? popupSteps.Pop() : new PopupSteps(this);
            Track(panel.StartCoroutine(popups.Replay(info)));
        }

        /// <summary>
        /// With iscomob true both popups are hidden, whatever isAct says. With it false, isAct true
        /// shows ComboEff and hides Streak, and isAct false does the reverse.
        /// </summary>
        public void SetEffComboAct(bool isAct, bool iscomob)
        {
            var streak = panel.transform.Find("Streak");
            var combo = panel.transform.Find("ComboEff");
            streak?.gameObject.SetActive(!iscomob && !isAct);
            combo?.gameObject.SetActive(!iscomob && isAct);
        }

        public void SetTextAct(bool isAct) => panel.transform.Find("Combo/SingleScore")?.gameObject.SetActive(isAct);

        // The popups' routines that ran to their end, taken again by the next clears; one stopped on the way is dropped.
        private readonly Stack<PopupSteps> popupSteps = new();

        // A clear's popups: the streak or several-units popup, then the new-best crown once per game.
        private sealed class PopupSteps(ClearSequence seq) : RoutineSteps
        {
            private readonly StreakSteps streak = new(seq);
            private BlockClearInfo? info;

            public IEnumerator Replay(BlockClearInfo clear)
            {
                // The record is read only in state 0. Later states must not use it, because the
                // clear may have pooled it by then.
                info = clear;
                return Replay();
            }

            public override bool MoveNext()
            {
                var panel = seq.panel;
                switch (state)
                {
                    case 0:
                        if (info!.Streak >= 2 || info.ClearCount >= 2)
                        {
                            Current = Wait(panel.StartCoroutine(streak.Replay(info.ClearCount)));
                            state = 1;
                            return true;
                        }
                        goto case 1;
                    case 1:
                        // The crown is due when this game has set IsHistory and the effect has not
                        // been marked as shown. State 2 sets that mark after SetNewbest ends, so
                        // later clears skip it.
                        if (QVPlayerPrefs.GetBool(PrefsKey.IsHistory, false) && !QVPlayerPrefs.GetBool(PrefsKey.ShowHistoryEffect, false))
                        {
                            Current = Wait(panel.StartCoroutine(seq.SetNewbest()));
                            state = 2;
                            return true;
                        }
                        goto case 3;
                    case 2:
                        QVPlayerPrefs.SetBool(PrefsKey.ShowHistoryEffect, true);
                        goto case 3;
                    case 3:
                        Current = null;
                        state = 4;
                        return true;
                    case 4:
                        state = 5;
                        Current = null;
                        info = null;
                        // Pooled in its final step with info released, so whoever pops it gets an
                        // object that no routine still needs.
                        seq.popupSteps.Push(this);
                        return false;
                    default:
                        return false;
                }
            }
        }

        /// <summary>The streak popup, or the several-units popup when more than one unit went.</summary>
        public IEnumerator ShowEffStreak(int units) => new StreakSteps(this).Replay(units);

        private sealed class StreakSteps(ClearSequence seq) : RoutineSteps
        {
            private readonly List<NatTweenBase> tweens = [];
            private int units;

            public IEnumerator Replay(int shownUnits)
            {
                units = shownUnits;
                return Replay();
            }

            public override bool MoveNext()
            {
                switch (state)
                {
                    case 0:
                    {
                        var shown = seq.panel.transform.Find(units > 1 ? "ComboEff" : "Streak");
                        // Read before SetEffComboAct, which activates the popup and would make
                        // this true every time.
                        bool wasShown = shown != null && shown.gameObject.activeSelf;
                        seq.SetEffComboAct(units > 1, false);
                        // Showing plays the popup's animation; one already on screen starts it over.
                        if (wasShown)
                        {
                            shown!.gameObject.GetComponents(tweens);
                            foreach (var tween in tweens)
                                tween.Play();
                            // The list is kept between replays, so it is emptied to hold no
                            // references to the popup's tweens.
                            tweens.Clear();
                        }
                        Current = StreakHold;
                        state = 1;
                        return true;
                    }
                    case 1:
                        Current = null;
                        state = 2;
                        return true;
                    default:
                        Current = null;
                        state = 3;
                        return false;
                }
            }
        }

        // The single-clear popup's rise and fade, one at a time, replayed at each clear.
        private sealed class ComboSteps(ClearSequence seq) : RoutineSteps
        {
            private BlockClearInfo? info;
            private RectTransform? combo;
            private CanvasGroup? group;
            private Vector2 start;

            public IEnumerator Replay(BlockClearInfo clear)
            {
                info = clear;
                return Replay();
            }

            public override bool MoveNext()
            {
                var panel = seq.panel;
                switch (state)
                {
                    case 0:
                        // Set to the end state up front, so both early returns below leave the
                        // routine finished; the full path overwrites it with 1.
                        state = 3;
                        panel.doComboScale1?.Kill();
                        panel.doComboScale2?.Kill();
                        combo = panel.transform.Find("Combo");
                        if (combo == null)
                            return false;
                        combo.gameObject.SetActive(false);
                        if (info!.ClearCount != 1 || info.Streak != 1)
                            return false;
                        group = combo.GetComponent<CanvasGroup>();
                        combo.position = panel.blockGridVect;
                        combo.gameObject.SetActive(true);
                        seq.SetTextAct(true);
                        // Taken after the popup is put back on its cell, so each rise starts from
                        // there and not from where the last one ended.
                        start = combo.anchoredPosition;
                        if (group != null)
                        {
                            group.alpha = 0f;
                            panel.doComboScale1 = MainGamePanel.Replay(ref seq.comboFadeIn, group, g => g.FadeTo(1f, 0.5f));
                        }
                        Current = ComboHold;
                        state = 1;
                        return true;
                    case 1:
                        // The kept tween is restarted only if it still targets this same
                        // transform; otherwise a new one is made and kept. A start of -200 rises
                        // to -100.
                        panel.doComboScale1 = seq.comboRise is ValueTween<float> { Target: var target } rise && ReferenceEquals(target, combo)
                            ? rise.RestartTo(start.y + 100f)
                            : seq.comboRise = combo!.AnchorYTo(start.y + 100f, 0.5f);
                        if (group != null)
                            panel.doComboScale2 = MainGamePanel.Replay(ref seq.comboFadeOut, group, g => g.FadeTo(0f, 0.5f));
                        Current = ComboOut;
                        state = 2;
                        return true;
                    case 2:
                        state = 3;
                        Current = null;
                        // The popup is left hidden with its scale reset and its text empty, and
                        // the routine and object references are dropped.
                        combo!.localScale = Vector3.one;
                        combo.gameObject.SetActive(false);
                        seq.SetTextAct(false);
                        var single = seq.FindLabel("Combo/SingleScore");
                        if (single != null)
                            single.text = "";
                        seq.showEffRoutine = null;
                        combo = null;
                        group = null;
                        info = null;
                        return false;
                    default:
                        return false;
                }
            }
        }

        private ComboSteps? comboSteps;

        /// <summary>The new-best crown, once per saved classic game.</summary>
        public IEnumerator SetNewbest()
        {
            var saved = panel.dataManager!.SingleBlockData;
            if (saved.ShowCrown)
            {
                yield return null;
                yield break;
            }
            // Set before the crown is shown, so another call during the hold takes the short path
            // above and does not log or play the record twice.
            saved.ShowCrown = true;
            PlaySound(AudioManager.newRecord);
            MyGameAnalytics.LogEvent("Game_NewRecord");
            QVPlayerPrefs.SetBool(PrefsKey.Player_History, true);
            var crown = panel.transform.Find("Newbest");
            crown?.gameObject.SetActive(true);
            yield return CrownHold;
            crown?.gameObject.SetActive(false);
            yield return null;
        }

        /// <summary>Ends every clear still playing, so none of them touches the next game's cells.</summary>
        public void StopClearRoutines()
        {
            // Routines are stopped before ForgetClears resets the shared state; otherwise a live
            // one could still play cells or file effects afterwards.
            foreach (var r in clearRoutines)
                panel.StopCoroutine(r);
            if (showEffRoutine != null)
                panel.StopCoroutine(showEffRoutine);
            ForgetClears();
        }

        /// <summary>
        /// Resets the bookkeeping without stopping any routine. The effect lists are emptied and
        /// pooled before the dictionary that holds them is cleared.
        /// </summary>
        internal void ForgetClears()
        {
            foreach (var effects in panel.DiclistEffect.Values)
            {
                effects.Clear();
                effectLists.Push(effects);
            }
            clearRoutines.Clear();
            showEffRoutine = null;
            clearsRunning = 0;
            panel.isClear = false;
            panel.DiclistEffect.Clear();
            panel.listObjEffect.Clear();
        }

        private void Track(Coroutine routine)
        {
            // Finished routines are dropped at each addition, which keeps the list from growing
            // through a long game.
            clearRoutines.RemoveAll(r => r.IsDone);
            clearRoutines.Add(routine);
        }

        // The single-clear popup's tweens, replayed at every single clear.
        private Tween? comboFadeIn;

        private Tween? comboFadeOut;
        private Tween? comboRise;

        /// <summary>
        /// Gives null when the path or its Label is missing, and the callers then skip the text.
        /// </summary>
        private Label? FindLabel(string path) => panel.transform.Find(path)?.GetComponent<Label>();

        private void SetLabel(string path, string text)
        {
            var l = FindLabel(path);
            if (l != null)
                l.text = text;
        }

        /// <summary>
        /// Takes the characters straight from the caller's stack buffer, so no string is made for
        /// the bonus.
        /// </summary>
        private void SetLabel(string path, ReadOnlySpan<char> text)
        {
            var l = FindLabel(path);
            if (l != null)
                l.SetChars(text);
        }
    }
}
