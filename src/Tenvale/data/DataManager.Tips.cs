using Tenvale.Engine;

namespace Tenvale;

/// <summary>The floating tip of the score display (the not-enough-coins tip).</summary>
public partial class DataManager
{
    private readonly List<GameObject> listTips = [];
    private Tween? doMovePos;

    /// <summary>Floats <paramref name="str"/> up from <paramref name="transform"/>; a tip still floating gives way to the new one.</summary>
    public void SetTips(RectTransform transform, string str)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var pool = BlockPool.Instance;
        if (doMovePos is not null)
        {
            foreach (var old in listTips)
                pool.RecycleTips(old);
            listTips.Clear();
            doMovePos.Kill(complete: false);
        }
        var tip = pool.GetTips();
        if (tip is null)
            return;
        listTips.Add(tip);
        tip.GetComponent<TipsUtil>()?.SetText(str);
        tip.SetActive(true);
        var rt = tip.transform;
        rt.SetParent(transform, false);
        rt.localPosition = Vector3.zero;
        doMovePos = Tweens.Float(() => rt.localPosition.y, y => rt.localPosition = new Vector3(rt.localPosition.x, y, rt.localPosition.z), 100f, 0.8f)
            .For(rt)
            .OnComplete(() =>
            {
                pool.RecycleTips(tip);
                listTips.Remove(tip);
            });
    }
}
