/*
 * Lends out display objects and takes them back, so that play reuses instances instead of making
 * new ones. Init must run first: it finds the two scene roots, loads the templates and fills the
 * piece and tip lists, while effects are made only on demand. Pieces go out through GetGameObj and
 * return through RecycleGO, effects through GetEffect and RecycleGOEffect, tips through GetTips
 * and RecycleTips. The object's name decides where a returned piece or effect goes, so callers
 * must not rename what they borrow.
 */
using QVSdk;
using System.Globalization;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>
/// The one pool of the board screen's display objects: the 20 kinds of tray piece, the normal and daily clear
/// effects and the floating tips. Objects are made once and never destroyed; pieces and tips are reused newest
/// first, effects oldest first.
/// </summary>
public class BlockPool : SingletonBehaviour<BlockPool>
{
    public const string PoolRootPath = "UIRoot/UITable/MainGamePanel/blockPool";
    public const string EffectRootPath = "UIRoot/UITable/MainGamePanel/EffectPool";
    public const string normalEff = "normalEff";
    public const float NormalEffectScale = 0.8f;

    public RectTransform? transPool;
    public RectTransform? transEffectPool;
    public string blockPath = "Prefabs/block/block_";
    public string EffectPath = "Prefabs/Effect/Skelta/Eff_block_x";
    public string EffectPathDaily = "Prefabs/Effect/Skelta/Eff_block_5";
    public string TipsTool = "Prefabs/Tips";
    public string[] strPath = new string[BlockData.blockNum];
    /// <summary>
    /// Templates by shape id; an entry stays null when its prefab did not load, and GetGameObj then
    /// refuses that id.
    /// </summary>
    public GameObject?[] goPath = new GameObject?[BlockData.blockNum];
    public GameObject? goEffectSrc;
    public GameObject? goEffectSrcDaily;
    /// <summary>
    /// Normal effects now lent out. RecycleGOEffect accepts only objects listed here or in
    /// usedEffsD, so an effect returned twice is queued once.
    /// </summary>
    public List<GameObject> usedEffs = [];
    public Queue<GameObject> poolEffs = new();
    public List<GameObject> usedEffsD = [];
    public Queue<GameObject> poolEffsD = new();
    /// <summary>
    /// Free pieces by template name. A lent piece is in no list; only its name leads it back.
    /// </summary>
    public Dictionary<string, List<GameObject>> mdic = [];
    public List<GameObject> mdicTips = [];
    public GameObject? gameObj;

    public void Init()
    {
        // The roots come first because MakeTip and InitPool parent their instances to transPool.
        transPool = FindRoot(PoolRootPath);
        transEffectPool = FindRoot(EffectRootPath);
        // An inactive root hides whatever is parented to it, so recycling a piece needs only a
        // change of parent, not a SetActive(false).
        if (transPool != null)
            transPool.gameObject.SetActive(false);
        if (transEffectPool != null)
            transEffectPool.gameObject.SetActive(false);
        gameObj = ResourcesTools.Load<GameObject>(TipsTool);
        mdicTips.Clear();
        if (gameObj != null)
        {
            for (int i = 0; i < 5; i++)
                mdicTips.Add(MakeTip());
        }
        InitPool();
        InitEffcPool();
    }

    /// <summary>A pool root by its scene path, looked up from this object, else from the board screen itself.</summary>
    private RectTransform? FindRoot(string path)
    {
        var found = transform.Find(path);
        if (found != null)
            return found;
        var screen = Object.FindObjectsOfType<MonoBehaviour>(true).FirstOrDefault(b => b is IBoardScreen);
        // Only the last path segment is searched under the screen:
        // "UIRoot/UITable/MainGamePanel/blockPool" becomes "blockPool".
        return screen != null ? screen.transform.Find(path[(path.LastIndexOf('/') + 1)..]) : null;
    }

    private GameObject MakeTip()
    {
        var tip = Object.Instantiate(gameObj!, transPool);
        tip.name = gameObj!.name;
        if (transPool != null)
            tip.transform.position = transPool.position;
        tip.SetActive(false);
        return tip;
    }

    public void InitPool()
    {
        mdic.Clear();
        for (int id = 0; id < strPath.Length; id++)
        {
            var template = ResourcesTools.Load<GameObject>(blockPath + id.ToString(CultureInfo.InvariantCulture));
            goPath[id] = template;
            if (template == null)
                continue;
            // The list is keyed by the template's name, not by the id, and starts with one ready
            // piece. A template that failed to load gets no list.
            mdic[template.name] = [];
            SetObj(template, mdic, false);
        }
    }

    public void InitEffcPool()
    {
        goEffectSrc = ResourcesTools.Load<GameObject>(EffectPath);
        goEffectSrcDaily = ResourcesTools.Load<GameObject>(EffectPathDaily);
    }

    public GameObject SetObj(GameObject type, Dictionary<string, List<GameObject>> dic, bool isEffect)
    {
        var root = isEffect ? transEffectPool : transPool;
        var go = Object.Instantiate(type, root);
        // Replaces the name the engine gives a clone, so that RecycleGO can find the list by
        // go.name.
        go.name = type.name;
        if (root != null)
            go.transform.position = root.position;
        if (!dic.TryGetValue(type.name, out var list))
            dic[type.name] = list = [];
        list.Add(go);
        return go;
    }

    public GameObject? GetGameObjEffect(RectTransform? par, int index) => GetGameObj(par, index, true);

    /// <summary>
    /// Answers null, after an error line, for an id out of range or without a template. With a null
    /// parent the piece stays under the pool root.
    /// </summary>
    public GameObject? GetGameObj(RectTransform? par, int index, bool isEffect)
    {
        if (isEffect)
            return GetEffect(par, index);
        if (index < 0 || index >= goPath.Length || goPath[index] is not { } template)
        {
            QVLog.Error("No piece template for shape " + index.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        if (!mdic.TryGetValue(template.name, out var free))
            mdic[template.name] = free = [];
        GameObject go;
        if (free.Count == 0)
        {
            go = SetObj(template, mdic, false);
            // SetObj has just listed the new piece as free; left there, it would be lent a second
            // time while in use.
            free.Remove(go);
            if (par != null)
                go.transform.SetParent(par, false);
            return go;
        }
        go = free[^1];
        free.RemoveAt(free.Count - 1);
        if (par != null)
            go.transform.SetParent(par, false);
        go.SetActive(true);
        return go;
    }

    private GameObject? GetEffect(RectTransform? par, int index)
    {
        // Index 5 selects the daily effect with its own queue; every other index is passed to
        // ChangeType on a normal effect.
        if (index == 5)
        {
            GameObject? d = poolEffsD.Count > 0 ? poolEffsD.Dequeue() : null;
            if (d != null)
            {
                d.transform.SetParent(par, false);
            }
            else if (goEffectSrcDaily != null)
            {
                d = Object.Instantiate(goEffectSrcDaily, par);
                d.name = goEffectSrcDaily.name;
            }
            if (d == null)
                return null;
            d.GetComponent<BlockPuzzleEffComponentSkelta>()?.ChangeType(0);
            d.SetActive(true);
            usedEffsD.Add(d);
            return d;
        }
        GameObject? e = poolEffs.Count > 0 ? poolEffs.Dequeue() : null;
        if (e != null)
        {
            e.transform.SetParent(par, false);
        }
        else if (goEffectSrc != null)
        {
            e = Object.Instantiate(goEffectSrc, par);
            // This fixed name, not the template's, is what RecycleGOEffect tests to tell normal
            // effects from daily ones.
            e.name = normalEff;
        }
        if (e == null)
            return null;
        // Switched off while type and scale are set, so a reused effect is activated only once it
        // is fully set up.
        e.SetActive(false);
        e.GetComponent<BlockPuzzleEffComponentSkelta>()?.ChangeType(index);
        e.transform.localScale = new Vector3(NormalEffectScale, NormalEffectScale, 1f);
        e.SetActive(true);
        usedEffs.Add(e);
        return e;
    }

    /// <summary>
    /// Answers the loaded template itself, not an instance. It must not be given to RecycleGO,
    /// which would accept it by its name.
    /// </summary>
    public GameObject? GetObjBlock(int index) => ResourcesTools.Load<GameObject>(blockPath + index.ToString(CultureInfo.InvariantCulture));

    public void RecycleGO(GameObject? go)
    {
        // Null and names without a list are ignored, leaving the object where it is.
        if (go == null || !mdic.TryGetValue(go.name, out var free))
            return;
        // A piece going back to the pool stops whatever it was doing.
        if (go.GetComponent<Block>() is { } block)
        {
            block.killTween();
            foreach (var img in block.BlockImage)
                Tweens.Kill(img.transform);
        }
        Tweens.Kill(go.transform);
        // A piece returned twice is listed once, so two callers cannot receive the same one.
        if (!free.Contains(go))
            free.Add(go);
        go.transform.SetParent(transPool, false);
        go.transform.position = Vector3.zero;
    }

    public void RecycleGOEffect(GameObject? go)
    {
        if (go == null)
            return;
        if (go.name == normalEff)
        {
            if (!usedEffs.Remove(go))
                return;
            poolEffs.Enqueue(go);
        }
        else
        {
            if (!usedEffsD.Remove(go))
                return;
            poolEffsD.Enqueue(go);
        }
        go.transform.SetParent(transEffectPool, false);
    }

    /// <summary>
    /// The tip comes out still parented to the pool root and is not activated here; the caller must
    /// do both. Null only when the list is empty and the template is missing.
    /// </summary>
    public GameObject? GetTips()
    {
        if (mdicTips.Count > 0)
        {
            var tip = mdicTips[^1];
            mdicTips.RemoveAt(mdicTips.Count - 1);
            return tip;
        }
        return gameObj != null ? MakeTip() : null;
    }

    public void RecycleTips(GameObject? go)
    {
        if (go == null)
            return;
        if (mdicTips.Contains(go))
        {
            QVLog.Warning("Tip already returned: " + go.name);
            return;
        }
        // The tip's own active flag is left as the caller set it; the inactive root is what hides
        // it.
        mdicTips.Add(go);
        go.transform.SetParent(transPool, false);
        if (transPool != null)
            go.transform.position = transPool.position;
    }
}
