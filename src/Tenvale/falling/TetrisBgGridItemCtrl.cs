/*
 * Draws the well by switching prebuilt images on and off, and plays pooled effects over it.
 * TetrisBgGridItemCtrl binds two grids of images, one for the board and one for the ghost, when it
 * is constructed; later calls change sprite, scale or visibility and create no cells. It also runs
 * the game-over sweep as a coroutine. TetrisItemEffectCtrl separately takes effects from a pool,
 * places them over a cell and gives them back.
 */
using Tenvale.Engine;

namespace Tenvale;

/// <summary>One board cell's view: an image shown or hidden.</summary>
public sealed class TetrisBgGridItem
{
    public readonly Image image;

    public TetrisBgGridItem(Image image) => this.image = image;

    public RectTransform transform => image.transform;

    public void SetSprite(Sprite? sprite) => image.sprite = sprite;

    public void SetImageActive(bool on) => image.enabled = on;

    public bool GetImageIsEnable() => image.enabled;
}

/// <summary>The two views of the well, addressed [column, row] like the model: the board cells and the ghost cells.</summary>
public sealed class TetrisBgGridItemCtrl
{
    /// <summary>
    /// Column comes first, although the scene hierarchy is row first; Bind does the swap. Indices
    /// are not checked, so callers must leave out cells above the board, whose rows are negative.
    /// </summary>
    public readonly TetrisBgGridItem[,] tetrisBgGridItems = new TetrisBgGridItem[TetrisConst.GridMaxXCount, TetrisConst.GridMaxYCount];
    public readonly TetrisBgGridItem[,] tetrisBgGridShadowItems = new TetrisBgGridItem[TetrisConst.GridMaxXCount, TetrisConst.GridMaxYCount];

    private readonly RectTransform _cellRoot;
    private readonly RectTransform _shadowRoot;

    public TetrisBgGridItemCtrl(RectTransform cellRoot, RectTransform shadowRoot)
    {
        _cellRoot = cellRoot;
        _shadowRoot = shadowRoot;
        FindItem();
    }

    /// <summary>
    /// Looked up on each use, with a single named sprite as the fallback when the block data has
    /// none.
    /// </summary>
    public static Sprite? FilledSprite => BlockData.getSprties(0, true) ?? SpriteManager.GetSingleSprite("block_0");

    public static Sprite? GreySprite => BlockData.getSprties(2, false) ?? SpriteManager.GetSingleSprite("blockgrey");

    /// <summary>Binds the 20 rows (top first) of 10 cells (left first) under each root and hides every image.</summary>
    public void FindItem()
    {
        Bind(_cellRoot, tetrisBgGridItems);
        Bind(_shadowRoot, tetrisBgGridShadowItems);
    }

    private static void Bind(RectTransform root, TetrisBgGridItem[,] into)
    {
        for (int r = 0; r < TetrisConst.GridMaxYCount; r++)
        {
            // Relies on the child order in the scene: child r of the root is row r and child c of
            // that row is column c. Reordering them would draw the board scrambled without an
            // error.
            var row = (RectTransform)root.GetChild(r);
            for (int c = 0; c < TetrisConst.GridMaxXCount; c++)
            {
                var image = row.GetChild(c).GetComponent<Image>()!;
                image.enabled = false;
                into[c, r] = new TetrisBgGridItem(image);
            }
        }
    }

    public TetrisBgGridItem SetItemIsActive(int column, int row, bool on)
    {
        var item = tetrisBgGridItems[column, row];
        // Sprite and scale are reset on showing because the sweep may have left the cell grey or
        // an animation may have changed its size. Hiding leaves both untouched.
        if (on)
        {
            item.SetSprite(FilledSprite);
            item.transform.localScale = Vector3.one;
        }
        item.SetImageActive(on);
        return item;
    }

    /// <summary>The cell back to the filled look at scale 1, shown or not as it was.</summary>
    public TetrisBgGridItem GetItem(int column, int row)
    {
        var item = tetrisBgGridItems[column, row];
        item.SetSprite(FilledSprite);
        item.transform.localScale = Vector3.one;
        return item;
    }

    /// <summary>
    /// Changes visibility alone; the ghost keeps the sprite it has in the scene.
    /// </summary>
    public void SetItemShadowIsActive(int column, int row, bool on) => tetrisBgGridShadowItems[column, row].SetImageActive(on);

    public void AllItemShadowDeActive()
    {
        foreach (var item in tetrisBgGridShadowItems)
            item.SetImageActive(false);
    }

    /// <summary>
    /// Resets the scale but not the sprite, so a cell greyed by the sweep stays grey while hidden,
    /// until SetItemIsActive or GetItem restores it.
    /// </summary>
    public void AllItemDeActive()
    {
        foreach (var item in tetrisBgGridItems)
        {
            item.SetImageActive(false);
            item.transform.localScale = Vector3.one;
        }
    }

    /// <summary>The game-over sweep: row by row from the top, shown cells turn grey; 2.4 s in all.</summary>
    public System.Collections.IEnumerator GameOverAnim(Action? callback)
    {
        var step = new WaitForSeconds(0.1f);
        for (int r = 0; r < TetrisConst.GridMaxYCount; r++)
        {
            for (int c = 0; c < TetrisConst.GridMaxXCount; c++)
            {
                var item = tetrisBgGridItems[c, r];
                if (item.GetImageIsEnable())
                    item.SetSprite(GreySprite);
            }
            // One wait per row, empty rows included: 20 * 0.1 s, then 0.4 s with the board grey,
            // makes the 2.4 s.
            yield return step;
        }
        yield return new WaitForSeconds(0.4f);
        // The board is emptied before the callback, so whatever the callback starts finds no cells
        // showing.
        AllItemDeActive();
        callback?.Invoke();
    }
}

/// <summary>The pooled clear effects, parented under the screen's effect layer.</summary>
public sealed class TetrisItemEffectCtrl
{
    public const string EffectPath = "Prefabs/Effect/Skelta/Eff_block_x";

    /// <summary>
    /// The position in this list is the index PlayEffect expects.
    /// </summary>
    public readonly List<Pool> pools = [];
    private readonly RectTransform _effectGoParent;

    public TetrisItemEffectCtrl(RectTransform effectGoParent)
    {
        _effectGoParent = effectGoParent;
        LoadPrefab();
    }

    public void LoadPrefab()
    {
        // A missing template leaves no pool and no effects.
        var pool = GameObjPool.Instance.GetPool(EffectPath);
        if (pool is not null)
            pools.Add(pool);
    }

    public GameObject? PlayEffect(int index, RectTransform at)
    {
        // Also covers the case where no template was loaded; the caller gets null and has nothing
        // to recycle.
        if (index < 0 || index >= pools.Count)
            return null;
        var go = pools[index].GetGameObject();
        go.GetComponent<BlockPuzzleEffComponentSkelta>()?.ChangeType(0);
        var t = go.transform;
        t.SetParent(_effectGoParent, false);
        t.localScale = new Vector3(0.7f, 0.7f, 1f);
        // The world position is set after parenting, since the cell lies under another parent than
        // the effect layer.
        t.position = at.position;
        return go;
    }

    public void RecycleEffect(GameObject go) => GameObjPool.Instance.Recycle(go);

    public void RecycleAllEffect()
    {
        // Goes backwards so that the indices still to visit stay valid if recycling takes a child
        // off the layer. Every child is handed to the pool, so nothing else should be parented
        // there.
        for (int i = _effectGoParent.childCount - 1; i >= 0; i--)
            RecycleEffect(_effectGoParent.GetChild(i).gameObject);
    }
}
