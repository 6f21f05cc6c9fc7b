using QVSdk;
using System.Collections;
using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// What follows a drop: the full units it completed, the streak and score hand-off, the cell-by-cell clear with its
/// effects, and the score, streak and new-best popups with their sounds. Each clear runs from its own record
/// (<see cref="BlockClearInfo"/>), so clears that overlap never share counts or cells.
/// </summary>
public partial class MainGamePanel
{
    public const float ClearStepDefault = 0.05f;
    public const float EffectZ = 80f;

    // ---- Counts of the last placement (kept for the popups and other screens) ----
    public bool isClear;
    public int ClearCount;
    public int ChunkNum;
    public int RowNum;
    public int CloNum;
    public List<Vector2Int> mlistVec = new(32);
    public Vector3 blockGridVect;
    public int EffectIndex;
    public Dictionary<int, List<GameObject>> DiclistEffect = new();
    public List<GameObject> listObjEffect = new();
    public Tween? doComboScale1;
    public Tween? doComboScale2;

    private static readonly WaitForSeconds AfterCellsGone = new(0.4f);
    private static readonly WaitForSeconds BeforeRecycle = new(1.2f);
    private static readonly WaitForSeconds StreakHold = new(2.13f);
    private static readonly WaitForSeconds CrownHold = new(2.6f);
    private static readonly WaitForSeconds ComboHold = new(1.5f);
    private static readonly WaitForSeconds ComboOut = new(0.5f);

    /// <summary>The clear step: the remote value when one came, else 0.05 s.</summary>
    public static float ClearStep => CardData.dynamicEffect is { } d && d.dynamicEffect_Times > 0f ? d.dynamicEffect_Times : ClearStepDefault;

    // Hiding the screen ends its routines: clears cut short must not keep the placeability check waiting.
    protected override void OnDisable() => Clears.ForgetClears();

    private static Tween Replay<T>(ref Tween? kept, T target, Func<T, Tween> make) where T : class
    {
        if (kept is not null && ReferenceEquals(kept.Target, target))
            return kept.Restart();
        return kept = make(target);
    }

    /// <summary>The collaborator this part of the screen hands its work to.</summary>
    public ClearSequence Clears => clearsPart ??= new ClearSequence(this);

    private ClearSequence? clearsPart;

    /// <summary>Detects the units the placed piece completed, scores the drop and starts its clear.</summary>
    public void ClearRecovery(Block block) => Clears.ClearRecovery(block);

    /// <summary>One cell's clear effect and its new look.</summary>
    public void PlayBlockEffect(Vector2Int c, int color, List<GameObject>? effects = null) => Clears.PlayBlockEffect(c, color, effects);

    /// <summary>Sounds and popup texts of a clear.</summary>
    public void ShowExtraScore(BlockClearInfo info) => Clears.ShowExtraScore(info);

    public void SetEffComboAct(bool isAct, bool iscomob) => Clears.SetEffComboAct(isAct, iscomob);

    public void SetTextAct(bool isAct) => Clears.SetTextAct(isAct);

    /// <summary>The streak popup, or the several-units popup when more than one unit went.</summary>
    public IEnumerator ShowEffStreak(int units) => Clears.ShowEffStreak(units);

    /// <summary>The new-best crown, once per saved classic game.</summary>
    public IEnumerator SetNewbest() => Clears.SetNewbest();

    /// <summary>Ends every clear still playing, so none of them touches the next game's cells.</summary>
    public void StopClearRoutines() => Clears.StopClearRoutines();
}
