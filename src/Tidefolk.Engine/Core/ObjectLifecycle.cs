using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tidefolk.Engine;

/// <summary>
/// The run's objects and the order their hooks run in: Awake and OnEnable when an object is first active (deferred to
/// the end of a scene or template build), Start before a component's first step or Update, the Update, FixedUpdate
/// and LateUpdate lists in enabling order, and teardown at the end of the frame (OnDisable, then OnDestroy, parents
/// before children).
/// </summary>
internal sealed class ObjectLifecycle
{
    readonly EngineRuntime rt;
    internal long nextObjectId;
    readonly List<GameObject> objects = new();
    readonly List<Component?> updaters = new(), fixedUpdaters = new(), lateUpdaters = new();
    int holesU, holesF, holesL;
    readonly List<Component> startQueue = new();
    readonly List<Component> startSwap = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<Component> pendingActivation = new();
    readonly Stack<int> batchStarts = new();
    int batchDepth;
    Scene? templateScene;
    GameObject? templateHolder;

    internal ObjectLifecycle(EngineRuntime runtime) { rt = runtime; }

    /// <summary>Every live object, in creation order.</summary>
    internal IReadOnlyList<GameObject> Objects => objects;

    internal void Register(GameObject go) => objects.Add(go);

    // ---------------------------------------------------------------- lifecycle

    static readonly ConcurrentDictionary<Type, HookMask> hookCache = new();

    static HookMask HooksOf([DynamicallyAccessedMembers(HookMembers)] Type t)
    {
        if (hookCache.TryGetValue(t, out var m)) return m;
        m = HookMask.None;
        if (Overrides(t, nameof(Component.Update))) m |= HookMask.Update;
        if (Overrides(t, nameof(Component.FixedUpdate))) m |= HookMask.FixedUpdate;
        if (Overrides(t, nameof(Component.LateUpdate))) m |= HookMask.LateUpdate;
        hookCache[t] = m;
        return m;
    }

    const DynamicallyAccessedMemberTypes HookMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    static bool Overrides([DynamicallyAccessedMembers(HookMembers)] Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }

    internal void ComponentAdded(Component c)
    {
        rt.uiChanges++;
        c.hooks = HooksOf(c.GetType());
        if (batchDepth > 0) { pendingActivation.Add(c); return; }
        if (c.owner!.activeInHierarchy) Activate(c);
    }

    void Activate(Component c)
    {
        var go = c.owner!;
        if (c.destroyed || go.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, static x => x.Awake());
            if (c.destroyed || go.destroyQueued || !go.activeInHierarchy) return;
        }
        if (c.enabledSelf && !c.enabledCalled) Enable(c);
    }

    void Enable(Component c)
    {
        Debug.Assert(c.updateSlot < 0 && c.fixedSlot < 0 && c.lateSlot < 0, "a component holds its hook slots once, from enabling to disabling");
        c.enabledCalled = true;
        if ((c.hooks & HookMask.Update) != 0) { c.updateSlot = updaters.Count; updaters.Add(c); }
        if ((c.hooks & HookMask.FixedUpdate) != 0) { c.fixedSlot = fixedUpdaters.Count; fixedUpdaters.Add(c); }
        if ((c.hooks & HookMask.LateUpdate) != 0) { c.lateSlot = lateUpdaters.Count; lateUpdaters.Add(c); }
        if (!c.started && !c.startQueued) { c.startQueued = true; startQueue.Add(c); }
        Guard(c, static x => x.OnEnable());
    }

    void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Debug.Assert(c.updateSlot < 0 || updaters[c.updateSlot] == c, "a component's update slot holds it");
        Debug.Assert(c.fixedSlot < 0 || fixedUpdaters[c.fixedSlot] == c, "a component's fixed-step slot holds it");
        Debug.Assert(c.lateSlot < 0 || lateUpdaters[c.lateSlot] == c, "a component's late-update slot holds it");
        if (c.updateSlot >= 0) { updaters[c.updateSlot] = null; c.updateSlot = -1; holesU++; }
        if (c.fixedSlot >= 0) { fixedUpdaters[c.fixedSlot] = null; c.fixedSlot = -1; holesF++; }
        if (c.lateSlot >= 0) { lateUpdaters[c.lateSlot] = null; c.lateSlot = -1; holesL++; }
        Guard(c, static x => x.OnDisable());
    }

    internal void ComponentEnabledChanged(Component c)
    {
        rt.uiChanges++;
        if (c.owner == null || !c.owner.activeInHierarchy || c.destroyed) return;
        if (batchDepth > 0 && !c.awoken) return;
        if (c.enabledSelf) Activate(c); else Disable(c);
    }

    internal void ActiveChanged(GameObject go, bool nowActive)
    {
        rt.uiChanges++;
        var list = go.components;
        if (nowActive)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (batchDepth > 0 && !c.awoken) continue; // activated when the batch ends
                Activate(c);
            }
        }
        else
        {
            for (int i = 0; i < list.Count; i++) Disable(list[i]);
            rt.Routines.StopAllOf(go);
        }
    }

    internal void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { rt.ReportException(e, c.ToString()); }
    }


    // ---------------------------------------------------------------- batches (scene and template builds)

    /// <summary>Defers Awake/OnEnable of components added until <see cref="EndBatch"/>, as a scene or template build does.</summary>
    internal void BeginBatch()
    {
        // An outermost batch remembers where its components start in the pending list: a template
        // instantiated from an Awake while an outer batch wakes its objects is a batch of its own.
        if (batchDepth++ == 0) batchStarts.Push(pendingActivation.Count);
    }

    internal void EndBatch()
    {
        Debug.Assert(batchDepth > 0, "a batch ends only after it began");
        if (--batchDepth > 0) return;
        int start = batchStarts.Pop();
        // Only this batch's components: an instance made in an Awake wakes before Instantiate returns,
        // and the outer batch's remaining objects wake after that Awake, in their own order.
        for (int i = start; i < pendingActivation.Count; i++)
        {
            var c = pendingActivation[i];
            if (c.owner != null && c.owner.activeInHierarchy) Activate(c);
        }
        pendingActivation.RemoveRange(start, pendingActivation.Count - start);
    }

    internal T BuildInstance<T>(Template<T> template, Func<GameObject, T> build, Vector3 position, Quaternion rotation, Transform? parent) where T : Component
    {
        BeginBatch();
        T root;
        try
        {
            var go = new GameObject(rt, template.name, parent);
            go.templateId = template;
            root = build(go);
            go.transform.position = position;
            go.transform.rotation = rotation;
        }
        finally { EndBatch(); }
        return root;
    }

    internal T BuildPrototype<T>(Template<T> template, Func<GameObject, T> build) where T : Component
    {
        if (templateHolder == null)
        {
            templateScene = new Scene("<templates>", -1);
            var prev = rt.Scenes.BuildTarget;
            rt.Scenes.BuildTarget = templateScene;
            templateHolder = new GameObject(rt, "<templates>", null);
            templateHolder.SetActive(false);
            rt.Scenes.BuildTarget = prev;
        }
        // A prototype belongs to the scene it was read in (the one being built, else the active one): the templates a
        // scene makes are usually its own, so the scene's unload frees their prototypes and replays leave nothing behind.
        // A template that outlives that scene builds its prototype again when next read.
        var owner = rt.Scenes.BuildTarget ?? rt.Scenes.ActiveScene;
        BeginBatch();
        try
        {
            var go = new GameObject(rt, template.name, templateHolder.transform);
            go.templateId = template;
            owner?.prototypes.Add(go);
            return build(go);
        }
        finally { EndBatch(); }
    }

    // ---------------------------------------------------------------- destroy

    internal void Destroy(GameObject go)
    {
        if (go.destroyed || go.destroyQueued) return;
        go.destroyQueued = true;
        destroyQueue.Add(go);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys an object and its children now: OnDisable, then OnDestroy, children after parents.</summary>
    internal void DestroyImmediate(GameObject go)
    {
        if (go.destroyed) return;
        if (go.transform.parentT != null) go.transform.parentT.childList.Remove(go.transform);
        else go.scene?.RemoveRoot(go);
        go.transform.parentT = null;
        TearDown(go);
    }

    void TearDown(GameObject go)
    {
        rt.uiChanges++;
        Debug.Assert(go.transform.parentT == null || go.transform.parentT.gameObject.destroyed, "parents are torn down before their children");
        go.destroyQueued = true;
        var list = go.components;
        for (int i = 0; i < list.Count; i++) Disable(list[i]);
        rt.Routines.StopAllOf(go);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.awoken && !c.destroyed) Guard(c, static x => x.OnDestroy());
            c.destroyed = true;
        }
        go.destroyed = true;
        objectsDestroyed = true;
        rt.Tweens.KillFor(go);
        var kids = go.transform.childList;
        for (int i = 0; i < kids.Count; i++) TearDown(kids[i].gameObject);
    }

    internal void FlushDestroys()
    {
        for (int i = 0; i < componentDestroyQueue.Count; i++)
        {
            var c = componentDestroyQueue[i];
            if (c.destroyed) continue;
            Disable(c);
            if (c.awoken) Guard(c, static x => x.OnDestroy());
            c.destroyed = true;
            rt.uiChanges++;
            if (c.owner is { } go && go.components.Remove(c) && go.transform.watched) go.transform.Changed();
        }
        componentDestroyQueue.Clear();
        // OnDestroy may destroy more objects: loop until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>An object was torn down since the last <see cref="Compact"/>: only then is the object list walked.</summary>
    bool objectsDestroyed;

    internal void Compact()
    {
        if (objectsDestroyed)
        {
            objectsDestroyed = false;
            int w = 0;
            for (int r = 0; r < objects.Count; r++) if (!objects[r].destroyed) objects[w++] = objects[r];
            if (w < objects.Count) objects.RemoveRange(w, objects.Count - w);
        }
        if (holesU > 0) { CompactHooks(updaters, HookMask.Update); holesU = 0; }
        if (holesF > 0) { CompactHooks(fixedUpdaters, HookMask.FixedUpdate); holesF = 0; }
        if (holesL > 0) { CompactHooks(lateUpdaters, HookMask.LateUpdate); holesL = 0; }
    }

    static void CompactHooks(List<Component?> list, HookMask which)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            switch (which)
            {
                case HookMask.Update: c.updateSlot = w; break;
                case HookMask.FixedUpdate: c.fixedSlot = w; break;
                default: c.lateSlot = w; break;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---------------------------------------------------------------- per-frame calls

    internal void RunStarts()
    {
        Debug.Assert(!rt.Time.inFixedTimeStep, "Start runs between fixed steps, never inside one");
        // Start runs before the first Update; components enabled by a Start run wait for the next frame.
        startSwap.Clear();
        startSwap.AddRange(startQueue);
        startQueue.Clear();
        for (int i = 0; i < startSwap.Count; i++)
        {
            var c = startSwap[i];
            c.startQueued = false;
            if (c.started || c.destroyed) continue;
            if (!c.isActiveAndEnabled || c.owner!.destroyQueued) continue;
            c.started = true;
            Guard(c, static x => x.Start());
        }
        startSwap.Clear();
    }

    internal void RunUpdates() => RunList(updaters, 0);
    internal void RunFixedUpdates() => RunList(fixedUpdaters, 1);
    internal void RunLateUpdates() => RunList(lateUpdaters, 2);

    void RunList(List<Component?> list, int which)
    {
        int n = list.Count; // components enabled during this pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.started || c.owner!.destroyQueued) continue;
            try
            {
                switch (which)
                {
                    case 0: c.Update(); break;
                    case 1: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { rt.ReportException(e, c.ToString()); }
        }
    }

    // ---------------------------------------------------------------- search

    internal GameObject? FindByName(string name)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.activeInHierarchy && go.name == name && go.scene != templateScene) return go;
        return null;
    }

    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        FindAll(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>Adds what <see cref="FindAll{T}(bool)"/> finds to <paramref name="result"/> (not cleared first).</summary>
    internal void FindAll<T>(List<T> result, bool includeInactive) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || go.scene == templateScene) continue;
            if (!includeInactive && !go.activeInHierarchy) continue;
            var list = go.components;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is T t && !list[k].destroyed && (includeInactive || list[k].enabledSelf)) result.Add(t);
        }
    }
}
