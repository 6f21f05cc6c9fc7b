/*
 * Checks the life cycle of scene objects: when callbacks run, how activation, templates, cloning
 * and destruction affect them, and how lookups treat inactive objects. Probe writes each callback
 * to a static log as "label.callback", and the tests step the host between changes and compare the
 * log. Awake and OnEnable come with activation, Start and Update with a frame, and destruction
 * inside a frame waits for its end.
 */
namespace Tenvale.Engine.Tests.Scene;

public sealed class Probe : MonoBehaviour
{
    /// <summary>
    /// Static, so the order across all probes is recorded; the LifecycleTests constructor clears it
    /// for each test.
    /// </summary>
    public static readonly List<string> Log = new();
    public string label = "";

    private void Add(string what) => Log.Add($"{label}.{what}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public LifecycleTests() => Probe.Log.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The label is set after the component is added. Under an inactive parent Awake comes later
    /// still, so it already logs the right label.
    /// </summary>
    private static GameObject Make(string label, RectTransform? parent = null)
    {
        var go = new GameObject(label);
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }
        go.AddComponent<Probe>().label = label;
        return go;
    }

    [Fact]
    public void Template_instance_wakes_after_its_tree_is_built_then_starts_before_first_update()
    {
        Resources.RegisterTemplate("Prefabs/Pair", () =>
        {
            var root = new GameObject("Pair");
            root.AddComponent<Probe>().label = "root";
            var child = new GameObject("Child");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<Probe>().label = "child";
            return root;
        });
        GameObject template = Resources.Load<GameObject>("Prefabs/Pair")!;
        // Load has run the factory, but objects built for a template get no callbacks.
        Assert.Empty(Probe.Log);

        GameObject clone = Object.Instantiate(template, _host.Canvas.transform);
        Assert.Equal("Pair(Clone)", clone.name);
        // Fields are set by the factory before any Awake, so Awake sees "root"/"child".
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, Probe.Log);

        // Leaves just the frame's callbacks. All Starts run before the first Update, so an Update
        // can rely on the other object having started.
        Probe.Log.Clear();
        _host.Step();
        Assert.Equal(new[] { "root.Start", "child.Start", "root.Update", "child.Update" }, Probe.Log);
    }

    [Fact]
    public void A_template_instantiated_under_an_inactive_parent_wakes_on_activation()
    {
        Resources.RegisterTemplate("Prefabs/One", () =>
        {
            var go = new GameObject("One");
            go.AddComponent<Probe>().label = "one";
            return go;
        });
        var pool = new GameObject("pool");
        pool.SetActive(false);
        // The clone is active itself, but its parent is not, so it stays asleep through the next
        // step.
        GameObject item = Object.Instantiate(Resources.Load<GameObject>("Prefabs/One")!, pool.transform);
        _host.Step();
        Assert.Empty(Probe.Log);
        // Moving it to an active parent is enough to wake it, without any SetActive call.
        item.transform.SetParent(_host.Canvas.transform, false);
        _host.Step();
        Assert.Equal(new[] { "one.Awake", "one.OnEnable", "one.Start", "one.Update" }, Probe.Log);
    }

    [Fact]
    public void Under_an_inactive_parent_awake_waits_for_activation_and_enable_repeats_on_every_activation()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        GameObject child = Make("c", parent.transform);
        Assert.Empty(Probe.Log);
        // activeSelf is the object's own switch; activeInHierarchy also needs its parents to be
        // active.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        _host.Step();
        Assert.Empty(Probe.Log);

        parent.SetActive(true);
        _host.Step();
        parent.SetActive(false);
        _host.Step();
        parent.SetActive(true);
        _host.Step();

        // Awake and Start happen once in a lifetime, while OnEnable and OnDisable follow each
        // switch. The step with the parent inactive logs no Update.
        Assert.Equal(new[]
        {
            "c.Awake", "c.OnEnable", "c.Start", "c.Update",
            "c.OnDisable",
            "c.OnEnable", "c.Update",
        }, Probe.Log);
    }

    [Fact]
    public void A_disabled_component_wakes_but_neither_enables_nor_starts_until_enabled()
    {
        var go = new GameObject("g");
        // Kept inactive so that the label and the enabled flag are in place before Awake runs.
        go.SetActive(false);
        Probe p = go.AddComponent<Probe>();
        p.label = "p";
        p.enabled = false;
        go.SetActive(true);
        _host.Step(2);
        // Two steps with the object active but the component disabled: it wakes, and nothing more.
        Assert.Equal(new[] { "p.Awake" }, Probe.Log);

        p.enabled = true;
        _host.Step();
        p.enabled = false;
        _host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable" }, Probe.Log);
    }

    [Fact]
    public void Destroy_inside_a_frame_waits_for_the_frame_end_then_disables_and_destroys_the_whole_tree()
    {
        GameObject root = Make("r");
        Make("k", root.transform);
        _host.Step();
        // Drops the creation callbacks and first frame, so the log holds only the frame of the
        // destruction.
        Probe.Log.Clear();

        var killer = new GameObject("killer").AddComponent<DestroyOnUpdate>();
        killer.target = root;
        _host.Step();

        Assert.Contains("r.Update", Probe.Log);
        // The whole tree is disabled before anything in it is destroyed, and the parent comes
        // before the child in both passes.
        Assert.Equal(new[] { "r.OnDisable", "k.OnDisable", "r.OnDestroy", "k.OnDestroy" },
            Probe.Log.Where(l => !l.EndsWith(".Update", StringComparison.Ordinal)));
        // A destroyed object compares equal to null although the reference still points to it,
        // which is why its members can be read on the next line.
        Assert.True(root == null);
        Assert.True(root!.IsDestroyed);
        Assert.Throws<MissingReferenceException>(() => root.SetActive(true));
        Assert.Null(GameObject.Find("r"));
    }

    private sealed class DestroyOnUpdate : MonoBehaviour
    {
        public GameObject? target;

        protected override void Update()
        {
            // The first test is for an unset reference, the second for an object that has been
            // destroyed.
            if (target is not null && target != null)
            {
                Destroy(target);
                // Destroy just marks the object here; it stays alive until the frame ends.
                Assert.False(target == null);
            }
        }
    }

    [Fact]
    public void An_object_never_activated_is_destroyed_without_callbacks()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        Make("c", parent.transform);
        Object.Destroy(parent);
        // The probe never woke, so it gets neither OnDisable nor OnDestroy.
        Assert.Empty(Probe.Log);
    }

    [Fact]
    public void Misuse_fails_where_it_happens()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        // Makes a the parent of b, so the opposite call below would close a loop.
        b.transform.SetParent(a.transform);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        // A transform can't be destroyed apart from its object, nor can a second one be added.
        Assert.Throws<InvalidOperationException>(() => Object.Destroy(a.transform));
        Assert.Throws<InvalidOperationException>(() => a.AddComponent(typeof(RectTransform)));
        a.AddComponent<Canvas>();
        Assert.Throws<InvalidOperationException>(() => a.AddComponent<Canvas>());
        // Image and Label can't share an object, so the second of them is refused.
        a.AddComponent<Image>();
        Assert.Throws<InvalidOperationException>(() => a.AddComponent<Label>());
    }

    [Fact]
    public void Cloning_a_scene_object_copies_fields_remaps_inner_references_and_drops_code_listeners()
    {
        var root = new GameObject("Item");
        Holder h = root.AddComponent<Holder>();
        var child = new GameObject("Icon");
        child.transform.SetParent(root.transform, false);
        child.transform.anchoredPosition = new Vector2(5f, 6f);
        // One reference points inside the cloned tree and one outside it. The copy must point to
        // its own Icon for the first and to the same canvas for the second.
        h.inner = child;
        h.outer = _host.Canvas.gameObject;
        h.count = 7;
        h.cells.Add(3);
        h.hidden = 9;
        child.SetActive(false);

        GameObject copy = Object.Instantiate(root, _host.Canvas.transform);
        Holder hc = copy.GetComponent<Holder>()!;

        Assert.Equal("Item(Clone)", copy.name);
        Assert.Same(copy.transform.Find("Icon")!.gameObject, hc.inner);
        Assert.Same(_host.Canvas.gameObject, hc.outer);
        Assert.Equal(7, hc.count);
        Assert.Equal(new[] { 3 }, hc.cells);
        // The list is copied too, so changing it in the clone doesn't touch the source.
        Assert.NotSame(h.cells, hc.cells);
        // The value sits in a private field, which cloning doesn't copy, so the clone has 0 and
        // not 9.
        Assert.Equal(0, hc.hidden);
        // The child's own inactive state is carried over.
        Assert.False(hc.inner!.activeSelf);
        Assert.Equal(new Vector2(5f, 6f), hc.inner.transform.anchoredPosition);
        Assert.True(hc.awoke);
    }

    private sealed class Holder : MonoBehaviour
    {
        public GameObject? inner;
        public GameObject? outer;
        public int count;
        public List<int> cells = new();
        public bool awoke;
#pragma warning disable CS0414
        private int _hidden;
#pragma warning restore CS0414

        /// <summary>
        /// Lets the test reach the private field; being a property, it isn't copied itself.
        /// </summary>
        public int hidden { get => _hidden; set => _hidden = value; }

        protected override void Awake() => awoke = true;
    }
}

/// <summary>
/// Checks component lookups, cloning through a component, and delayed destruction, each on small
/// objects built within the test.
/// </summary>
public sealed class LookupTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    private sealed class Marker : MonoBehaviour
    {
        public int id;
    }

    [Fact]
    public void Component_lookups_in_children_skip_inactive_ones_unless_asked()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        a.AddComponent<Marker>().id = 1;
        var b = new GameObject("b");
        b.transform.SetParent(root.transform);
        b.AddComponent<Marker>().id = 2;
        b.SetActive(false);

        Assert.Equal(new[] { 1 }, root.GetComponentsInChildren<Marker>().Select(m => m.id));
        Assert.Equal(new[] { 1, 2 }, root.GetComponentsInChildren<Marker>(true).Select(m => m.id));
        // Even the marker on b itself is skipped, because b is inactive.
        Assert.Null(b.GetComponentInChildren<Marker>());
        Assert.Equal(2, b.GetComponentInChildren<Marker>(true)!.id);
        Assert.Same(root.transform, a.GetComponentInParent<RectTransform>()!.parent);
    }

    [Fact]
    public void Instantiating_a_component_gives_the_copy_of_that_component()
    {
        var go = new GameObject("m");
        go.AddComponent<Marker>().id = 1;
        Marker second = go.AddComponent<Marker>();
        second.id = 2;
        Marker copy = Object.Instantiate(second);
        // The source has two markers, with ids 1 and 2. The result must be the copy of the one
        // passed in, not the first marker on the new object.
        Assert.Equal(2, copy.id);
        Assert.NotSame(go, copy.gameObject);
        Assert.Equal("m(Clone)", copy.gameObject.name);
    }

    [Fact]
    public void A_timed_destroy_waits_its_scaled_seconds()
    {
        var go = new GameObject("t");
        Object.Destroy(go, 0.5f);
        // Four steps of 0.1 make 0.4 seconds, short of the 0.5 asked for. The fifth reaches it,
        // and the object is gone when that step returns.
        _host.Step(4, 0.1f);
        Assert.False(go == null);
        _host.Step(1, 0.1f);
        Assert.True(go == null);
    }
}
