using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tidefolk.Engine;

/// <summary>
/// The engine's state for one run: objects, scheduled hooks, scenes, routines, tweens, time, input, the screen,
/// layers and the collision matrix, the audio device, the random source, quit state, the render world, the UI
/// event state, the run's log sinks and its services. A host makes one current for the code it runs (the
/// current runtime follows the thread and the async flow that made it current, so separate runs side by side
/// never see each other); the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>,
/// <see cref="SceneManager"/>, <see cref="Prefs"/>, <see cref="Physics"/>, <see cref="Application"/>, ...) forward to it.
/// </summary>
public sealed partial class EngineRuntime
{
    static readonly AsyncLocal<EngineRuntime?> current = new();

    /// <summary>The runtime the calling code runs in; throws when no host has started one.</summary>
    public static EngineRuntime Current => current.Value ?? throw new InvalidOperationException(
        "No engine runtime is running here: start a host (the window host or HeadlessHost.Start) or call new EngineRuntime().MakeCurrent() first.");
    public static bool HasCurrent => current.Value != null;
    internal static EngineRuntime? CurrentOrNull => current.Value;
    /// <summary>Makes <paramref name="runtime"/> current (none when null): a closing host gives back the one before it.</summary>
    internal static void Restore(EngineRuntime? runtime) => current.Value = runtime;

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

    public EngineRuntime()
    {
        Time = new TimeState();
        Scenes = new SceneSystem(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenEngine(this);
        InputState = new InputState();
        Prefs = new PrefsStore(new MemoryPrefsBackend());
    }

    /// <summary>Makes this runtime current for the calling thread and async flow; the previous one is dropped.</summary>
    public EngineRuntime MakeCurrent() { current.Value = this; return this; }

    public TimeState Time { get; }
    public SceneSystem Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenEngine Tweens { get; }
    public InputState InputState { get; }
    public PrefsStore Prefs { get; set; }
    /// <summary>Exceptions thrown by hooks, routines and tween callbacks (logged and survived).</summary>
    public int ExceptionCount { get; internal set; }
    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> AllObjects => objects;

    internal void Register(GameObject go) => objects.Add(go);

    /// <summary>Closing the game: every object is destroyed (OnDestroy runs, subscriptions drop), then the prefs are saved.
    /// The run is the current one while it closes, whichever run was current before (its objects' last hooks and its
    /// scenes' physics worlds belong to it); that one is current again afterwards.</summary>
    public void Shutdown()
    {
        var outer = current.Value;
        current.Value = this;
        try
        {
            Scenes.UnloadAll();
            FlushDestroys();
            Prefs.Save();
        }
        finally { current.Value = outer; }
    }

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
        if (c.updateSlot >= 0) { updaters[c.updateSlot] = null; c.updateSlot = -1; holesU++; }
        if (c.fixedSlot >= 0) { fixedUpdaters[c.fixedSlot] = null; c.fixedSlot = -1; holesF++; }
        if (c.lateSlot >= 0) { lateUpdaters[c.lateSlot] = null; c.lateSlot = -1; holesL++; }
        Guard(c, static x => x.OnDisable());
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.owner == null || !c.owner.activeInHierarchy || c.destroyed) return;
        if (batchDepth > 0 && !c.awoken) return;
        if (c.enabledSelf) Activate(c); else Disable(c);
    }

    internal void ActiveChanged(GameObject go, bool nowActive)
    {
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
            Routines.StopAllOf(go);
        }
    }

    internal void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { ReportException(e, c.ToString()); }
    }

    internal void ReportException(Exception e, string where)
    {
        ExceptionCount++;
        Log.Error($"{where}: {e}");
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
            var go = new GameObject(this, template.name, parent);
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
            var prev = Scenes.BuildTarget;
            Scenes.BuildTarget = templateScene;
            templateHolder = new GameObject(this, "<templates>", null);
            templateHolder.SetActive(false);
            Scenes.BuildTarget = prev;
        }
        // A prototype belongs to the scene it was read in (the one being built, else the active one): the templates a
        // scene makes are usually its own, so the scene's unload frees their prototypes and replays leave nothing behind.
        // A template that outlives that scene builds its prototype again when next read.
        var owner = Scenes.BuildTarget ?? Scenes.ActiveScene;
        BeginBatch();
        try
        {
            var go = new GameObject(this, template.name, templateHolder.transform);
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
        go.destroyQueued = true;
        var list = go.components;
        for (int i = 0; i < list.Count; i++) Disable(list[i]);
        Routines.StopAllOf(go);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.awoken && !c.destroyed) Guard(c, static x => x.OnDestroy());
            c.destroyed = true;
        }
        go.destroyed = true;
        objectsDestroyed = true;
        Tweens.KillFor(go);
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
            c.owner?.components.Remove(c);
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
            catch (Exception e) { ReportException(e, c.ToString()); }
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
