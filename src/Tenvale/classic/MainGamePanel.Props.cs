using System.Globalization;
using QVSdk;
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The board screen's prop bar and reward-box bar: the rotate prop (a toggle for rotate mode; each turned piece
/// placed costs one prop or 100 coins), the reset prop (a new tray for one prop or 100 coins), the coins, the gain
/// animations the reward popup starts, and the bar that opens a reward box at every multiple of its threshold.
/// </summary>
public partial class MainGamePanel
{
    /// <summary>What a prop costs in coins when none is left.</summary>
    public const int PropCoinPrice = 100;

    public const float TipRise = 20f;
    public const float TipSeconds = 0.5f;

    public const string BoxClip = "animation";
    public const string GainClip = "gain";

    public int addCoinNum;
    public int addResetNum;
    public int addRotaNum;
    public bool isBoxBtn;
    public float BarTmp;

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
    private bool RotateToggleOn => togRotating != null ? togRotating.isOn : RotateMode;

    private ItemData? Items => dataManager?.ItemData;

    private static bool CanPayRotate(ItemData items) => items.RotationNum > 0 || items.GlodNum >= PropCoinPrice;

    // ---- Finding and dressing the parts ---------------------------------------------------------------------------

    private void FindPropParts()
    {
        if (propPartsFound)
            return;
        propPartsFound = true;
        txtRotaTip = TipLabel(transform.Find("transProp/ImgRotating/ptre"));
        txtResetTip = TipLabel(transform.Find("transProp/ImgReset/ptre"));
        rotaPriceTag = transform.Find("transProp/ImgRotating/RotaUnitPrice");
        resetPriceTag = transform.Find("transProp/ImgReset/ResetUnitPrice");
        coinAniTr = transform.Find("transProp/GoldBg/jinbi");
        resetAniTr = transform.Find("transProp/ImgReset/daoju_random");
        rotationAniTr = transform.Find("transProp/ImgRotating/daoju_ruturn");
        BoxGo = transform.Find("progressBar/Box");
        BoxMaskTr = transform.Find("BoxMask");
        var boxAnim = transform.Find("progressBar/box");
        boxAniGo = boxAnim?.GetComponent<AnimatorPlayEnd>();
        if (boxAnim != null)
            DressBoxAnimation(boxAnim);
        DressGain(coinAniTr, "coins", ArtBook.Names.Coin, coinSound: true);
        DressGain(resetAniTr, "Reset", ArtBook.Names.Reset, coinSound: false);
        DressGain(rotationAniTr, "Rotation", ArtBook.Names.Rotate, coinSound: false);
        var overlay = transform.parent?.parent?.Find(StartScene.UIMaskName);
        transUIMask = overlay?.GetComponent<UIMask>();
        // The top bar shows the score and the best now; the screen's own score area would say it twice.
        transform.Find("ScoreArea")?.gameObject.SetActive(false);
    }

    private static Label? TipLabel(RectTransform? tip)
    {
        if (tip == null)
            return null;
        if (tip.GetComponent<Label>() is { } found)
            return found;
        var label = tip.gameObject.AddComponent<Label>();
        tip.sizeDelta = new Vector2(120f, 60f);
        label.font = OverlayKit.Bold;
        label.fontSize = 44;
        label.color = OverlayKit.Gold;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }

    // The opening box: the gift swells, shakes and bursts open; the notifier reports "box" near its end.
    private static void DressBoxAnimation(RectTransform box)
    {
        var picture = box.Find("skeleton");
        if (picture != null && picture.GetComponent<Image>() == null)
        {
            var img = picture.gameObject.AddComponent<Image>();
            img.sprite = OverlayKit.Sprite(ArtBook.Names.Gift);
            img.raycastTarget = false;
            var glow = OverlayKit.Picture("Glow", box, new Vector2(260f, 260f), Vector2.zero, ArtBook.Names.Glow, new Color(1f, 0.88f, 0.5f, 0f), sliced: false);
            glow.transform.SetSiblingIndex(0);
        }
        var notifier = box.GetComponent<AnimatorPlayEnd>() ?? box.gameObject.AddComponent<AnimatorPlayEnd>();
        notifier.aniStr = "box";
        if (box.GetComponent<Animator>() != null)
            return;
        var animator = box.gameObject.AddComponent<Animator>();
        animator.SetStates(new AnimatorState("box", 1.2f)
        {
            Sample = (go, t) =>
            {
                var skeleton = go.transform.Find("skeleton");
                if (skeleton != null)
                {
                    float swell = t < 0.6f ? 1f + 0.25f * (t / 0.6f) : 1.25f + 0.35f * ((t - 0.6f) / 0.4f);
                    skeleton.localScale = new Vector3(swell, swell, 1f);
                    skeleton.localEulerAngles = new Vector3(0f, 0f, t < 0.6f ? 12f * MathF.Sin(t * 40f) * (t / 0.6f) : 0f);
                }
                if (go.transform.Find("Glow")?.GetComponent<Image>() is { } g)
                    g.SetAlpha(Math.Clamp((t - 0.4f) * 2f, 0f, 1f));
            },
        });
    }

    // A gain: a picture pops up over the counter and settles; "playCoinsSe" fires early for the coin sound.
    private static void DressGain(RectTransform? holder, string report, string sprite, bool coinSound)
    {
        if (holder == null || holder.GetComponent<Animator>() != null)
            return;
        var picture = OverlayKit.Picture("Picture", holder, new Vector2(110f, 110f), Vector2.zero, sprite, sliced: false);
        var notifier = holder.GetComponent<AnimatorPlayEnd>() ?? holder.gameObject.AddComponent<AnimatorPlayEnd>();
        notifier.aniStr = report;
        notifier.aniStr2 = coinSound ? "playCoinsSe" : "";
        var state = new AnimatorState(report, 0.8f)
        {
            Sample = (go, t) =>
            {
                var p = go.transform.Find("Picture");
                if (p == null)
                    return;
                float s = t < 0.35f ? 0.4f + 1.0f * (t / 0.35f) : 1.4f - 0.4f * ((t - 0.35f) / 0.65f);
                p.localScale = new Vector3(s, s, 1f);
                p.anchoredPosition = new Vector2(0f, 60f * MathF.Min(1f, t / 0.35f));
            },
        };
        if (coinSound)
            state.WithEvent(0.1f, nameof(AnimatorPlayEnd.TriggerEndAni2));
        holder.gameObject.AddComponent<Animator>().SetStates(state);
        picture.transform.localScale = Vector3.zero;
    }

    // ---- The top bar ---------------------------------------------------------------------------------------------

    private static void ShowTopBar() => UIManager.Instance?.Show<UIBlockTop>();

    private static void TopBarEnter()
    {
        var ui = UIManager.Instance;
        if (ui != null && ui.IsShowing<UIBlockTop>())
            ui.GetUIView<UIBlockTop>()?.PlayEnterAni();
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
            if (togRotating != null)
                togRotating.isOn = false;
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
        if (coinTween is not { IsActive: true })
            SetText(txtCoin, items.GlodNum);
        SetText(rotaText, items.RotationNum);
        SetText(resetText, items.ResetNum);
        rotaPriceTag?.gameObject.SetActive(items.RotationNum <= 0);
        resetPriceTag?.gameObject.SetActive(items.ResetNum <= 0);
        NewSetBarValue();
    }

    public void RefreshGoldUI()
    {
        if (Items is { } items)
            SetText(txtCoin, items.GlodNum);
    }

    private void CountCoins(int from, int to)
    {
        coinTween?.Kill();
        coinTween = MovaraManager.DigitalAnimation(txtCoin, from, to);
    }

    // "-1" or "+n" rises over a prop and goes again.
    private static void ShowTip(Label? tip, string text)
    {
        if (tip == null)
            return;
        var t = tip.transform;
        t.KillTweens(complete: true);
        var home = t.localPosition;
        tip.text = text;
        tip.gameObject.SetActive(true);
        t.LocalMoveYTo(home.y + TipRise, TipSeconds).Eased(Ease.Linear).OnComplete(() =>
        {
            tip.gameObject.SetActive(false);
            t.localPosition = home;
        });
    }

    private static void ShowStore(int page) => UIManager.Instance?.Show("UIStore", page);

    // ---- Rotate prop ----------------------------------------------------------------------------------------------

    private void RotateToggleChanged(bool isOn)
    {
        EngineLog.Log("OnValueRote: " + isOn);
        var items = Items;
        if (isOn && items != null && !CanPayRotate(items))
        {
            ShowStore(2);
            if (togRotating != null)
                togRotating.isOn = false;
            return;
        }
        OverlayKit.PlaySound(AudioManager.button);
        if (IsDaily)
            DataManager.isdaikyRotation = isOn;
        else
            DataManager.isRotation = isOn;
        SetBlockRota(isOn);
        // Only once a piece has been pressed: its turning restarts from the angle it shows, and what fits is checked
        // again (switching off turned every piece back, above).
        if (BlockGroup == null)
            return;
        if (isOn)
            BlockGroup.SetAngleInt();
        else
            BlockGroup.RecoveryAngle();
        CheckBlockIsGrey();
    }

    /// <summary>Each tray piece's rotate badge on or off; off also turns every piece back to its dealt angle.</summary>
    public void SetBlockRota(bool isAct)
    {
        foreach (var piece in ListEmptyBlock)
        {
            if (piece == null)
                continue;
            piece.SetRota(isAct);
            if (!isAct)
                piece.RecoveryAngle();
        }
    }

    /// <summary>At the start of every deal: rotate mode ends once neither a rotate prop nor 100 coins are left.</summary>
    private void UpdateRoteOn()
    {
        var items = Items;
        if (items == null || !(RotateMode || RotateToggleOn))
            return;
        if (CanPayRotate(items))
            return;
        DataManager.isRotation = false;
        DataManager.isdaikyRotation = false;
        // The toggle follows without its handler, so the player sees the mode that is in force.
        togRotating?.SetIsOnWithoutNotify(false);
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
            if (togRotating != null)
                togRotating.isOn = false;
            DataManager.isRotation = false;
            DataManager.isdaikyRotation = false;
            SetBlockRota(false);
        }
    }

    // ---- Reset prop ---------------------------------------------------------------------------------------------

    public void OnClickReset()
    {
        // One reset per deal: a second click while the new tray comes in would pay again for a tray not yet seen.
        if (IsDealing)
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
        for (int s = 0; s < 3 && s < transPanelTmp.Length; s++)
        {
            var piece = BlockPuzzleMono.PieceIn(transPanelTmp[s]);
            if (piece != null)
                pool.RecycleGO(piece.gameObject);
        }
        refreshBlock();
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

    private void UpdateScore(int num, bool isUp)
    {
        if (isAddCoin)
        {
            isAddCoin = false;
            return;
        }
        NewSetBarValue();
    }

    /// <summary>Points between two boxes in this game.</summary>
    public int GetBoxScore() => RewardBox.GetBoxScore(RewardBox.Difficulty, dataManager?.GetScore() ?? 0);

    /// <summary>The bar's fill; a box opens when the score has passed another multiple of the threshold.</summary>
    public void NewSetBarValue()
    {
        var dm = dataManager;
        if (dm == null || bar == null)
            return;
        int t = GetBoxScore();
        int score = dm.GetScore();
        if (!IsDaily && score > 0 && Math.Max(dm.SingleBlockData.curGetBoxCount, boxBeingPaid) < score / t)
        {
            OpenBox();
            return;
        }
        float fill = (score % t) / (float)t;
        barTween?.Kill();
        barTween = barTween is ValueTween<float> { Target: var target } kept && ReferenceEquals(target, bar)
            ? kept.RestartTo(fill)
            : bar.FillTo(fill, 0.3f);
        BarTmp = fill;
    }

    private void OpenBox()
    {
        FindPropParts();
        barTween?.Kill();
        bar!.fillAmount = 1f;
        BarTmp = 1f;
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
        if (isActiveAndEnabled)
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
    private int boxBeingPaid = -1;

    private void TakeBox(UICongratulation.GameType type)
    {
        var dm = dataManager;
        if (type != UICongratulation.GameType.Block || boxBeingPaid < 0 || dm == null)
            return;
        dm.SingleBlockData.curGetBoxCount = Math.Max(dm.SingleBlockData.curGetBoxCount, boxBeingPaid);
        boxBeingPaid = -1;
        dm.MarkProgress();
    }

    public void OnClickBoxBtn()
    {
        FindPropParts();
        isBoxBtn = !isBoxBtn;
        boxImage?.gameObject.SetActive(isBoxBtn);
        BoxMaskTr?.gameObject.SetActive(isBoxBtn);
        if (!RewardBox.GivesProp(dataManager?.GetScore() ?? 0))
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
        if (boxImage == null || index < 0 || index > 2)
            return;
        for (int i = 0; i < boxImage.childCount && i < 3; i++)
            boxImage.GetChild(i).gameObject.SetActive(i == index);
    }

    private void BoxImagefalse()
    {
        isBoxBtn = false;
        boxImage?.gameObject.SetActive(false);
        transform.Find("BoxMask")?.gameObject.SetActive(false);
    }

    /// <summary>Leaving the screen: the blocker off, the gains hidden and a box that was opening closed again.</summary>
    private void HidePropAnimations()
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

    public void SetCoinTextAni(int num) => StartGain(coinAniTr, ref addCoinNum, num);

    public void SetResetAddTextAni(int num) => StartGain(resetAniTr, ref addResetNum, num);

    public void SetRotationAddTextAni(int num) => StartGain(rotationAniTr, ref addRotaNum, num);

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

    private void PropAnimationEnd(string aniName)
    {
        if (!isActiveAndEnabled)
            return;
        var dm = dataManager;
        var items = Items;
        switch (aniName)
        {
            case "box":
                if (dm == null)
                    return;
                BoxGo?.gameObject.SetActive(true);
                boxAniGo?.gameObject.SetActive(false);
                barTween?.Kill();
                if (bar != null)
                    bar.fillAmount = 0f;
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
                    CountCoins(items.GlodNum - addCoinNum, items.GlodNum);
                break;
            case "playCoinsSe":
                OverlayKit.PlaySound(AudioManager.open_shop);
                break;
            case "Reset":
                EndPropGain(resetAniTr, txtResetTip, addResetNum, resetText, resetPriceTag, items?.ResetNum ?? 0, true);
                break;
            case "Rotation":
                EndPropGain(rotationAniTr, txtRotaTip, addRotaNum, rotaText, rotaPriceTag, items?.RotationNum ?? 0, true);
                break;
        }
    }

    private void PropParticleEnd(string name)
    {
        var items = Items;
        if (name == "Reset")
            EndPropGain(resetAniTr, txtResetTip, addResetNum, resetText, resetPriceTag, items?.ResetNum ?? 0, false);
        else if (name == "Rotation")
            EndPropGain(rotationAniTr, txtRotaTip, addRotaNum, rotaText, rotaPriceTag, items?.RotationNum ?? 0, false);
    }

    private static void EndPropGain(RectTransform? holder, Label? tip, int amount, Label? count, RectTransform? price, int value, bool withPrice)
    {
        holder?.gameObject.SetActive(false);
        if (tip == null)
        {
            SetText(count, value);
            return;
        }
        ShowTip(tip, "+" + amount.ToString(CultureInfo.InvariantCulture));
        Tweens.Call(TipSeconds, () =>
        {
            SetText(count, value);
            if (withPrice)
                price?.gameObject.SetActive(value <= 0);
        }).For(tip);
    }
}
