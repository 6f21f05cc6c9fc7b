using System.Globalization;
using QVSdk;
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale;

public partial class MainGamePanel
{
    /// <summary>
    /// The props (rotate, redeal) with their prices and gains, the coin counter, and the reward box with its bar.
    /// </summary>
    public sealed class PropsAndRewardBox
    {
        private readonly MainGamePanel panel;

        internal PropsAndRewardBox(MainGamePanel panel) => this.panel = panel;

        private bool propPartsFound;
        private Label? txtRotaTip;
        private Label? txtResetTip;
        private RectTransform? rotaPriceTag;
        private RectTransform? resetPriceTag;
        private RectTransform? coinAniTr;
        private RectTransform? resetAniTr;
        private RectTransform? rotationAniTr;
        private RectTransform? BoxGo;
        private AnimatorPlayEnd? boxAniGo;
        private RectTransform? BoxMaskTr;
        private UIMask? transUIMask;
        private Tween? barTween;

        /// <summary>Whether rotate mode is on for this screen (the toggle the player sees).</summary>
        internal bool RotateToggleOn => panel.togRotating != null ? panel.togRotating.isOn : panel.RotateMode;

        private ItemData? Items => panel.dataManager?.ItemData;

        // ---- Finding and dressing the parts ---------------------------------------------------------------------------

        private void FindPropParts()
        {
            if (propPartsFound)
                return;
            propPartsFound = true;
            txtRotaTip = TipLabel(panel.transform.Find("transProp/ImgRotating/ptre"));
            txtResetTip = TipLabel(panel.transform.Find("transProp/ImgReset/ptre"));
            rotaPriceTag = panel.transform.Find("transProp/ImgRotating/RotaUnitPrice");
            resetPriceTag = panel.transform.Find("transProp/ImgReset/ResetUnitPrice");
            coinAniTr = panel.transform.Find("transProp/GoldBg/jinbi");
            resetAniTr = panel.transform.Find("transProp/ImgReset/daoju_random");
            rotationAniTr = panel.transform.Find("transProp/ImgRotating/daoju_ruturn");
            BoxGo = panel.transform.Find("progressBar/Box");
            BoxMaskTr = panel.transform.Find("BoxMask");
            var boxAnim = panel.transform.Find("progressBar/box");
            boxAniGo = boxAnim?.GetComponent<AnimatorPlayEnd>();
            if (boxAnim != null)
                DressBoxAnimation(boxAnim);
            DressGain(coinAniTr, "coins", ArtBook.Names.Coin, coinSound: true);
            DressGain(resetAniTr, "Reset", ArtBook.Names.Reset, coinSound: false);
            DressGain(rotationAniTr, "Rotation", ArtBook.Names.Rotate, coinSound: false);
            var overlay = panel.transform.parent?.parent?.Find(StartScene.UIMaskName);
            transUIMask = overlay?.GetComponent<UIMask>();
            // The top bar shows the score and the best now; the screen's own score area would say it twice.
            panel.transform.Find("ScoreArea")?.gameObject.SetActive(false);
        }

        // ---- Texts --------------------------------------------------------------------------------------------------

        /// <summary>Rotate mode off when it can no longer be paid; then the counts, the coins and the bar.</summary>
        public void SetUIData()
        {
            var items = Items;
            if (items == null)
                return;
            FindPropParts();
            if (items.RotationNum == 0 && items.GlodNum < PropCoinPrice)
            {
                if (panel.togRotating != null)
                    panel.togRotating.isOn = false;
                DataManager.isRotation = false;
                DataManager.isdaikyRotation = false;
            }
            SetItemUI();
        }

        /// <summary>Coins, both counts and both price tags, then the reward-box bar.</summary>
        public void SetItemUI()
        {
            var items = Items;
            if (items == null)
                return;
            FindPropParts();
            if (panel.coinTween is not { IsActive: true })
                SetText(panel.txtCoin, items.GlodNum);
            SetText(panel.rotaText, items.RotationNum);
            SetText(panel.resetText, items.ResetNum);
            rotaPriceTag?.gameObject.SetActive(items.RotationNum <= 0);
            resetPriceTag?.gameObject.SetActive(items.ResetNum <= 0);
            NewSetBarValue();
        }

        public void RefreshGoldUI()
        {
            if (Items is { } items)
                SetText(panel.txtCoin, items.GlodNum);
        }

        private void CountCoins(int from, int to)
        {
            panel.coinTween?.Kill();
            panel.coinTween = MovaraManager.DigitalAnimation(panel.txtCoin, from, to);
        }

        // ---- Rotate prop ----------------------------------------------------------------------------------------------

        internal void RotateToggleChanged(bool isOn)
        {
            EngineLog.Log("OnValueRote: " + isOn);
            var items = Items;
            if (isOn && items != null && !CanPayRotate(items))
            {
                ShowStore(2);
                if (panel.togRotating != null)
                    panel.togRotating.isOn = false;
                return;
            }
            OverlayKit.PlaySound(AudioManager.button);
            if (panel.IsDaily)
                DataManager.isdaikyRotation = isOn;
            else
                DataManager.isRotation = isOn;
            SetBlockRota(isOn);
            // Only once a piece has been pressed: its turning restarts from the angle it shows, and what fits is checked
            // again (switching off turned every piece back, above).
            if (panel.BlockGroup == null)
                return;
            if (isOn)
                panel.BlockGroup.SetAngleInt();
            else
                panel.BlockGroup.RecoveryAngle();
            panel.CheckBlockIsGrey();
        }

        /// <summary>Each tray piece's rotate badge on or off; off also turns every piece back to its dealt angle.</summary>
        public void SetBlockRota(bool isAct)
        {
            foreach (var piece in panel.ListEmptyBlock)
            {
                if (piece == null)
                    continue;
                piece.SetRota(isAct);
                if (!isAct)
                    piece.RecoveryAngle();
            }
        }

        /// <summary>At the start of every deal: rotate mode ends once neither a rotate prop nor 100 coins are left.</summary>
        internal void UpdateRoteOn()
        {
            var items = Items;
            if (items == null || !(panel.RotateMode || RotateToggleOn))
                return;
            if (CanPayRotate(items))
                return;
            DataManager.isRotation = false;
            DataManager.isdaikyRotation = false;
            // The toggle follows without its handler, so the player sees the mode that is in force.
            panel.togRotating?.SetIsOnWithoutNotify(false);
            SetBlockRota(false);
        }

        /// <summary>
        /// A piece turned away from its dealt look was placed in rotate mode: one rotate prop, else 100 coins, else
        /// nothing; props go before coins. Rotate mode ends when it can no longer be paid.
        /// </summary>
        public void PayRotatedPlacement(Block block)
        {
            var items = Items;
            if (items == null || !RotateToggleOn || !block.IsRota)
                return;
            if (items.RotationNum >= 1)
            {
                ShowTip(txtRotaTip, "-1");
                items.RotationNum--;
            }
            else if (items.GlodNum >= PropCoinPrice)
            {
                CountCoins(items.GlodNum, items.GlodNum - PropCoinPrice);
                items.GlodNum -= PropCoinPrice;
            }
            items.SaveData();
            MyGameAnalytics.LogEvent(AnalyticsKey.Game_Item_Rote);
            SetItemUI();
            if (!CanPayRotate(items))
            {
                if (panel.togRotating != null)
                    panel.togRotating.isOn = false;
                DataManager.isRotation = false;
                DataManager.isdaikyRotation = false;
                SetBlockRota(false);
            }
        }

        // ---- Reset prop ---------------------------------------------------------------------------------------------

        public void OnClickReset()
        {
            // One reset per deal: a second click while the new tray comes in would pay again for a tray not yet seen.
            if (panel.IsDealing)
                return;
            OverlayKit.PlaySound(AudioManager.block_refresh);
            var items = Items;
            if (items == null)
                return;
            if (items.ResetNum <= 0)
            {
                if (items.GlodNum < PropCoinPrice)
                {
                    ShowStore(0);
                    return;
                }
                CountCoins(items.GlodNum, items.GlodNum - PropCoinPrice);
                items.GlodNum -= PropCoinPrice;
            }
            else
            {
                ShowTip(txtResetTip, "-1");
                items.ResetNum--;
            }
            items.SaveData();
            MyGameAnalytics.LogEvent(AnalyticsKey.Game_Item_Reset);
            SetUIData();
            ReplaceDealtTray();
        }

        // The dealt slots empty and a new tray comes; the held piece stays.
        private void ReplaceDealtTray()
        {
            var pool = BlockPool.Instance;
            for (int s = 0; s < 3 && s < panel.transPanelTmp.Length; s++)
            {
                var piece = BlockPuzzleMono.PieceIn(panel.transPanelTmp[s]);
                if (piece != null)
                    pool.RecycleGO(piece.gameObject);
            }
            panel.refreshBlock();
        }

        public void OnClickAdd()
        {
            OverlayKit.PlaySound(AudioManager.button);
            UISetting.isAnim = true;
            DataManager.iStore = 0;
            DataManager.IsStore = false;
            ShowStore(1);
        }

        // ---- Reward-box bar -----------------------------------------------------------------------------------------

        internal void UpdateScore(int num, bool isUp)
        {
            if (panel.isAddCoin)
            {
                panel.isAddCoin = false;
                return;
            }
            NewSetBarValue();
        }

        /// <summary>Points between two boxes in this game.</summary>
        public int GetBoxScore() => RewardBox.GetBoxScore(RewardBox.Difficulty, panel.dataManager?.GetScore() ?? 0);

        /// <summary>The bar's fill; a box opens when the score has passed another multiple of the threshold.</summary>
        public void NewSetBarValue()
        {
            var dm = panel.dataManager;
            if (dm == null || panel.bar == null)
                return;
            int t = GetBoxScore();
            int score = dm.GetScore();
            if (!panel.IsDaily && score > 0 && Math.Max(dm.SingleBlockData.curGetBoxCount, boxBeingPaid) < score / t)
            {
                OpenBox();
                return;
            }
            float fill = (score % t) / (float)t;
            barTween?.Kill();
            barTween = barTween is ValueTween<float> { Target: var target } kept && ReferenceEquals(target, panel.bar)
                ? kept.RestartTo(fill)
                : panel.bar.FillTo(fill, 0.3f);
            panel.BarTmp = fill;
        }

        private void OpenBox()
        {
            FindPropParts();
            barTween?.Kill();
            panel.bar!.fillAmount = 1f;
            panel.BarTmp = 1f;
            BoxGo?.gameObject.SetActive(false);
            // A box already opening goes on; the score events meanwhile do not start it again.
            if (boxAniGo != null && boxAniGo.gameObject.activeSelf && boxAniGo.isStartAni)
                return;
            if (boxAniGo == null)
            {
                // A screen without the animation opens the box at once.
                PropAnimationEnd("box");
                return;
            }
            boxAniGo.gameObject.SetActive(true);
            if (panel.isActiveAndEnabled)
                transUIMask?.SetMask(true);
            boxAniGo.StartAni();
            if (boxAniGo.GetComponent<Animator>() is { } animator)
                animator.Play("box", 0f);
            if (boxAniGo.GetComponentInChildren<SkeletonAnimation>() is { } skeleton)
                skeleton.AnimationState.SetAnimation(0, BoxClip, false);
        }

        // The box the reward popup is offering. Its mark enters the saved game only when the popup closes, in the frame
        // that pays it, so the mark and the coins reach the disk in one write: a crash before pays nothing and the box
        // opens again, a crash after finds it taken and paid.
        internal int boxBeingPaid = -1;

        internal void TakeBox(UICongratulation.GameType type)
        {
            var dm = panel.dataManager;
            if (type != UICongratulation.GameType.Block || boxBeingPaid < 0 || dm == null)
                return;
            dm.SingleBlockData.curGetBoxCount = Math.Max(dm.SingleBlockData.curGetBoxCount, boxBeingPaid);
            boxBeingPaid = -1;
            dm.MarkProgress();
        }

        public void OnClickBoxBtn()
        {
            FindPropParts();
            panel.isBoxBtn = !panel.isBoxBtn;
            panel.boxImage?.gameObject.SetActive(panel.isBoxBtn);
            BoxMaskTr?.gameObject.SetActive(panel.isBoxBtn);
            if (!RewardBox.GivesProp(panel.dataManager?.GetScore() ?? 0))
            {
                BoxIndex = -1;
                SetBoxAct(0);
                return;
            }
            SetBoxAct(RewardBox.DrawAndKeep() == 0 ? 2 : 1);
        }

        /// <summary>The preview shows exactly one picture: 0 coins, 1 reset, 2 rotate.</summary>
        public void SetBoxAct(int index)
        {
            if (panel.boxImage == null || index < 0 || index > 2)
                return;
            for (int i = 0; i < panel.boxImage.childCount && i < 3; i++)
                panel.boxImage.GetChild(i).gameObject.SetActive(i == index);
        }

        internal void BoxImagefalse()
        {
            panel.isBoxBtn = false;
            panel.boxImage?.gameObject.SetActive(false);
            panel.transform.Find("BoxMask")?.gameObject.SetActive(false);
        }

        /// <summary>Leaving the screen: the blocker off, the gains hidden and a box that was opening closed again.</summary>
        internal void HidePropAnimations()
        {
            FindPropParts();
            transUIMask?.SetMask(false);
            coinAniTr?.gameObject.SetActive(false);
            resetAniTr?.gameObject.SetActive(false);
            rotationAniTr?.gameObject.SetActive(false);
            if (boxAniGo != null)
            {
                boxAniGo.isStartAni = false;
                boxAniGo.gameObject.SetActive(false);
            }
            BoxGo?.gameObject.SetActive(true);
        }

        // ---- Gains --------------------------------------------------------------------------------------------------

        public void SetCoinTextAni(int num) => StartGain(coinAniTr, ref panel.addCoinNum, num);

        public void SetResetAddTextAni(int num) => StartGain(resetAniTr, ref panel.addResetNum, num);
        public void SetRotationAddTextAni(int num) => StartGain(rotationAniTr, ref panel.addRotaNum, num);

        private void StartGain(RectTransform? holder, ref int kept, int num)
        {
            FindPropParts();
            kept = num;
            if (holder == null)
                return;
            holder.gameObject.SetActive(true);
            holder.GetComponent<AnimatorPlayEnd>()?.StartAni();
            if (holder.GetComponent<Animator>() is { } animator && animator.States.Count > 0)
                animator.Play(animator.States[0].Name, 0f);
        }

        internal void PropAnimationEnd(string aniName)
        {
            if (!panel.isActiveAndEnabled)
                return;
            var dm = panel.dataManager;
            var items = Items;
            switch (aniName)
            {
                case "box":
                    if (dm == null)
                        return;
                    BoxGo?.gameObject.SetActive(true);
                    boxAniGo?.gameObject.SetActive(false);
                    barTween?.Kill();
                    if (panel.bar != null)
                        panel.bar.fillAmount = 0f;
                    int t = GetBoxScore();
                    boxBeingPaid = dm.GetScore() / t;
                    EngineLog.Log("curGetBoxCount: " + boxBeingPaid.ToString(CultureInfo.InvariantCulture));
                    UICongratulation.SetType(UICongratulation.GameType.Block, true);
                    if (UIManager.Instance?.Show<UICongratulation>() == null)
                        TakeBox(UICongratulation.GameType.Block);
                    transUIMask?.SetMask(false);
                    break;
                case "coins":
                    coinAniTr?.gameObject.SetActive(false);
                    if (items != null)
                        CountCoins(items.GlodNum - panel.addCoinNum, items.GlodNum);
                    break;
                case "playCoinsSe":
                    OverlayKit.PlaySound(AudioManager.open_shop);
                    break;
                case "Reset":
                    EndPropGain(resetAniTr, txtResetTip, panel.addResetNum, panel.resetText, resetPriceTag, items?.ResetNum ?? 0, true);
                    break;
                case "Rotation":
                    EndPropGain(rotationAniTr, txtRotaTip, panel.addRotaNum, panel.rotaText, rotaPriceTag, items?.RotationNum ?? 0, true);
                    break;
            }
        }

        internal void PropParticleEnd(string name)
        {
            var items = Items;
            if (name == "Reset")
                EndPropGain(resetAniTr, txtResetTip, panel.addResetNum, panel.resetText, resetPriceTag, items?.ResetNum ?? 0, false);
            else if (name == "Rotation")
                EndPropGain(rotationAniTr, txtRotaTip, panel.addRotaNum, panel.rotaText, rotaPriceTag, items?.RotationNum ?? 0, false);
        }
    }
}
