/*
 * Keeps the object side of the scene graph and passes changes on to the runtime that owns it.
 * Construction registers the object with the lifecycle, then links it into a parent's child list
 * or a scene's roots. Added components and flips of the active state are reported to the
 * lifecycle; layer and component changes also reach the transform while it is watched. Downward
 * searches and active-state updates recurse through the transform's child list, and the upward
 * search follows parent links. Instance members use the runtime stored at construction, whereas
 * the static finders ask the current one.
 */
namespace Tidefolk.Engine;

/// <summary>A scene object: a name, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    internal readonly EngineRuntime runtime;
    internal Scene? sceneRef;
    internal bool destroyed, destroyQueued, awakeDone;
    bool activeSelfFlag = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its parent's state, so reading it
    /// needs no walk up the tree. RefreshHierarchyActive must run whenever either input changes.
    /// </summary>
    bool activeInHierarchyFlag;

    /// <summary>
    /// Needs a current runtime: EngineRuntime.Current throws before anything is created or
    /// registered.
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(EngineRuntime.Current, name, parent) { }

    internal GameObject(EngineRuntime rt, string name, Transform? parent)
    {
        runtime = rt;
        this.name = name;
        transform = new Transform(this);
        id = ++rt.Lifecycle.nextObjectId;
        rt.Lifecycle.Register(this);
        if (parent != null)
        {
            // A child takes its parent's scene and is not added to the scene's roots; only
            // parentless objects are.
            sceneRef = parent.gameObject.scene;
            parent.childList.Add(transform);
            transform.parentT = parent;
            rt.uiChanges++;
        }
        else
        {
            // A scene set as build target takes the new root ahead of the default scene.
            sceneRef = rt.Scenes.BuildTarget ?? rt.Scenes.EnsureDefault();
            sceneRef?.AddRoot(this);
        }
        // Set directly, without ActiveChanged. A parent that is inactive or destroyed makes the
        // new object start inactive although its own flag is true.
        activeInHierarchyFlag = parent == null || parent.gameObject.activeInHierarchy;
    }

    public string name { get; set; }
    public Transform transform { get; }
    /// <summary>Creation order, unique per run: the stable order of searches.</summary>
    public long id { get; }
    public int layer
    {
        get => layerValue;
        set
        {
            if (layerValue == value) return;
            layerValue = value;
            if (transform.watched) transform.Changed(); // a collider's layer is its collision category
        }
    }
    int layerValue;
    public string tag { get; set; } = "Untagged";
    public Scene? scene => sceneRef;
    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// The cached flag may still be true after destruction, so the destroyed check makes dead
    /// objects read as inactive.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    /// <summary>False once destroyed (at the end of the frame <see cref="Component.Destroy(GameObject)"/> was called in).</summary>
    public bool IsAlive => !destroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Set by a template when the object is created from it; pools match on it.</summary>
    public object? templateId { get; internal set; }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        if (c.owner != null) throw new InvalidOperationException("Component already attached.");
        c.owner = this;
        components.Add(c);
        if (c is RectTransform) transform.uiPlaced = true;
        if (transform.watched) transform.Changed(); // a body's contact receivers
        // Comes last, so the lifecycle receives a component that already has its owner and is in
        // the list; without an owner its gameObject property would throw.
        runtime.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Scans in the order components were added, so the earliest match wins. T may be a base
        // class or interface, and destroyed components still listed are skipped.
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On a false return the out value is null, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets GetComponentsInChildren gather a whole subtree into
        // one list.
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l.ToArray(); }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch. Otherwise the order is depth
        // first: with children B (holding B1) and C under A, it tries A, B, B1, C.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform.childList)
        {
            var r = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var ch in transform.childList) ch.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    { var l = new List<T>(); GetComponentsInChildren(l, includeInactive); return l.ToArray(); }

    /// <summary>This object's component of type T, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active state, so components on inactive ancestors are
        // found too.
        for (var t = transform; t != null; t = t.parentT)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        activeSelfFlag = value;
        // Under an inactive parent only the own flag changes; the effective state follows when the
        // parent is activated.
        RefreshHierarchyActive();
    }

    internal void ParentChanged() => RefreshHierarchyActive();

    void RefreshHierarchyActive()
    {
        bool parentActive = transform.parentT == null || transform.parentT.gameObject.activeInHierarchy;
        bool now = activeSelfFlag && parentActive;
        // Children depend only on this object's effective state and their own flags, so an
        // unchanged result lets the whole branch be skipped. Example: switching off a child of an
        // inactive parent gives false again and reports nothing.
        if (now == activeInHierarchyFlag)
        {
            return;
        }
        // Stored before the notification, so code run by ActiveChanged reads the new state, and
        // before the children, which compute theirs from it. Parents are therefore reported before
        // their children.
        activeInHierarchyFlag = now;
        runtime.Lifecycle.ActiveChanged(this, now);
        var kids = transform.childList;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshHierarchyActive();
    }

    internal void MoveToScene(Scene? s)
    {
        // Descendants share their parent's scene, so a match here ends the walk. Only the
        // references change; root lists are not touched.
        if (sceneRef == s) return;
        sceneRef = s;
        foreach (var ch in transform.childList) ch.gameObject.MoveToScene(s);
    }

    public bool CompareTag(string t) => tag == t;

    // ---------- static finders and lifetime ----------

    /// <summary>The first active object with this name, in creation order.</summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.Lifecycle.FindByName(name);

    /// <summary>Every active, enabled component of type T, in creation order of their objects.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => EngineRuntime.Current.Lifecycle.FindAll<T>(false);
    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : class => EngineRuntime.Current.Lifecycle.FindAll<T>(includeInactive);
    /// <summary>Clears <paramref name="results"/> and fills it with what <see cref="FindObjectsOfType{T}(bool)"/> finds,
    /// without making an array.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        EngineRuntime.Current.Lifecycle.FindAll(results, includeInactive);
    }
    public static T? FindObjectOfType<T>() where T : class
    {
        // Collects every match before taking the first, so it costs as much as finding them all.
        var a = EngineRuntime.Current.Lifecycle.FindAll<T>(false);
        return a.Length > 0 ? a[0] : null;
    }

    public static void Destroy(GameObject? obj) => obj?.runtime.Lifecycle.Destroy(obj);
    public static void DontDestroyOnLoad(GameObject obj) => obj.runtime.Scenes.KeepAlive(obj);

    /// <summary>Copies an object made by a template: runs the template's builder again.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // The builder receives only position, rotation and parent, not the original, so state
        // changed on the original since it was built is not handed over.
        if (original.templateId is ITemplate t) return t.Build(position, rotation, parent).gameObject;
        throw new InvalidOperationException($"'{original.name}' was not made from a template and cannot be copied.");
    }

    public override string ToString() => name;
}

