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

        private Coroutine? showEffRoutine;

        // Records and effect lists of finished clears, taken again by the next ones; the shared wait of a clear step.
        private readonly Stack<BlockClearInfo> clearPool = new();

        private readonly Stack<List<GameObject>> effectLists = new();
        private readonly WaitForSeconds clearStepWait = new(ClearStepDefault);

        // Texts made of a prefix and a number ("+40", "x2", "streak3"), made once each: clears repeat the same few.
        private readonly Dictionary<(string, int), string> numbered = new();

        /// <summary>Detects the units the placed piece completed, scores the drop and starts its clear.</summary>
        public void ClearRecovery(Block block)
        {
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
                DataManager.IsWaitUpdateScore = false;
            }
            else if (info.ClearCount >= 2)
            {
                bool firstGame = !panel.IsDaily && MyLogEvent.GetGameTimeNormal() < 2;
                MyGameAnalytics.LogEvent(Numbered(firstGame ? "First_Game_combo_" : "Game_Combo", info.ClearCount));
            }
            if (info.Ordered.Count > 0)
            {
                Track(panel.StartCoroutine(ClearRecoveryEffect(info)));
                return;
            }
            clearPool.Push(info);
            if (panel.blockNum > 0)
            {
                panel.dataManager!.comboChecker.SetCombo(false);
                panel.dataManager!.SingleScore(panel.blockNum);
                panel.blockNum = 0;
            }
        }

        private IEnumerator ClearRecoveryEffect(BlockClearInfo info)
        {
            panel.dataManager!.comboChecker.SetCombo(true);
            info.Streak = panel.dataManager!.comboChecker.continuous;
            var grid = panel.Mono.BPGrid;
            if (info.ClearCount == 1 && info.Streak == 1)
            {
                panel.blockGridVect = grid[info.EffectPos.y, info.EffectPos.x].transform.position;
                var combo = panel.transform.Find("Combo");
                if (combo != null)
                    combo.position = panel.blockGridVect;
            }
            clearsRunning++;
            panel.isClear = true;
            SetTextAct(false);
            panel.EffectIndex = panel.EffectIndex == int.MaxValue ? 1 : panel.EffectIndex + 1;
            info.Index = panel.EffectIndex;
            Track(panel.StartCoroutine(CheckClearBlock(info)));
            if (showEffRoutine != null)
                panel.StopCoroutine(showEffRoutine);
            showEffRoutine = panel.StartCoroutine(ShowEff(info));
            yield return null;
        }

        private IEnumerator CheckClearBlock(BlockClearInfo info)
        {
            DataManager.IsWaitUpdateScore = !(info.ClearCount == 1 && info.Streak == 1);
            panel.dataManager!.Score(panel.blockNum, info.ClearCount, info.Ordered.Count);
            info.Bonus = panel.dataManager!.UIClearScore;
            ShowExtraScore(info);
            var cells = panel.StartCoroutine(info.OnlyRows ? ClearRowBlock(info) : ClearChunkBlock(info));
            Track(cells);
            yield return cells;
            clearsRunning = Math.Max(0, clearsRunning - 1);
            panel.isClear = clearsRunning > 0;
            panel.ClearBlockSingle(false);
            panel.CheckBlockIsGrey();
            yield return AfterCellsGone;
            var recycle = panel.StartCoroutine(HideEffact(info.Index));
            Track(recycle);
            yield return recycle;
            yield return null;
            clearPool.Push(info);
        }

        /// <summary>Clears the cells one at a time, one step apart.</summary>
        private IEnumerator ClearChunkBlock(BlockClearInfo info)
        {
            var wait = clearStepWait;
            wait.seconds = ClearStep;
            var effects = effectLists.Count > 0 ? effectLists.Pop() : new List<GameObject>(32);
            ClearInModel(info);
            for (int i = 0; i < info.Ordered.Count; i++)
            {
                yield return wait;
                PlayBlockEffect(info.Ordered[i], info.Color, effects);
            }
            FileEffects(info.Index, effects);
        }

        /// <summary>Clears rows column by column: one cell of every cleared row per step.</summary>
        private IEnumerator ClearRowBlock(BlockClearInfo info)
        {
            var wait = clearStepWait;
            wait.seconds = ClearStep;
            var effects = effectLists.Count > 0 ? effectLists.Pop() : new List<GameObject>(32);
            ClearInModel(info);
            for (int step = 0; step < info.StepCount; step++)
            {
                foreach (var c in info.Group(step))
                    PlayBlockEffect(c, info.Color, effects);
                yield return wait;
            }
            FileEffects(info.Index, effects);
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
            var container = cell.transform.parent?.parent?.parent;
            var eff = BlockPool.Instance.GetGameObjEffect(container, color);
            if (eff != null)
            {
                var t = eff.transform;
                t.position = cell.transform.position;
                var lp = t.localPosition;
                t.localPosition = new Vector3(lp.x, lp.y, lp.z - EffectZ);
                panel.listObjEffect.Add(eff);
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
                if (cell.ClearInt == 1)
                    cell.SetObstacles(false);
                else
                    cell.FillGridLevel(cell.ClearInt - 1);
                cell.FillGridImg(2);
            }
            cell.SetHighLigh(false);
            cell.SetHighLighEffect(false);
        }

        private IEnumerator HideEffact(int index)
        {
            yield return BeforeRecycle;
            if (!panel.DiclistEffect.TryGetValue(index, out var effects))
                yield break;
            foreach (var eff in effects)
            {
                panel.listObjEffect.Remove(eff);
                BlockPool.Instance.RecycleGOEffect(eff);
            }
            panel.DiclistEffect.Remove(index);
            effects.Clear();
            effectLists.Push(effects);
        }

        /// <summary>Sounds and popup texts of a clear.</summary>
        public void ShowExtraScore(BlockClearInfo info)
        {
            int n = info.ClearCount;
            int s = info.Streak;
            string score = Numbered("+", info.Bonus);
            if (n == 1 && s == 1)
            {
                PlaySound(panel.IsDaily ? AudioManager.iceClear : AudioManager.singleClear);
                var single = FindLabel("Combo/SingleScore");
                if (single != null)
                {
                    single.text = score;
                    if (BlockData.GetNumFont(Math.Clamp(info.Color, 0, BlockData.blockColorNum - 1)) is { } font)
                        single.font = font;
                }
            }
            if (n >= 2)
            {
                PlaySound(AudioManager.score_combo);
                SetLabel("ComboEff/Streak/guadian", Numbered("x", n));
                SetLabel("ComboEff/guadian (1)", score);
            }
            if (s >= 2)
            {
                PlaySound(Numbered(AudioManager.score_streak, Math.Min(s, 8)));
                SetLabel("Streak/Streak/guadian", Numbered("x", s));
                SetLabel("Streak/guadian (1)", score);
            }
            SetEffComboAct(false, true);
            Track(panel.StartCoroutine(ShowEffact(info)));
        }

        public void SetEffComboAct(bool isAct, bool iscomob)
        {
            var streak = panel.transform.Find("Streak");
            var combo = panel.transform.Find("ComboEff");
            streak?.gameObject.SetActive(!iscomob && !isAct);
            combo?.gameObject.SetActive(!iscomob && isAct);
        }

        public void SetTextAct(bool isAct) => panel.transform.Find("Combo/SingleScore")?.gameObject.SetActive(isAct);

        private IEnumerator ShowEffact(BlockClearInfo info)
        {
            if (info.Streak >= 2 || info.ClearCount >= 2)
                yield return panel.StartCoroutine(ShowEffStreak(info.ClearCount));
            if (QVPlayerPrefs.GetBool(PrefsKey.IsHistory, false) && !QVPlayerPrefs.GetBool(PrefsKey.ShowHistoryEffect, false))
            {
                yield return panel.StartCoroutine(SetNewbest());
                QVPlayerPrefs.SetBool(PrefsKey.ShowHistoryEffect, true);
            }
            yield return null;
        }

        /// <summary>The streak popup, or the several-units popup when more than one unit went.</summary>
        public IEnumerator ShowEffStreak(int units)
        {
            var shown = panel.transform.Find(units > 1 ? "ComboEff" : "Streak");
            bool wasShown = shown != null && shown.gameObject.activeSelf;
            SetEffComboAct(units > 1, false);
            // Showing plays the popup's animation; one already on screen starts it over.
            if (wasShown)
            {
                foreach (var tween in shown!.GetComponents<NatTweenBase>())
                    tween.Play();
            }
            yield return StreakHold;
            yield return null;
        }

        private IEnumerator ShowEff(BlockClearInfo info)
        {
            panel.doComboScale1?.Kill();
            panel.doComboScale2?.Kill();
            var combo = panel.transform.Find("Combo");
            if (combo == null)
                yield break;
            combo.gameObject.SetActive(false);
            if (info.ClearCount != 1 || info.Streak != 1)
                yield break;
            var group = combo.GetComponent<CanvasGroup>();
            combo.position = panel.blockGridVect;
            combo.gameObject.SetActive(true);
            SetTextAct(true);
            var start = combo.anchoredPosition;
            if (group != null)
            {
                group.alpha = 0f;
                panel.doComboScale1 = Replay(ref comboFadeIn, group, g => g.FadeTo(1f, 0.5f));
            }
            yield return ComboHold;
            panel.doComboScale1 = comboRise is ValueTween<float> { Target: var target } rise && ReferenceEquals(target, combo)
                ? rise.RestartTo(start.y + 100f)
                : comboRise = combo.AnchorYTo(start.y + 100f, 0.5f);
            if (group != null)
                panel.doComboScale2 = Replay(ref comboFadeOut, group, g => g.FadeTo(0f, 0.5f));
            yield return ComboOut;
            combo.localScale = Vector3.one;
            combo.gameObject.SetActive(false);
            SetTextAct(false);
            var single = FindLabel("Combo/SingleScore");
            if (single != null)
                single.text = "";
            showEffRoutine = null;
        }

        /// <summary>The new-best crown, once per saved classic game.</summary>
        public IEnumerator SetNewbest()
        {
            var saved = panel.dataManager!.SingleBlockData;
            if (saved.ShowCrown)
            {
                yield return null;
                yield break;
            }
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
            foreach (var r in clearRoutines)
                panel.StopCoroutine(r);
            if (showEffRoutine != null)
                panel.StopCoroutine(showEffRoutine);
            ForgetClears();
        }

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
            clearRoutines.RemoveAll(r => r.IsDone);
            clearRoutines.Add(routine);
        }

        // The single-clear popup's tweens, replayed at every single clear.
        private Tween? comboFadeIn;

        private Tween? comboFadeOut;
        private Tween? comboRise;

        private string Numbered(string prefix, int n)
        {
            if (!numbered.TryGetValue((prefix, n), out var text))
            {
                text = prefix + n.ToString(CultureInfo.InvariantCulture);
                numbered[(prefix, n)] = text;
            }
            return text;
        }

        private Label? FindLabel(string path) => panel.transform.Find(path)?.GetComponent<Label>();

        private void SetLabel(string path, string text)
        {
            var l = FindLabel(path);
            if (l != null)
                l.text = text;
        }
    }
}
