using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The one panel manager. Makes each panel on its first show from the template "Prefabs/" + class name, keeps
/// it for the whole run (closing only hides), places it under the root of its layer and keeps the back stack.
/// Main thread only.
/// </summary>
public class UIManager : MonoBehaviour
{
    public const string RootName = "UIRoot";

    public RectTransform? normalRoot;
    public RectTransform? fixedRoot;
    public RectTransform? popupRoot;

    public bool isLandscape;

    /// <summary>Register the panels already placed under the roots on the first frame.</summary>
    public bool preLoadChildTrans;

    public RectTransform? uiRoot;
    public Camera? uiCamera;

    private static Dictionary<string, UIView>? viewDict;
    private static List<UIView>? viewList;
    private static UIManager? m_Instance;

    /// <summary>The manager of the scene, looked up once and again after the cached one was destroyed.</summary>
    public static UIManager? Instance
    {
        get
        {
            if (m_Instance == null)
                m_Instance = FindObjectOfType<UIManager>(true);
            return m_Instance;
        }
    }

    internal static Dictionary<string, UIView> ViewDict => viewDict ??= new Dictionary<string, UIView>(StringComparer.Ordinal);

    /// <summary>The back stack, bottom first.</summary>
    internal static List<UIView> ViewList => viewList ??= [];

    /// <summary>
    /// Builds the scene's "UIRoot" under <paramref name="parent"/> (the canvas): a full-size rectangle carrying
    /// the manager, with the layer roots "Normal", "Fixed" and "PopUp" as its children in that drawing order.
    /// Other layers the game adds (board screens, overlays) go in with <c>SetSiblingIndex</c> where they belong.
    /// </summary>
    public static UIManager CreateUIRoot(RectTransform? parent)
    {
        var root = new GameObject(RootName);
        var rootTransform = root.transform;
        if (parent != null)
            rootTransform.SetParent(parent, false);
        UIBuild.Fill(rootTransform);
        var normal = UIBuild.Stretch("Normal", rootTransform);
        var fix = UIBuild.Stretch("Fixed", rootTransform);
        var popup = UIBuild.Stretch("PopUp", rootTransform);
        var manager = root.AddComponent<UIManager>();
        manager.normalRoot = normal;
        manager.fixedRoot = fix;
        manager.popupRoot = popup;
        m_Instance = manager;
        return manager;
    }

    /// <summary>Registers the template of panel <typeparamref name="T"/> under "Prefabs/" + its class name.</summary>
    public static void RegisterTemplate<T>(Func<GameObject> factory) where T : UIView
        => Resources.RegisterTemplate(PathOf<T>(), factory);

    /// <summary>Makes <paramref name="t"/> fill its parent at scale 1.</summary>
    internal static void Stretch(RectTransform t) => UIBuild.Fill(t).localScale = Vector3.one;

    /// <summary>The root of <paramref name="type"/>'s layer (the manager's own transform when that root is missing).</summary>
    public RectTransform GetRoot(UIType type)
    {
        var root = type switch
        {
            UIType.Fixed => fixedRoot,
            UIType.PopUp => popupRoot,
            _ => normalRoot,
        };
        return root != null ? root : transform;
    }

    protected override void Start()
    {
        uiRoot = transform;
        uiCamera = Camera.main;
        if (!preLoadChildTrans)
            return;
        PreLoad(normalRoot);
        PreLoad(fixedRoot);
        PreLoad(popupRoot);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
            m_Instance = null;
    }

    public T? Show<T>() where T : UIView => ShowAt(PathOf<T>(), null) as T;

    public T? Show<T>(object? data) where T : UIView => ShowAt(PathOf<T>(), data) as T;

    /// <summary>Hides panel T when it was made and is showing; it stays in the back stack.</summary>
    public bool Close<T>() where T : UIView
    {
        if (!TryGetView(PathOf<T>(), out var view) || !view.IsActive())
            return false;
        view.Hide();
        return true;
    }

    public bool IsShowing<T>() where T : UIView
        => TryGetView(PathOf<T>(), out var view) && view is T && view.IsActive();

    /// <summary>Panel T when it was made (showing or not); otherwise makes and shows it.</summary>
    public T? GetUIView<T>() where T : UIView
        => TryGetView(PathOf<T>(), out var view) ? view as T : Show<T>();

    public bool IsShowDialog()
    {
        foreach (var view in ViewList)
        {
            if (view != null && view.IsActive())
                return true;
        }
        return false;
    }

    /// <summary>Hides the topmost showing panel of the back stack and takes it out of the stack.</summary>
    public bool CloseTop()
    {
        var list = ViewList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var view = list[i];
            if (view == null || !view.IsActive())
                continue;
            view.Hide();
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    public void ChangeUIOrientation(bool landscape)
    {
        isLandscape = landscape;
        foreach (var view in ViewDict.Values)
        {
            if (view == null)
                continue;
            view.SetLandscape(landscape);
            if (view.IsActive())
                view.Layout();
        }
    }

    /// <summary>Destroys every panel made and empties the registry and the back stack.</summary>
    public void RemoveAll()
    {
        foreach (var view in ViewDict.Values)
        {
            if (view != null)
                Destroy(view.gameObject);
        }
        ViewDict.Clear();
        ViewList.Clear();
    }

    internal UIView? Show(string fileName, object? data) => ShowAt("Prefabs/" + fileName, data);

    private UIView? ShowAt(string path, object? data)
    {
        if (!TryGetView(path, out var view))
        {
            view = Make(path);
            if (view == null)
                return null;
        }
        view.SetData(data);
        ShowUIView(view);
        return view;
    }

    private UIView? Make(string path)
    {
        var template = Resources.Load<GameObject>(path);
        if (template == null)
            return null;
        GameObject? copy;
        try
        {
            copy = Instantiate(template);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
            copy = null;
        }
        if (copy == null)
        {
            EngineLog.LogError("[UI] show error with: " + path + " can't load");
            return null;
        }
        var view = copy.GetComponent<UIView>();
        if (view == null)
        {
            EngineLog.LogError("[UI] show error with: " + path + " \"UIView\" script is null");
            return null;
        }
        ViewDict[path] = view;
        view.Init();
        view.SetLandscape(isLandscape);
        return view;
    }

    internal void ShowUIView(UIView view)
    {
        view.Active();
        view.Refresh();
        PopView(view);
        view.transform.SetAsLastSibling();
    }

    internal void PopView(UIView? view)
    {
        if (view == null)
        {
            EngineLog.LogError("[UI] view popup is null.");
            return;
        }
        if (!CheckIfNeedBack(view))
            return;
        var list = ViewList;
        list.Remove(view);
        list.Add(view);
        HideOldViews();
    }

    internal static bool CheckIfNeedBack(UIView view) => view.GetUIType() != UIType.Fixed;

    internal void HideOldViews()
    {
        var list = ViewList;
        if (list.Count == 0)
            return;
        var top = list[^1];
        if (top.GetUIMode() != UIMode.HideOther)
            return;
        for (int i = list.Count - 2; i >= 0; i--)
        {
            var view = list[i];
            if (view != null && view.IsActive())
                view.Hide();
        }
    }

    internal void PreLoad(RectTransform? root)
    {
        if (root == null)
            return;
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            var view = child.GetComponent<UIView>();
            if (view == null)
                continue;
            ViewDict["Prefabs/" + child.name] = view;
            view.Init();
            view.SetLandscape(isLandscape);
            child.gameObject.SetActive(false);
        }
    }

    private static string PathOf<T>() => PathCache<T>.Path;

    // Made once per panel type: the lookups run at every show, close and check.
    private static class PathCache<T>
    {
        internal static readonly string Path = "Prefabs/" + typeof(T).Name;
    }

    /// <summary>
    /// The panel registered under <paramref name="path"/>. A panel destroyed with its scene (a scene rebuilt in
    /// tests, <see cref="RemoveAll"/>) counts as never made, so it is made again instead of used dead.
    /// </summary>
    private static bool TryGetView(string path, out UIView view)
    {
        if (ViewDict.TryGetValue(path, out var found) && found != null)
        {
            view = found;
            return true;
        }
        if (found is not null)
            Forget(path, found);
        view = null!;
        return false;
    }

    // Apart from the lookup, which would otherwise make the closure's capture at every call.
    private static void Forget(string path, UIView dead)
    {
        ViewDict.Remove(path);
        ViewList.RemoveAll(v => ReferenceEquals(v, dead));
    }

    /// <summary>
    /// Forgets every panel and the cached manager, so a scene built again in the same process (a new run)
    /// makes its panels afresh under its own roots.
    /// </summary>
    [ResetAfterRun]
    internal static void ResetForNewRun()
    {
        viewDict = null;
        viewList = null;
        m_Instance = null;
    }
}
