/*
 * Checks scene loading, objects that survive it, the single-instance rule and the lookups of
 * objects and components. Tests start a headless host with small scenes, request loads or change
 * objects, and step the host so that the end of the frame carries the changes out. Load requests
 * and destroys wait for that point, so a check before the step sees the old state and one after it
 * the new. Probes write their hooks into a shared journal, whose order shows how one scene closes
 * and the next wakes.
 */
using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public sealed class SceneTests
{
    /// <summary>Writes each hook it receives into a journal: "label.Hook".</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Make fills this in only after AddComponent returns. The expected Awake entries therefore
        /// depend on Awake running once the scene's build delegate is done; an Awake inside
        /// AddComponent would meet a null journal.
        /// </summary>
        public List<string> journal = null!;
        public string label = "";
        public Action<Probe>? onUpdate;
        void Note(string hook) => journal.Add(label + "." + hook);
        protected internal override void Awake() => Note("Awake");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() { onUpdate?.Invoke(this); }
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    sealed class Marker : Component { public int n; }
    sealed class OtherMarker : Component { }

    /// <summary>
    /// One list serves the probes of old and new scenes, so entries from both sides of a switch
    /// stand in one order. Tests clear it to drop the hooks of the first scene's opening.
    /// </summary>
    readonly List<string> journal = new();

    Probe Make(string label, Transform? parent = null)
    {
        var p = new GameObject(label, parent).AddComponent<Probe>();
        p.journal = journal;
        p.label = label;
        return p;
    }

    /// <summary>The game's two scenes, each with one probe named after its scene.</summary>
    HeadlessHost TwoScenes(Action<Scene>? extraInGame = null, int start = 0) => HeadlessHost.Start(new HostOptions
    {
        StartScene = start,
        Scenes =
        [
            new SceneDefinition("Loading", _ => Make("loading")),
            new SceneDefinition("TidefolkScene", s => { Make("game"); extraInGame?.Invoke(s); }),
        ],
    });

    public static TheoryData<string> Requests() => new() { "by index", "by name" };

    static void Request(string how)
    {
        if (how == "by index") SceneManager.LoadScene(1);
        else SceneManager.LoadScene("TidefolkScene");
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void LoadingASceneReplacesTheCurrentOneAtTheEndOfTheFrame(string how)
    {
        using var host = TwoScenes();
        host.Step();
        var loading = GameObject.Find("loading")!;
        bool seenAfterRequest = false;
        loading.GetComponent<Probe>()!.onUpdate = _ =>
        {
            Request(how);
            // Nothing changes before the frame ends.
            seenAfterRequest = GameObject.Find("loading") != null && SceneManager.GetActiveScene().name == "Loading";
        };
        journal.Clear();

        host.Step();

        Assert.True(seenAfterRequest);
        // The old scene is destroyed before the new one wakes, both in the frame of the request.
        // Start is missing because it waits for the next frame, as the last check shows.
        Assert.Equal(new[] { "loading.OnDestroy", "game.Awake" }, journal);
        Assert.False(loading.IsAlive);
        Assert.Null(GameObject.Find("loading"));
        Assert.NotNull(GameObject.Find("game"));
        var active = SceneManager.GetActiveScene();
        Assert.Equal(("TidefolkScene", 1), (active.name, active.buildIndex));
        Assert.Equal(new[] { "game" }, active.rootObjects.Select(o => o.name));
        host.Step();
        Assert.Equal(new[] { "loading.OnDestroy", "game.Awake", "game.Start" }, journal);
    }

    [Fact]
    public void ReloadingTheSameSceneGivesFreshObjects()
    {
        using var host = TwoScenes(start: 1);
        host.Step();
        var first = GameObject.Find("game")!;
        journal.Clear();
        // Asking for the scene that is already active is a full load and is not skipped: the old
        // object dies and a new one of the same name is built.
        SceneManager.LoadScene("TidefolkScene");
        host.Step();
        var second = GameObject.Find("game")!;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Equal(new[] { "game.OnDestroy", "game.Awake" }, journal);
    }

    [Fact]
    public void ABackgroundLoadReportsDoneOnlyOnceTheNewSceneIsActive()
    {
        using var host = TwoScenes();
        host.Step();
        var op = SceneManager.LoadSceneAsync(1);
        int completions = 0;
        op.completed += o => { completions++; Assert.Same(op, o); };
        Assert.False(op.isDone);

        host.Step();
        bool switched = SceneManager.GetActiveScene().name == "TidefolkScene";
        // One step may or may not be enough for the load, so only the agreement of the two facts
        // is tested here; RunUntil then allows up to five more frames.
        Assert.Equal(op.isDone, switched); // never done before the switch, never switched without done
        host.RunUntil(() => op.isDone, maxFrames: 5);

        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completions);
        Assert.Equal("TidefolkScene", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("game"));
        Assert.Null(GameObject.Find("loading"));
    }

    [Fact]
    public void ABackgroundLoadOvertakenByAnotherRequestStillReportsDone()
    {
        using var host = TwoScenes();
        host.Step();
        var first = SceneManager.LoadSceneAsync(1);
        var second = SceneManager.LoadSceneAsync("TidefolkScene");
        host.Step(2);
        Assert.True(second.isDone);
        Assert.True(first.isDone); // a routine waiting on it must not wait for ever

        // Index 0 is asked for in the background and index 1 directly, both before the same step.
        // The direct load decides the scene, yet the background operation must end as well.
        var third = SceneManager.LoadSceneAsync(0);
        SceneManager.LoadScene(1); // overtaken by a load at the end of this frame
        host.Step();
        Assert.True(third.isDone);
        Assert.Equal("TidefolkScene", SceneManager.GetActiveScene().name);
        // TwoScenes puts one probe in each scene, so a single one means that neither the old scene
        // nor the overtaken load left its probe behind.
        Assert.Single(GameObject.FindObjectsOfType<Probe>());
    }

    /// <summary>The launch sequence's shape: a kept-alive object loads the next scene in the background and waits for it.</summary>
    sealed class Launcher : Component
    {
        public readonly List<string> seen = new();
        protected internal override void Start()
        {
            // Must come before the load completes: without it the switch would destroy this
            // object, and a routine ends with its object, so LoadWait would never see the new
            // scene.
            GameObject.DontDestroyOnLoad(gameObject);
            StartRoutine(LoadWait(1));
        }

        IEnumerator LoadWait(int sceneIndex)
        {
            var op = SceneManager.LoadSceneAsync(sceneIndex);
            while (!op.isDone)
            {
                seen.Add("waiting in " + SceneManager.GetActiveScene().name);
                yield return null;
            }
            seen.Add("done in " + SceneManager.GetActiveScene().name + " with game " + (GameObject.Find("game") != null));
        }
    }

    [Fact]
    public void AKeptAliveObjectSurvivesTheLoadItStartedAndItsRoutineSeesTheNewScene()
    {
        Launcher? launcher = null;
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes =
            [
                new SceneDefinition("Loading", _ =>
                {
                    launcher = new GameObject("MainMenu").AddComponent<Launcher>();
                    Make("panel", launcher.transform);
                    Make("loading");
                }),
                new SceneDefinition("TidefolkScene", _ => Make("game")),
            ],
        });

        host.Step(4);

        Assert.True(launcher!.IsAlive);
        Assert.NotNull(GameObject.Find("MainMenu"));
        Assert.NotNull(GameObject.Find("panel")); // children go with their root
        Assert.Null(GameObject.Find("loading"));
        Assert.DoesNotContain("panel.OnDestroy", journal);
        Assert.Contains("loading.OnDestroy", journal);
        Assert.Equal("done in TidefolkScene with game True", launcher.seen[^1]);
        // The entries before the last were noted while the operation was not done; one naming
        // TidefolkScene would mean that the switch showed before isDone.
        Assert.All(launcher.seen.Take(launcher.seen.Count - 1), s => Assert.Equal("waiting in Loading", s));
        Assert.NotEqual("TidefolkScene", launcher.gameObject.scene!.name);

        // It also survives later loads, while the game scene is rebuilt each time.
        SceneManager.LoadScene(1);
        host.Step();
        SceneManager.LoadScene(0);
        host.Step();
        Assert.True(launcher.IsAlive);
        // Loading 1 again destroys the first game object, and loading 0 destroys its replacement,
        // which makes two.
        Assert.Equal(2, journal.Count(j => j == "game.OnDestroy"));
    }

    [Fact]
    public void ANonRootObjectMarkedToSurviveTakesItsWholeHierarchyAlong()
    {
        using var host = TwoScenes();
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        // The mark is set on the child, yet the root must survive too; otherwise the child would
        // lose its parent or the hierarchy would span two scenes.
        GameObject.DontDestroyOnLoad(child);
        SceneManager.LoadScene(1);
        host.Step();
        Assert.True(root.IsAlive && child.IsAlive);
        Assert.Same(root.scene, child.scene);
        Assert.Same(root.transform, child.transform.parent);
    }

    sealed class LeavesDebris : Component
    {
        /// <summary>
        /// Adds an object while the scene is already closing, a moment when it could miss the
        /// clean-up or land in the next scene.
        /// </summary>
        protected internal override void OnDestroy() => new GameObject("debris").AddComponent<Marker>();
    }

    [Fact]
    public void ObjectsMadeWhileASceneClosesCloseWithIt()
    {
        using var host = TwoScenes(start: 1);
        new GameObject("crate").AddComponent<LeavesDebris>();
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Null(GameObject.Find("debris"));
        Assert.Empty(GameObject.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Equal(new[] { "game" }, SceneManager.GetActiveScene().rootObjects.Select(o => o.name));
    }

    [Fact]
    public void AnUnknownSceneIsRefused()
    {
        using var host = TwoScenes();
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("NoSuchScene"));
        // With two scenes the valid indexes are 0 and 1, so 2 and -1 lie just outside.
        // Assert.Throws wants the exact exception type, so an unknown name must not give the
        // out-of-range subclass.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadSceneAsync(-1));
        // A refused request must leave nothing pending, so a whole frame passes before the active
        // scene is checked.
        host.Step();
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
        Assert.Equal(2, SceneManager.sceneCountInBuildSettings);
    }

    // ------------------------------------------------------------------ the single-instance rule

    sealed class SoloManager : Component
    {
        public static SoloManager? instance; // never cleared, on purpose
        public static int created;
        public int serial;
        /// <summary>
        /// The first copy claims the static, and later ones remove themselves while it lives.
        /// Alive() must answer false both for null and for a destroyed instance, so that a stale
        /// reference from a closed scene does not block the next scene's first copy.
        /// </summary>
        protected internal override void Awake()
        {
            // Counts every Awake, also that of a copy about to go: the two copies of the first
            // load get 1 and 2, those of the replay 3 and 4.
            serial = ++created;
            if (instance.Alive())
            {
                // The destroy is deferred, so the return is needed to keep this copy from taking
                // over instance.
                Destroy(gameObject);
                return;
            }
            instance = this;
        }
    }

    [Fact]
    public void TheSingleInstanceRuleKeepsTheFirstCopyAndTheNextSceneTakesOver()
    {
        // Statics outlive a host, so both are reset here; the serial numbers checked below count
        // from zero.
        SoloManager.instance = null;
        SoloManager.created = 0;
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes =
            [
                new SceneDefinition("Loading", _ => { }),
                new SceneDefinition("TidefolkScene", _ =>
                {
                    new GameObject("GameManager").AddComponent<SoloManager>();
                    new GameObject("GameManager copy").AddComponent<SoloManager>();
                }),
            ],
            StartScene = 1,
        });
        // Already set before any step, because the start scene's Awake hooks run while the host
        // starts.
        var first = SoloManager.instance!;
        Assert.Equal(1, first.serial);
        host.Step();
        Assert.Equal(new[] { first }, GameObject.FindObjectsOfType<SoloManager>());
        Assert.Null(GameObject.Find("GameManager copy"));

        SceneManager.LoadScene("TidefolkScene"); // a replay
        host.Step();

        var next = SoloManager.instance!;
        Assert.False(first.IsAlive);
        Assert.True(next.IsAlive);
        Assert.Equal(3, next.serial); // the first copy of the new scene, not the old object and not the second copy
        Assert.Equal(new[] { next }, GameObject.FindObjectsOfType<SoloManager>());
    }

    // ------------------------------------------------------------------ finding objects

    [Fact]
    public void FindByNameReturnsTheFirstActiveObjectInCreationOrder()
    {
        using var host = TwoScenes();
        var hidden = new GameObject("Fruit");
        hidden.SetActive(false);
        var parent = new GameObject("parent");
        var second = new GameObject("Fruit");
        var third = new GameObject("Fruit", parent.transform);
        second.transform.SetParent(parent.transform); // the hierarchy does not change the order
        // hidden is older but inactive, and second was created before third, so second is the
        // answer.
        Assert.Same(second, GameObject.Find("Fruit"));

        GameObject.Destroy(second);
        Assert.Same(second, GameObject.Find("Fruit")); // still there until the frame ends
        host.Step();
        Assert.Same(third, GameObject.Find("Fruit"));
        parent.SetActive(false);
        Assert.Null(GameObject.Find("Fruit"));
        hidden.SetActive(true);
        Assert.Same(hidden, GameObject.Find("Fruit"));
        Assert.Null(GameObject.Find("fruit")); // names match exactly
    }

    [Fact]
    public void FindObjectsOfTypeListsActiveEnabledComponentsInCreationOrder()
    {
        using var host = TwoScenes();
        var objects = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("m" + i);
            go.AddComponent<Marker>().n = i;
            objects.Add(go);
        }
        objects[0].AddComponent<OtherMarker>();
        // Added after the first markers of all six objects, yet expected before 5: the order goes
        // by the object's creation, then by the order of components on it.
        objects[4].AddComponent<Marker>().n = 40; // two on one object: in the order added
        objects[1].SetActive(false);
        objects[2].GetComponent<Marker>()!.enabled = false;
        objects[5].transform.SetParent(objects[1].transform); // under an inactive parent
        objects[3].transform.SetParent(objects[4].transform);
        GameObject.Destroy(objects[0]);
        host.Step(); // the destroy lands

        int[] Ns(Marker[] ms) => ms.Select(m => m.n).ToArray();
        // 0 is destroyed, 1 is inactive, 2 is disabled and 5 has an inactive parent, which leaves
        // 3, 4 and 40. Being a child of object 4 does not move 3 behind it.
        Assert.Equal(new[] { 3, 4, 40 }, Ns(GameObject.FindObjectsOfType<Marker>()));
        Assert.Equal(new[] { 1, 2, 3, 4, 40, 5 }, Ns(GameObject.FindObjectsOfType<Marker>(includeInactive: true)));
        Assert.Equal(3, GameObject.FindObjectOfType<Marker>()!.n);
        Assert.Empty(GameObject.FindObjectsOfType<OtherMarker>());
        Assert.Equal(new[] { 3, 4, 40 }, Ns(GameObject.FindObjectsOfType<Marker>())); // the same answer again
    }

    [Fact]
    public void ComponentsAreFoundOnAnObjectItsChildrenAndItsParents()
    {
        using var host = TwoScenes();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leafA = new GameObject("leafA", mid.transform);
        var leafB = new GameObject("leafB", mid.transform);
        var rootMarker = root.AddComponent<OtherMarker>();
        var a = leafA.AddComponent<Marker>(); a.n = 1;
        var b = leafB.AddComponent<Marker>(); b.n = 2;
        // Added after a and b, though the searches from root return it first: the order follows
        // the hierarchy, not the time of adding.
        var midMarker = mid.AddComponent<Marker>(); midMarker.n = 0;

        Assert.Same(midMarker, root.GetComponentInChildren<Marker>()); // depth first: mid before its children
        Assert.Same(a, leafA.GetComponentInChildren<Marker>()); // itself first
        Assert.Equal(new[] { 0, 1, 2 }, root.GetComponentsInChildren<Marker>().Select(m => m.n));
        var tip = new GameObject("tip", leafA.transform);
        Assert.Same(a, tip.GetComponentInParent<Marker>()); // the nearest parent's
        Assert.Same(b, leafB.GetComponentInParent<Marker>()); // itself first
        Assert.Same(rootMarker, leafB.GetComponentInParent<OtherMarker>());
        Assert.Same(rootMarker, b.GetComponentInParent<OtherMarker>());
        Assert.Null(root.GetComponentInParent<Marker>());

        // Hides the whole subtree, since a and b hang below mid; the markers stay attached, so
        // includeInactive still finds all three.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(midMarker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Marker>());
        Assert.Equal(3, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);

        // Removes the component alone, so mid stays and can be switched on again; after the step
        // the depth-first search finds nothing on mid and reaches a.
        Component.Destroy(midMarker);
        host.Step();
        mid.SetActive(true);
        Assert.Same(a, root.GetComponentInChildren<Marker>());
        Assert.Null(mid.GetComponent<Marker>());
    }
}
