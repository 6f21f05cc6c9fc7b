/*
 * Recolours the clear effect by a colour index. The skeletal class rebuilds its animation in the
 * skin for that index and plays a random clip once, while the particle class swaps the material
 * and tint of an image. In both, ChangeType does the work and Change1 to Change3 call it with
 * indexes 0 to 2.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The clear effect of one cell: a skeletal burst in the skin of the cell's colour.</summary>
public class BlockPuzzleEffComponentSkelta : MonoBehaviour
{
    public SkeletonAnimation? animation;

    /// <summary>Skin names by colour index.</summary>
    public List<string> skinName = [];

    public string[] animationName = ["animation1", "animation2", "animation3"];

    protected override void Awake()
    {
        if (animation == null)
            animation = GetComponentInChildren<SkeletonAnimation>(true);
    }

    public void ChangeType(int idx)
    {
        // The lookup from Awake is repeated because Awake does not run while the object is
        // inactive, and a colour may be set before that.
        if (animation == null)
            animation = GetComponentInChildren<SkeletonAnimation>(true);
        if (animation == null || skinName.Count == 0)
            return;
        // The index is clamped, so with 3 skins -1 picks the first and 7 the last. The skin name
        // is set first because the rebuild on the next line reads it.
        animation.initialSkinName = skinName[Math.Clamp(idx, 0, skinName.Count - 1)];
        animation.Initialize(true);
        animation.AnimationState.SetAnimation(0, animationName[EngineRandom.Range(0, animationName.Length)], false);
    }

    public void Change1() => ChangeType(0);

    public void Change2() => ChangeType(1);

    public void Change3() => ChangeType(2);
}

/// <summary>The particle variant of the clear effect: recolours its fragments. Nothing uses it at present.</summary>
public class BlockPuzzleEffComponent : MonoBehaviour
{
    public GameObject? sui_pian;
    public List<Color> color = [];
    public List<Material> sui_pian_mat = [];

    public void ChangeType(int idx)
    {
        var img = sui_pian != null ? sui_pian.GetComponent<Image>() : null;
        if (img == null)
        {
            QVLog.Error("renderer is null");
            return;
        }
        // Material and tint are checked separately, so an index past the end of one list still
        // applies the other.
        if (idx >= 0 && idx < sui_pian_mat.Count)
            img.material = sui_pian_mat[idx];
        if (idx >= 0 && idx < color.Count)
            img.color = color[idx];
    }

    public void Change1() => ChangeType(0);

    public void Change2() => ChangeType(1);

    public void Change3() => ChangeType(2);
}
