/*
 * Holds the scene's top-level objects and drives the life cycle of their components: Awake,
 * OnEnable, Start, the per-frame calls, OnDisable and OnDestroy. New objects register as roots and
 * are moved by Reparent; activation walks the tree and enables components, which puts them into
 * the BehaviourList instances and the start queue. Inside a Hold scope these callbacks wait for
 * the outermost scope to end, and template objects stay inactive. Destruction during a frame is
 * queued until ProcessDestroys. The state is static and unlocked, and callbacks may change it
 * while it is walked, hence the index loops, snapshots and repeated checks.
 */
using System.Reflection;

namespace Tenvale.Engine;

/// <summary>The one scene: top-level objects, life-cycle dispatch, per-frame lists and deferred destruction.</summary>
internal static class SceneGraph
{
    private static readonly List<RectTransform> Roots = new();
    private static readonly List<RectTransform> TemplateRoots = new();
    /// <summary>
    /// Kept in creation order, so a count taken from HeldCount before a build marks where that
    /// build's objects begin.
    /// </summary>
    private static readonly List<GameObject> HeldObjects = new();
    private static readonly List<Object> DestroyQueue = new();
    /// <summary>
    /// The due time is absolute, in the scaled time of Time.timeAsDouble.
    /// </summary>
    private static readonly List<(Object obj, double due)> TimedDestroys = new();
    private static readonly List<MonoBehaviour> PendingStarts = new();
    /// <summary>
    /// Holds the components being started while PendingStarts collects those that their Start calls
    /// enable.
    /// </summary>
    private static readonly List<MonoBehaviour> StartBatch = new();
    private static int _holdDepth;
    private static int _templateDepth;

    internal static readonly BehaviourList Updaters = new(BehaviourList.Kind.Update);
    internal static readonly BehaviourList FixedUpdaters = new(BehaviourList.Kind.Fixed);
    internal static readonly BehaviourList LateUpdaters = new(BehaviourList.Kind.Late);

    /// <summary>True while the loop runs a frame: destruction then waits for the frame's end.</summary>
    internal static bool InFrame { get; set; }

    internal static List<RectTransform> RootObjects => Roots;

    /// <summary>
    /// Grows whenever what the draw and hit walks see can change shape: an object made, moved, reordered,
    /// activated, deactivated or destroyed, a component added or destroyed, a canvas re-sorted. What they cache
    /// from the tree holds while it stays the same; positions, colours and sprites are read fresh every frame.
    /// </summary>
    internal static int StructureVersion { get; private set; }

    internal static void StructureChanged() => StructureVersion++;

    /// <summary>
    /// A new object begins at the top level, and its transform must exist by now. Reparent moves it
    /// later.
    /// </summary>
    internal static void Register(GameObject go)
    {
        StructureChanged();
        // Template objects go to their own list and stay inactive, so scene lookups and callbacks
        // do not reach them; a surrounding hold does not record them either.
        if (_templateDepth > 0)
        {
            go.IsTemplate = true;
            go.activeInHierarchy = false;
            TemplateRoots.Add(go.transform);
            return;
        }
        Roots.Add(go.transform);
        go.activeInHierarchy = true;
        // A held object counts as active at once; just its callbacks wait.
        if (_holdDepth > 0)
        {
            go.Held = true;
            HeldObjects.Add(go);
        }
    }

    internal static List<RectTransform> RootList(GameObject go) => go.IsTemplate ? TemplateRoots : Roots;

    /// <summary>
    /// Changes both sides of the link and puts the transform last among its new siblings. It
    /// neither checks for cycles nor refreshes the active state; SetParent does both around it.
    /// </summary>
    internal static void Reparent(RectTransform t, RectTransform? newParent)
    {
        StructureChanged();
        RectTransform? old = t.parent;
        if (old is null)
        {
            RootList(t.gameObject).Remove(t);
        }
        else
        {
            old.children.Remove(t);
        }
        t.SetParentRaw(newParent);
        if (newParent is null)
        {
            RootList(t.gameObject).Add(t);
        }
        else
        {
            newParent.children.Add(t);
        }
    }

    // ---- build scopes ----

    internal readonly struct HoldScope : IDisposable
    {
        /// <summary>
        /// The scope carries no state, so each disposal lowers the shared depth by one: dispose it
        /// once per Hold.
        /// </summary>
        public void Dispose() => EndHold();
    }

    /// <summary>Objects made inside the scope wait with Awake and OnEnable until the outermost scope ends.</summary>
    internal static HoldScope Hold()
    {
        _holdDepth++;
        return default;
    }

    private static void EndHold()
    {
        if (--_holdDepth > 0)
        {
            return;
        }
        if (HeldObjects.Count == 0)
        {
            return;
        }
        // Callbacks below may open new scopes that fill and release HeldObjects again, so this
        // release works on its own copy.
        GameObject[] released = HeldObjects.ToArray();
        HeldObjects.Clear();
        foreach (GameObject go in released)
        {
            // The flags of the whole batch are cleared before the first callback, because
            // RunEnableTree stops at a held node and would pass over children not yet released.
            go.Held = false;
        }
        var releasedSet = new HashSet<GameObject>(released);
        foreach (GameObject go in released)
        {
            if (go.Destroyed)
            {
                continue;
            }
            RectTransform? p = go.transform.parent;
            // Starts at the tops of the released trees, since RunEnableTree reaches the rest and
            // parents must wake before children. With A, B under A, and C under an older object,
            // it runs for A and C, and B follows from A.
            if (p is null || !releasedSet.Contains(p.gameObject))
            {
                RunEnableTree(go);
            }
        }
    }

    internal static int HeldCount => HeldObjects.Count;

    /// <summary>Drops, without any callback, the objects made in a build that failed.</summary>
    internal static void DiscardHeldSince(int mark)
    {
        // Unlinking also takes the object and its held descendants out of HeldObjects, so the list
        // can shrink by several entries per step; the upper bound keeps the index valid.
        for (int i = HeldObjects.Count - 1; i >= mark && i < HeldObjects.Count; i--)
        {
            GameObject go = HeldObjects[i];
            if (go.Destroyed)
            {
                continue;
            }
            UnlinkDestroyed(go);
        }
        if (HeldObjects.Count > mark)
        {
            HeldObjects.RemoveRange(mark, HeldObjects.Count - mark);
        }
    }

    /// <summary>
    /// Objects the factory makes register as templates while the depth is above zero; a counter
    /// lets one factory build another template.
    /// </summary>
    internal static GameObject BuildTemplate(Func<GameObject> factory)
    {
        _templateDepth++;
        int mark = TemplateRoots.Count;
        try
        {
            return factory();
        }
        catch
        {
            // Marking a root covers its whole tree but leaves TemplateRoots alone, so the entries
            // since the mark are cut afterwards. The exception then goes on to the caller.
            for (int i = TemplateRoots.Count - 1; i >= mark; i--)
            {
                MarkDestroyed(TemplateRoots[i].gameObject);
            }
            TemplateRoots.RemoveRange(mark, TemplateRoots.Count - mark);
            throw;
        }
        finally
        {
            _templateDepth--;
        }
    }

    // ---- activation ----

    internal static void OnComponentAdded(GameObject go, Component c)
    {
        // On an inactive or held object the component waits; Activate or the end of the hold wakes
        // it later.
        if (c is MonoBehaviour mb && go.activeInHierarchy && !go.Held)
        {
            EnableBehaviour(mb, go);
        }
    }

    internal static void RefreshActive(GameObject go)
    {
        RectTransform? p = go.transform.parent;
        // A top-level scene object has nothing above it that could be inactive, whereas a
        // top-level template counts as under an inactive parent, which keeps its whole tree
        // inactive.
        bool parentActive = p is null ? !go.IsTemplate : p.gameObject.activeInHierarchy;
        bool now = go.activeSelf && parentActive;
        // An unchanged state ends here without visiting the children, as theirs depends on this
        // one.
        if (now == go.activeInHierarchy)
        {
            return;
        }
        if (now)
        {
            Activate(go);
        }
        else
        {
            Deactivate(go);
        }
    }

    private static void Activate(GameObject node)
    {
        if (!node.activeSelf || node.activeInHierarchy || node.Destroyed)
        {
            return;
        }
        // Set before the callbacks, which check it between components and may clear it again by
        // deactivating the object.
        node.activeInHierarchy = true;
        StructureChanged();
        if (!node.Held)
        {
            RunEnableCallbacks(node);
        }
        List<RectTransform> children = node.transform.children;
        // A callback may add children or deactivate this node, so both conditions are read afresh
        // on each step.
        for (int i = 0; i < children.Count && node.activeInHierarchy; i++)
        {
            Activate(children[i].gameObject);
        }
    }

    private static void Deactivate(GameObject node)
    {
        if (!node.activeInHierarchy)
        {
            return;
        }
        // The flag falls before OnDisable runs, so a component enabled again inside that callback
        // is not put back into the lists.
        node.activeInHierarchy = false;
        StructureChanged();
        if (!node.Held)
        {
            // Deactivating the object also ends its coroutines; switching off a single component
            // through OnEnabledChanged leaves them running.
            RunDisableCallbacks(node, stopRoutines: true);
        }
        List<RectTransform> children = node.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            Deactivate(children[i].gameObject);
        }
    }

    /// <summary>
    /// Counterpart of Activate for released objects: their active flags are already set, so only
    /// the callbacks remain to be run.
    /// </summary>
    private static void RunEnableTree(GameObject node)
    {
        if (!node.activeInHierarchy || node.Held || node.Destroyed)
        {
            return;
        }
        RunEnableCallbacks(node);
        List<RectTransform> children = node.transform.children;
        for (int i = 0; i < children.Count && node.activeInHierarchy; i++)
        {
            RunEnableTree(children[i].gameObject);
        }
    }

    private static void RunEnableCallbacks(GameObject node)
    {
        List<Component> comps = node.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!node.activeInHierarchy)
            {
                return;
            }
            if (comps[i] is MonoBehaviour mb && !mb.Destroyed)
            {
                EnableBehaviour(mb, node);
            }
        }
    }

    private static void EnableBehaviour(MonoBehaviour mb, GameObject node)
    {
        if (!mb.awoken)
        {
            // Set before the call, so Awake runs once even if it throws or leads back here by
            // toggling enabled.
            mb.awoken = true;
            try
            {
                mb.CallAwake();
            }
            catch (Exception e)
            {
                Guard.Report(e, mb);
            }
        }
        // Checked after Awake, which may have disabled, deactivated or destroyed the component. A
        // component that is not enabled still gets its Awake, but no OnEnable.
        if (mb.enabled && !mb.enabledInScene && node.activeInHierarchy && !mb.Destroyed)
        {
            mb.enabledInScene = true;
            Register(mb);
            try
            {
                mb.CallOnEnable();
            }
            catch (Exception e)
            {
                Guard.Report(e, mb);
            }
        }
    }

    private static void RunDisableCallbacks(GameObject node, bool stopRoutines)
    {
        List<Component> comps = node.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MonoBehaviour mb)
            {
                DisableBehaviour(mb);
                if (stopRoutines)
                {
                    Coroutines.StopAll(mb);
                }
            }
        }
    }

    private static void DisableBehaviour(MonoBehaviour mb)
    {
        // The flag pairs the callbacks: OnDisable runs just for a component that went through the
        // enabling step, and clearing it first stops a nested call from running it twice.
        if (!mb.enabledInScene)
        {
            return;
        }
        mb.enabledInScene = false;
        Unregister(mb);
        try
        {
            mb.CallOnDisable();
        }
        catch (Exception e)
        {
            Guard.Report(e, mb);
        }
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b is not MonoBehaviour mb || !mb.IsAttached)
        {
            return;
        }
        GameObject go = mb.gameObject;
        // Nothing is lost by returning: EnableBehaviour reads enabled again when the object
        // becomes active or is released.
        if (!go.activeInHierarchy || go.Held)
        {
            return;
        }
        if (mb.enabled)
        {
            EnableBehaviour(mb, go);
        }
        else
        {
            DisableBehaviour(mb);
        }
    }

    private static void Register(MonoBehaviour mb)
    {
        LifecycleFlags f = mb.Flags;
        if ((f & LifecycleFlags.Update) != 0)
        {
            Updaters.Add(mb);
        }
        if ((f & LifecycleFlags.FixedUpdate) != 0)
        {
            FixedUpdaters.Add(mb);
        }
        if ((f & LifecycleFlags.LateUpdate) != 0)
        {
            LateUpdaters.Add(mb);
        }
        // Switching a component off and on before its Start would otherwise queue it twice.
        if (!mb.started && !mb.startQueued)
        {
            mb.startQueued = true;
            PendingStarts.Add(mb);
        }
    }

    /// <summary>
    /// Removal from a list the component is not in does nothing. PendingStarts is left alone,
    /// because RunPendingStarts skips whatever is no longer enabled.
    /// </summary>
    private static void Unregister(MonoBehaviour mb)
    {
        Updaters.Remove(mb);
        FixedUpdaters.Remove(mb);
        LateUpdaters.Remove(mb);
    }

    // ---- per-frame phases ----

    internal static void RunPendingStarts()
    {
        // Components enabled by a Start get theirs in the next round of the same call. After 64
        // rounds the rest waits for the next call, so a chain that keeps making new ones cannot
        // hang the frame.
        for (int round = 0; round < 64 && PendingStarts.Count > 0; round++)
        {
            StartBatch.AddRange(PendingStarts);
            PendingStarts.Clear();
            for (int i = 0; i < StartBatch.Count; i++)
            {
                MonoBehaviour mb = StartBatch[i];
                // Cleared even for a component that is skipped below, so enabling it later can
                // queue it again.
                mb.startQueued = false;
                if (mb.started || mb.Destroyed || !mb.enabledInScene)
                {
                    continue;
                }
                // Set before the call, so a Start that throws is not repeated and the per-frame
                // calls, which require started, still begin.
                mb.started = true;
                try
                {
                    mb.CallStart();
                }
                catch (Exception e)
                {
                    Guard.Report(e, mb);
                }
            }
            StartBatch.Clear();
        }
    }

    internal static void RunUpdate() => Updaters.Run();

    internal static void RunFixedUpdate() => FixedUpdaters.Run();

    internal static void RunLateUpdate() => LateUpdaters.Run();

    // ---- destruction ----

    internal static void Destroy(Object obj)
    {
        // Outside a frame no ProcessDestroys is waited for, and the callbacks run before this
        // method returns.
        if (!InFrame)
        {
            DestroyNow(obj);
            return;
        }
        if (obj is GameObject go)
        {
            // Keeps an object from being queued twice. A component may be, and DestroyNow ignores
            // the second entry.
            if (go.DestroyQueued)
            {
                return;
            }
            go.DestroyQueued = true;
        }
        DestroyQueue.Add(obj);
    }

    /// <summary>
    /// The entry waits for a ProcessDestroys call, inside a frame or not. The same object may have
    /// several; the earliest due one takes effect.
    /// </summary>
    internal static void DestroyLater(Object obj, float seconds) => TimedDestroys.Add((obj, Time.timeAsDouble + seconds));

    internal static void ProcessDestroys()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited; entries due
        // in the same pass are therefore destroyed in reverse order of their requests.
        for (int i = TimedDestroys.Count - 1; i >= 0; i--)
        {
            if (TimedDestroys[i].due <= Time.timeAsDouble + Time.Tolerance)
            {
                Object o = TimedDestroys[i].obj;
                TimedDestroys.RemoveAt(i);
                DestroyQueue.Add(o);
            }
        }
        // Callbacks may queue more; the loop takes them in the same pass.
        for (int i = 0; i < DestroyQueue.Count; i++)
        {
            DestroyNow(DestroyQueue[i]);
        }
        DestroyQueue.Clear();
    }

    internal static void DestroyNow(Object obj)
    {
        if (obj.Destroyed)
        {
            return;
        }
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            // The tree is made of these transforms, so one cannot go while its object stays.
            case RectTransform:
                throw new InvalidOperationException($"Cannot destroy the RectTransform of '{obj.name}'; destroy the object instead.");
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.Destroyed = true;
                break;
        }
    }

    private static void DestroyObject(GameObject go)
    {
        // The order matters: OnDisable and then OnDestroy run while the tree is still linked and
        // unmarked, so callbacks can reach parent and children, and == null turns true only
        // afterwards.
        if (go.activeInHierarchy)
        {
            Deactivate(go);
        }
        CallOnDestroy(go);
        UnlinkDestroyed(go);
    }

    // Takes the object out of its parent (or the root list) and marks its tree destroyed.
    private static void UnlinkDestroyed(GameObject go)
    {
        StructureChanged();
        RectTransform t = go.transform;
        if (t.parent is null)
        {
            RootList(go).Remove(t);
        }
        else
        {
            t.parent.children.Remove(t);
        }
        // Cuts the top of the tree loose; links between the node and its descendants stay, and
        // MarkDestroyed follows them.
        t.SetParentRaw(null);
        MarkDestroyed(go);
    }

    private static void CallOnDestroy(GameObject node)
    {
        List<Component> comps = node.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A component that never had its Awake gets no OnDestroy either, as with objects that
            // were inactive all along.
            if (comps[i] is MonoBehaviour mb && mb.awoken && !mb.Destroyed)
            {
                Coroutines.StopAll(mb);
                try
                {
                    mb.CallOnDestroy();
                }
                catch (Exception e)
                {
                    Guard.Report(e, mb);
                }
            }
        }
        List<RectTransform> children = node.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            CallOnDestroy(children[i].gameObject);
        }
    }

    /// <summary>
    /// Runs no callbacks. It takes the components out of the per-frame lists and the hold list, so
    /// nothing calls them later, and sets the flag that makes == null true for the whole tree.
    /// </summary>
    private static void MarkDestroyed(GameObject node)
    {
        StructureChanged();
        node.Destroyed = true;
        node.Held = false;
        HeldObjects.Remove(node);
        foreach (Component c in node.components)
        {
            if (c is MonoBehaviour mb)
            {
                Unregister(mb);
            }
            c.Destroyed = true;
        }
        foreach (RectTransform child in node.transform.children)
        {
            MarkDestroyed(child.gameObject);
        }
    }

    /// <summary>
    /// OnDisable comes before OnDestroy, and the component is still attached and unmarked in both.
    /// </summary>
    private static void DestroyComponent(Component c)
    {
        StructureChanged();
        if (c is MonoBehaviour mb)
        {
            DisableBehaviour(mb);
            Coroutines.StopAll(mb);
            if (mb.awoken)
            {
                try
                {
                    mb.CallOnDestroy();
                }
                catch (Exception e)
                {
                    Guard.Report(e, mb);
                }
            }
            // OnDestroy may have enabled the component again and put it back into the lists, so it
            // is taken out once more.
            Unregister(mb);
        }
        if (c.IsAttached)
        {
            c.gameObject.components.Remove(c);
        }
        c.Destroyed = true;
    }

    // ---- lookups ----

    internal static GameObject? FindByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string p = path.TrimStart('/');
        int slash = p.IndexOf('/');
        // A plain name is searched at any depth among active objects, root by root. A path such as
        // "hud/score" first looks for a top-level hud and then, unless it began with a slash, for
        // a hud further down.
        if (slash < 0)
        {
            foreach (RectTransform r in Roots)
            {
                GameObject? hit = FindActiveByName(r, p);
                if (hit is not null)
                {
                    return hit;
                }
            }
            return null;
        }
        string first = p[..slash];
        string rest = p[(slash + 1)..];
        foreach (RectTransform r in Roots)
        {
            if (r.gameObject.name != first)
            {
                continue;
            }
            RectTransform? t = r.Find(rest);
            // RectTransform.Find also returns inactive objects, so the result is checked here;
            // being active in the hierarchy implies that its ancestors are active too.
            if (t is not null && t.gameObject.activeInHierarchy)
            {
                return t.gameObject;
            }
        }
        if (path.StartsWith('/'))
        {
            return null;
        }
        // As component engines do, a relative path may start below the top level.
        foreach (RectTransform r in Roots)
        {
            GameObject? hit = FindPathBelow(r, first, rest);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    private static GameObject? FindPathBelow(RectTransform t, string first, string rest)
    {
        if (!t.gameObject.activeInHierarchy)
        {
            return null;
        }
        // Compares the children and not t itself, because the caller has already tried the top
        // level. Each child is tested before its own subtree is searched.
        foreach (RectTransform c in t.children)
        {
            if (c.gameObject.name == first && c.Find(rest) is { } found && found.gameObject.activeInHierarchy)
            {
                return found.gameObject;
            }
            GameObject? hit = FindPathBelow(c, first, rest);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    private static GameObject? FindActiveByName(RectTransform t, string name)
    {
        // An inactive node ends the search of its branch, since nothing below it can be active.
        if (!t.gameObject.activeInHierarchy)
        {
            return null;
        }
        if (t.gameObject.name == name)
        {
            return t.gameObject;
        }
        foreach (RectTransform c in t.children)
        {
            GameObject? hit = FindActiveByName(c, name);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    internal static GameObject? FindByTag(string tag)
    {
        var list = new List<GameObject>();
        CollectByTag(tag, list, firstOnly: true);
        return list.Count > 0 ? list[0] : null;
    }

    internal static GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        CollectByTag(tag, list, firstOnly: false);
        return list.ToArray();
    }

    private static void CollectByTag(string tag, List<GameObject> list, bool firstOnly)
    {
        var stack = new Stack<RectTransform>();
        // Pushed in reverse so that the stack yields sibling order: with roots A and B, A is
        // popped first and its children come before B. FindByTag thus returns the first match in
        // tree order.
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            stack.Push(Roots[i]);
        }
        while (stack.Count > 0)
        {
            RectTransform t = stack.Pop();
            if (!t.gameObject.activeInHierarchy)
            {
                continue;
            }
            if (t.gameObject.CompareTag(tag))
            {
                list.Add(t.gameObject);
                if (firstOnly)
                {
                    return;
                }
            }
            for (int i = t.children.Count - 1; i >= 0; i--)
            {
                stack.Push(t.children[i]);
            }
        }
    }

    internal static T? FindFirst<T>(bool includeInactive) where T : Component
    {
        foreach (RectTransform r in Roots)
        {
            T? hit = r.gameObject.GetComponentInChildren<T>(includeInactive);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    internal static void FindAll<T>(List<T> results, bool includeInactive) where T : Component
    {
        // Matches are appended root by root, after whatever the caller's list already holds.
        var tmp = new List<T>();
        foreach (RectTransform r in Roots)
        {
            r.gameObject.GetComponentsInChildren(includeInactive, tmp);
            results.AddRange(tmp);
        }
    }

    internal static void SendMessage(GameObject go, string methodName, object? value)
    {
        bool received = false;
        // Works on a copy because an invoked method may add or remove components.
        foreach (Component c in go.components.ToArray())
        {
            if (c is Behaviour { enabled: false })
            {
                continue;
            }
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Prefers a method whose parameter count fits the value, then accepts one with no or
            // one parameter. A null value can thus reach a one-parameter method as null, and a
            // value of 5 is dropped if the method found takes none.
            MethodInfo? m = c.GetType().GetMethods(flags).FirstOrDefault(x =>
                x.Name == methodName && x.GetParameters().Length == (value is null ? 0 : 1)) ??
                c.GetType().GetMethods(flags).FirstOrDefault(x => x.Name == methodName && x.GetParameters().Length <= 1);
            if (m is null)
            {
                continue;
            }
            // Set before the call, so a receiver that throws still counts and no missing-receiver
            // error is logged.
            received = true;
            object?[] args = m.GetParameters().Length == 0 ? [] : [value];
            try
            {
                m.Invoke(c, args);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw; the inner exception is the one worth
                // reporting.
                Guard.Report(e.InnerException ?? e, c);
            }
            catch (Exception e)
            {
                Guard.Report(e, c);
            }
        }
        if (!received)
        {
            EngineLog.LogError($"SendMessage {methodName} has no receiver on '{go.name}'.");
        }
    }

    // ---- application notices ----

    internal static void Broadcast(Action<MonoBehaviour> call)
    {
        var all = new List<MonoBehaviour>();
        foreach (RectTransform r in Roots.ToArray())
        {
            r.gameObject.GetComponentsInChildren(false, all);
            foreach (MonoBehaviour mb in all)
            {
                // Components not yet awake, such as those on held objects, are passed over, and an
                // earlier call may have destroyed a later component in the list.
                if (!mb.awoken || mb.Destroyed)
                {
                    continue;
                }
                try
                {
                    call(mb);
                }
                catch (Exception e)
                {
                    Guard.Report(e, mb);
                }
            }
        }
    }

    internal static void Reset()
    {
        // Clearing the depths and InFrame first makes objects and destroys that the callbacks
        // below request take effect at once instead of being held or queued.
        _holdDepth = 0;
        _templateDepth = 0;
        HeldObjects.Clear();
        InFrame = false;
        foreach (RectTransform r in Roots.ToArray())
        {
            // The OnDestroy of an earlier root may already have destroyed this one.
            if (!r.Destroyed)
            {
                DestroyNow(r.gameObject);
            }
        }
        foreach (RectTransform r in TemplateRoots.ToArray())
        {
            // Templates had no Awake, so marking them is enough.
            MarkDestroyed(r.gameObject);
        }
        // The lists are emptied after the callbacks, so what those queued or registered is dropped
        // as well.
        Roots.Clear();
        TemplateRoots.Clear();
        DestroyQueue.Clear();
        TimedDestroys.Clear();
        PendingStarts.Clear();
        StartBatch.Clear();
        Updaters.Clear();
        FixedUpdaters.Clear();
        LateUpdaters.Clear();
        // The caches keyed on it are let go with it (they start again from "never gathered").
        StructureVersion = 0;
    }
}

/// <summary>A per-frame call list that tolerates adds and removes while it runs, without allocating.</summary>
internal sealed class BehaviourList
{
    internal enum Kind
    {
        Update,
        Fixed,
        Late,
    }

    private readonly Kind _kind;
    /// <summary>
    /// Entries below _count are in use, with null for one removed during a run; each component
    /// stores its own index here.
    /// </summary>
    private MonoBehaviour?[] _items = new MonoBehaviour?[64];
    private int _count;
    private int _holes;
    private bool _running;

    internal BehaviourList(Kind kind) => _kind = kind;

    internal int Count => _count - _holes;

    /// <summary>
    /// Returns a reference to the component's index field for this list, so callers can read and
    /// write it in place. A negative value means not in the list; this makes removal possible
    /// without a search.
    /// </summary>
    private ref int Slot(MonoBehaviour mb)
    {
        switch (_kind)
        {
            case Kind.Update: return ref mb.updateSlot;
            case Kind.Fixed: return ref mb.fixedSlot;
            default: return ref mb.lateSlot;
        }
    }

    internal void Add(MonoBehaviour mb)
    {
        ref int slot = ref Slot(mb);
        // Adding a component twice has no effect, so it is called once per run.
        if (slot >= 0)
        {
            return;
        }
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count] = mb;
        slot = _count++;
    }

    internal void Remove(MonoBehaviour mb)
    {
        ref int slot = ref Slot(mb);
        if (slot < 0)
        {
            return;
        }
        // Leaves a hole instead of shifting the entries, so the index of a running loop still
        // points at the right one. Outside a run the hole is closed at once.
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (!_running)
        {
            Compact();
        }
    }

    internal void Run()
    {
        _running = true;
        // Fixes the end before the first call, so components added during the run wait for the
        // next one. If A, B, C run and A removes B and adds D, the slots hold A, null, C, D; A and
        // C are called, then Compact leaves A, C, D.
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            MonoBehaviour? mb = _items[i];
            // Skips holes and components whose Start has not run yet; those stay in the list for a
            // later run.
            if (mb is null || !mb.started || !mb.enabledInScene)
            {
                continue;
            }
            try
            {
                switch (_kind)
                {
                    case Kind.Update: mb.CallUpdate(); break;
                    case Kind.Fixed: mb.CallFixedUpdate(); break;
                    default: mb.CallLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Guard.Report(e, mb);
            }
        }
        _running = false;
        if (_holes > 0)
        {
            Compact();
        }
    }

    /// <summary>
    /// Moves the entries down in their existing order and rewrites their stored indexes, so call
    /// order survives. It must not run during Run's loop, whose index would then point elsewhere.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            MonoBehaviour? mb = _items[r];
            if (mb is null)
            {
                continue;
            }
            _items[w] = mb;
            Slot(mb) = w;
            w++;
        }
        // Empties the freed tail so the array does not keep removed components alive.
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    internal void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } mb)
            {
                // Without resetting the stored index a component would still look listed, and a
                // later Add would ignore it.
                Slot(mb) = -1;
            }
        }
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
