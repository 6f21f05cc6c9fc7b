/*
 * Shows a small notice whose two buttons do the same thing, playing the click and hiding the
 * popup.
 */
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The small popup that says no rewarded video is ready.</summary>
public class UITips : UIView
{
    public Button? btnYes;
    public Button? btnClose;

    public override UIType GetUIType() => UIType.PopUp;

    public override void Init()
    {
        btnYes = transform.Find("bg/btnYes")?.GetComponent<Button>();
        btnClose = transform.Find("bg/btnClose")?.GetComponent<Button>();
        btnYes?.onClick.AddListener(OnClockYes);
        btnClose?.onClick.AddListener(OnClockClose);
    }

    public override void Active()
    {
        base.Active();
        // Being last among its siblings draws the notice over views under the same parent, such as
        // the dialog that led to it.
        transform.SetAsLastSibling();
    }

    public void OnClockYes()
    {
        OverlayKit.PlaySound(AudioManager.button);
        Hide();
    }

    public void OnClockClose()
    {
        OverlayKit.PlaySound(AudioManager.button);
        Hide();
    }
}
