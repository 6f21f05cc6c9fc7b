using Tenvale.Art;
using Tenvale.Engine;
using static Tenvale.OverlayKit;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>
/// The guide screen's template: the board of the board screen, one tray of three slots (only the middle one is
/// dealt), the rotate toggle, the two hands, the hand's target marker, the skip and finish buttons and the popups.
/// </summary>
public static class NewbieGuideTemplates
{
    public static void Register() => UIManager.RegisterTemplate<NewbieGuideGamePanel>(Build);

    public static GameObject Build()
    {
        var root = BoardTemplates.BuildMainGamePanel();
        root.name = nameof(NewbieGuideGamePanel);
        var r = root.transform;
        // The board screen's own parts the guide has no use for.
        foreach (var name in new[] { "progressBar", "BoxMask", "Mask", "ImageTips", "goMain", "DaliyImage", "Newbest", "transProp" })
            Object.DestroyImmediate(r.Find(name)!.gameObject);
        Object.DestroyImmediate(root.GetComponent<MainGamePanel>()!);
        var hold = r.Find("BlockImage/BlockPanel/Slot_3");
        if (hold != null)
            Object.DestroyImmediate(hold.gameObject);
        var holdFrame = r.Find("BlockImage/SlotFrames/Frame_3");
        if (holdFrame != null)
            Object.DestroyImmediate(holdFrame.gameObject);
        var arrow = r.Find("BlockImage/Arrow");
        if (arrow != null)
            Object.DestroyImmediate(arrow.gameObject);
        // The three slots sit centred, the middle one under the board's centre.
        var slots = r.Find("BlockImage/BlockPanel")!;
        var frames = r.Find("BlockImage/SlotFrames")!;
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(BoardTemplates.DailySlotX[i], 0f);
            slots.GetChild(i).anchoredPosition = at;
            frames.GetChild(i).anchoredPosition = at;
            frames.GetChild(i).gameObject.SetActive(i == 1);
        }

        var area = r.Find("BlockImage")!;
        var tap = Picture("gesturesAnimation", area, new Vector2(150f, 150f), new Vector2(0f, -36f), ArtBook.Names.Hand, sliced: false);
        tap.raycastTarget = false;
        tap.gameObject.SetActive(false);
        // The hand is drawn above everything else on the screen.
        area.SetAsLastSibling();

        // The hand's destination: the board's centre cell.
        var newbie = Group("newbie", r, new Vector2(10f, 10f), new Vector2(0f, BoardTemplates.BoardCentreY));
        Group("target", newbie, new Vector2(10f, 10f), Vector2.zero);

        BuildPropBar(r);

        var close = RoundButton("btnClose", r, 120f, Vector2.zero, ArtBook.Names.Close, Color.white);
        var closeAt = new Vector2(-110f, -130f);
        AnchorTopRight(close.transform, closeAt);
        AnchorTopRight(r.Find("btnCloseShadow")!, closeAt + new Vector2(0f, -8f));
        var next = RoundButton("btnContinue", r, 140f, new Vector2(0f, -900f), ArtBook.Names.Play, Color.white);
        // Shown only for the frame the guide ends on: no shadow left behind it.
        Object.DestroyImmediate(r.Find("btnContinueShadow")!.gameObject);
        next.gameObject.SetActive(false);

        Group("ScoreCombo", r, new Vector2(10f, 10f), Vector2.zero);
        // Popups stay above the board and the tray.
        r.Find("Combo")?.SetAsLastSibling();
        r.Find("Streak")?.SetAsLastSibling();
        r.Find("ComboEff")?.SetAsLastSibling();
        area.SetAsLastSibling();
        r.Find("btnCloseShadow")!.SetAsLastSibling();
        close.transform.SetAsLastSibling();
        root.AddComponent<NewbieGuideGamePanel>();
        return root;
    }

    private static void AnchorTopRight(RectTransform t, Vector2 at)
    {
        t.anchorMin = new Vector2(1f, 1f);
        t.anchorMax = new Vector2(1f, 1f);
        t.anchoredPosition = at;
    }

    // Only the rotate prop, free and alone, where the board screen's prop bar stands.
    private static void BuildPropBar(RectTransform root)
    {
        var bar = Group("transProp", root, new Vector2(1100f, 150f), Vector2.zero);
        bar.anchorMin = new Vector2(0.5f, 0f);
        bar.anchorMax = new Vector2(0.5f, 0f);
        bar.anchoredPosition = new Vector2(0f, BoardTemplates.PropBarY);
        var rot = Group("ImgRotating", bar, new Vector2(300f, 130f), Vector2.zero);
        Picture("Bg", rot, new Vector2(300f, 120f), Vector2.zero, ArtBook.Names.Round, new Color(0.17f, 0.22f, 0.44f, 0.9f));
        var tog = UIBuild.Image("TogRotating", rot, new Vector2(300f, 120f), new Color(1f, 1f, 1f, 0f));
        var toggle = tog.gameObject.AddComponent<Toggle>();
        var check = Picture("Checkmark", tog.transform, new Vector2(300f, 120f), Vector2.zero, ArtBook.Names.Round, new Color(0.3f, 0.8f, 0.37f, 0.55f));
        check.raycastTarget = false;
        toggle.graphic = check;
        var icon = Picture("Icon", rot, new Vector2(92f, 92f), Vector2.zero, ArtBook.Names.Rotate, sliced: false);
        icon.raycastTarget = false;
    }
}
