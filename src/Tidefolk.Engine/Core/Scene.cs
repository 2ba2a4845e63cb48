namespace Tidefolk.Engine;

/// <summary>A loaded scene: its root objects and its physics world.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    /// <summary>Template prototypes read while this scene was built or active: freed when it unloads.</summary>
    internal readonly List<GameObject> prototypes = new();
    PhysicsWorld? physicsWorld;

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> rootObjects => roots;

    /// <summary>The scene's physics world, made on first use.</summary>
    public PhysicsWorld physics => physicsWorld ??= new PhysicsWorld(this);
    internal PhysicsWorld? physicsIfAny => physicsWorld;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => name;
}

/// <summary>One entry of the build list: a name and the builder that fills a fresh scene.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>A background scene load: <see cref="isDone"/> turns true once the new scene is active.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0.5f;
    public event Action<AsyncOperation>? completed;
    internal void Complete() { isDone = true; completed?.Invoke(this); }
}

/// <summary>The build list, the active scene, the keep-alive scene and pending loads.</summary>
public sealed class SceneSystem
{
    readonly EngineRuntime rt;
    readonly List<SceneDefinition> buildList = new();
    Scene? active;
    Scene? keepAlive;
    int pendingIndex = -1;
    AsyncOperation? pendingOp;
    int pendingRequestFrame;
    /// <summary>Background loads overtaken by a later request: they report done when that one lands.</summary>
    readonly List<AsyncOperation> overtaken = new();

    internal SceneSystem(EngineRuntime rt) { this.rt = rt; }

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    internal Scene? BuildTarget { get; set; }

    public IReadOnlyList<SceneDefinition> BuildList => buildList;
    public Scene? ActiveScene => active;
    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? sceneLoaded;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < buildList.Count; i++) if (buildList[i].Name == name) return i;
        return -1;
    }

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        CheckIndex(index);
        Overtake();
        pendingIndex = index;
        pendingOp = null;
    }

    void Overtake()
    {
        if (pendingOp != null) overtaken.Add(pendingOp);
        pendingOp = null;
    }

    public void LoadScene(string name) => LoadScene(ResolveName(name));

    /// <summary>Loads in the background: the switch happens at the end of the next frame, then isDone is set.</summary>
    public AsyncOperation LoadSceneAsync(int index)
    {
        CheckIndex(index);
        Overtake();
        pendingIndex = index;
        pendingOp = new AsyncOperation();
        pendingRequestFrame = rt.Time.frameCount;
        return pendingOp;
    }

    public AsyncOperation LoadSceneAsync(string name) => LoadSceneAsync(ResolveName(name));

    int ResolveName(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
        return i;
    }

    void CheckIndex(int index)
    {
        if (index < 0 || index >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Scene index {index} is not in the build list ({buildList.Count} scenes).");
    }

    /// <summary>Builds a scene now (hosts use this for the first scene).</summary>
    public Scene LoadNow(int index)
    {
        CheckIndex(index);
        var def = buildList[index];
        if (active != null) Unload(active);
        var scene = new Scene(def.Name, index);
        active = scene;
        BuildTarget = scene;
        rt.Lifecycle.BeginBatch();
        try { def.Build(scene); }
        finally
        {
            rt.Lifecycle.EndBatch();
            BuildTarget = active;
        }
        sceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Destroys every loaded scene's objects (their OnDestroy runs): a host shutting down.</summary>
    internal void UnloadAll()
    {
        pendingIndex = -1;
        pendingOp = null;
        if (active != null) { Unload(active); active = null; }
        if (keepAlive != null) { Unload(keepAlive); keepAlive = null; }
        BuildTarget = null;
    }

    void Unload(Scene scene)
    {
        // Objects made by an OnDestroy while the scene closes land in it too: they go with it
        // (a few passes at most; an OnDestroy that always makes another object cannot hold the load up).
        for (int pass = 0; pass < 8 && scene.roots.Count > 0; pass++)
        {
            var roots = scene.roots.ToArray();
            scene.roots.Clear();
            foreach (var go in roots) rt.Lifecycle.DestroyImmediate(go);
        }
        scene.roots.Clear();
        for (int i = 0; i < scene.prototypes.Count; i++) rt.Lifecycle.DestroyImmediate(scene.prototypes[i]);
        scene.prototypes.Clear();
        scene.isLoaded = false;
        scene.physicsIfAny?.Dispose();
    }

    /// <summary>Marks an object (a root) to survive scene loads.</summary>
    internal void KeepAlive(GameObject go)
    {
        var root = go.transform.root.gameObject;
        keepAlive ??= new Scene("DontDestroyOnLoad", -1);
        if (root.scene == keepAlive) return;
        root.scene?.RemoveRoot(root);
        root.MoveToScene(keepAlive);
        keepAlive.AddRoot(root);
    }

    internal Scene? KeepAliveScene => keepAlive;

    /// <summary>End of frame: performs a requested switch.</summary>
    internal void ApplyPending()
    {
        if (pendingIndex < 0) return;
        if (pendingOp != null && rt.Time.frameCount <= pendingRequestFrame) return; // a background load takes a frame
        int index = pendingIndex;
        var op = pendingOp;
        pendingIndex = -1;
        pendingOp = null;
        LoadNow(index);
        op?.Complete();
        if (overtaken.Count > 0)
        {
            var done = overtaken.ToArray();
            overtaken.Clear();
            foreach (var o in done) o.Complete();
        }
    }

    /// <summary>The scene for objects made while nothing is loaded (engine tests build objects directly).</summary>
    internal Scene EnsureDefault()
    {
        if (active == null)
        {
            active = new Scene("Untitled", -1);
            BuildTarget = active;
        }
        return BuildTarget ?? active;
    }

}

/// <summary>Static access to the current runtime's scenes.</summary>
public static class SceneManager
{
    static SceneSystem S => EngineRuntime.Current.Scenes;
    public static void LoadScene(int index) => S.LoadScene(index);
    public static void LoadScene(string name) => S.LoadScene(name);
    public static AsyncOperation LoadSceneAsync(int index) => S.LoadSceneAsync(index);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static Scene GetActiveScene() => S.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
    public static int sceneCountInBuildSettings => S.BuildList.Count;
}
