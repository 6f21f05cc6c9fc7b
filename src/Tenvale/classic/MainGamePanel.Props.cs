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

    private static bool CanPayRotate(ItemData items) => items.RotationNum > 0 || items.GlodNum >= PropCoinPrice;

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

    /// <summary>The collaborator this part of the screen hands its work to.</summary>
    public PropsAndRewardBox Props => propsPart ??= new PropsAndRewardBox(this);

    private PropsAndRewardBox? propsPart;

    /// <summary>Rotate mode off when it can no longer be paid; then the counts, the coins and the bar.</summary>
    public void SetUIData() => Props.SetUIData();

    /// <summary>Coins, both counts and both price tags, then the reward-box bar.</summary>
    public void SetItemUI() => Props.SetItemUI();

    public void RefreshGoldUI() => Props.RefreshGoldUI();

    /// <summary>Each tray piece's rotate badge on or off; off also turns every piece back to its dealt angle.</summary>
    public void SetBlockRota(bool isAct) => Props.SetBlockRota(isAct);

    /// <summary>
    /// A piece turned away from its dealt look was placed in rotate mode: one rotate prop, else 100 coins, else
    /// nothing; props go before coins. Rotate mode ends when it can no longer be paid.
    /// </summary>
    public void PayRotatedPlacement(Block block) => Props.PayRotatedPlacement(block);

    public void OnClickReset() => Props.OnClickReset();

    public void OnClickAdd() => Props.OnClickAdd();

    /// <summary>Points between two boxes in this game.</summary>
    public int GetBoxScore() => Props.GetBoxScore();

    /// <summary>The bar's fill; a box opens when the score has passed another multiple of the threshold.</summary>
    public void NewSetBarValue() => Props.NewSetBarValue();

    public void OnClickBoxBtn() => Props.OnClickBoxBtn();

    /// <summary>The preview shows exactly one picture: 0 coins, 1 reset, 2 rotate.</summary>
    public void SetBoxAct(int index) => Props.SetBoxAct(index);

    public void SetCoinTextAni(int num) => Props.SetCoinTextAni(num);

    public void SetResetAddTextAni(int num) => Props.SetResetAddTextAni(num);

    public void SetRotationAddTextAni(int num) => Props.SetRotationAddTextAni(num);
}
