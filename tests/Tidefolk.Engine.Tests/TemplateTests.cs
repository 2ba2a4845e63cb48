/*
 * Exercises templates on a headless engine: a builder delegate makes an object with one child, and
 * the tests check when hooks run on the prototype, on placed instances and on destroyed ones. The
 * nested components write each hook into a static journal, which the tests compare with the exact
 * order expected. Each test starts its own host, makes or places objects, and steps frames by
 * hand, so the moment between two steps is under the test's control. The journal and the build
 * counter outlive a test, so a test that reads one clears it first.
 */
using System.Collections;
using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public sealed class TemplateTests
{
    /// <summary>
    /// Static because the nested components append to it without holding a reference to the test.
    /// xUnit makes a new object of this class per test but leaves statics alone, and by default
    /// runs the tests of one class one after another, so a Clear at the top is enough to keep them
    /// apart.
    /// </summary>
    static readonly List<string> journal = new();

    /// <summary>A fruit-like component: the builder sets its rank, Awake reads it.</summary>
    sealed class Piece : Component
    {
        /// <summary>
        /// The two defaults differ from each other and from the ranks used below. In
        /// rankSeenInAwake, -2 means Awake has not run and -1 means it ran before a rank was set.
        /// </summary>
        public int rank = -1;
        public int rankSeenInAwake = -2;
        public Vector3 positionSeenInAwake;
        public Transform? parentSeenInAwake;
        public string label = "piece";
        protected internal override void Awake()
        {
            // Copies taken at this moment show what was already in place when Awake ran; reading
            // rank or position after the fact could not tell an early Awake from a late one.
            rankSeenInAwake = rank;
            positionSeenInAwake = transform.position;
            parentSeenInAwake = transform.parent;
            journal.Add(label + ".Awake");
        }
        protected internal override void OnEnable() => journal.Add(label + ".OnEnable");
        protected internal override void Start() => journal.Add(label + ".Start");
        protected internal override void OnDestroy() => journal.Add(label + ".OnDestroy");
    }

    /// <summary>
    /// Counts builder runs over the templates made by PieceTemplate, whichever template ran it, so
    /// it has to be set to 0 before a count is checked.
    /// </summary>
    static int builds;

    /// <summary>
    /// The rank goes to the root alone, so the child's stays -1. The labels keep the two apart in
    /// the journal: the root writes "piece.Awake", the child "piece/eyes.Awake".
    /// </summary>
    static Template<Piece> PieceTemplate(string name = "Cinci", int rank = 4, string label = "piece") => new(name, go =>
    {
        builds++;
        go.layer = 8;
        // Awake must not run inside this call: rank and label are set after it, and an Awake run
        // here would see rank -1.
        var p = go.AddComponent<Piece>();
        p.rank = rank;
        p.label = label;
        var child = new GameObject("eyes", go.transform);
        child.transform.localPosition = new Vector3(0, 0.5f, 0);
        child.AddComponent<Piece>().label = label + "/eyes";
        return p;
    });

    /// <summary>
    /// Without a builder the scene is empty. It is the only scene, so loading index 0 reloads it
    /// and runs the builder again.
    /// </summary>
    static HeadlessHost Host(Action<Scene>? build = null) =>
        HeadlessHost.Start(new HostOptions { Scenes = [new SceneDefinition("Test", build ?? (_ => { }))] });

    /// <summary>
    /// A prototype stays out of the game's sight: three frames pass without a hook, and it turns up
    /// neither by name, nor by type with inactive objects included, nor among the scene's roots.
    /// </summary>
    [Fact]
    public void ThePrototypeIsReadableWithoutEverWaking()
    {
        journal.Clear();
        builds = 0;
        using var host = Host();
        var template = PieceTemplate();

        var proto = template.prototype;

        Assert.Equal(4, proto.rank);
        Assert.Equal(8, proto.gameObject.layer);
        Assert.Equal("Cinci", proto.name);
        Assert.Same(proto, template.prototype); // built once
        Assert.Equal(1, builds);
        host.Step(3);
        Assert.Empty(journal); // no hook, ever
        Assert.False(proto.gameObject.activeInHierarchy);
        Assert.Null(GameObject.Find("Cinci"));
        Assert.Null(GameObject.Find("eyes"));
        Assert.Empty(GameObject.FindObjectsOfType<Piece>(includeInactive: true));
        Assert.Empty(SceneManager.GetActiveScene().rootObjects);
    }

    /// <summary>
    /// One template is made by the scene builder and one outside it, but both prototypes are read
    /// while the first load is current, so the first reload ends both.
    /// </summary>
    [Fact]
    public void APrototypeGoesWithTheSceneItWasReadInAndIsBuiltAgainAfter()
    {
        journal.Clear();
        builds = 0;
        Template<Piece>? built = null;
        using var host = Host(_ => built = PieceTemplate()); // each load makes its own template, as the game scene does
        var first = built!.prototype;
        // Counted with one prototype and its child alive, before the second template builds its
        // own. After the reloads only the last load's prototype should be left, which gives the
        // same number.
        int live = host.Runtime.AllObjects.Count;
        var kept = PieceTemplate("Kept", 2);
        var keptProto = kept.prototype;

        for (int i = 0; i < 5; i++)
        {
            SceneManager.LoadScene(0);
            host.Step();
            // Reading the prototype makes this load build one; without it the count at the end
            // would fall short of the baseline.
            _ = built!.prototype;
        }

        Assert.False(first.IsAlive); // the load that read it is gone, and its prototype (the eyes too) with it
        Assert.False(keptProto.IsAlive);
        Assert.Equal(live, host.Runtime.AllObjects.Count); // one prototype and its child, not one per load
        var again = kept.prototype; // a template that outlived its scene builds its prototype again
        Assert.True(again.IsAlive);
        Assert.Equal(2, again.rank);
        Assert.Empty(journal); // torn down and rebuilt without a hook
    }

    [Fact]
    public void InstantiatePlacesTheObjectAndWakesItAfterTheBuilderSetItsValues()
    {
        journal.Clear();
        using var host = Host();
        var template = PieceTemplate();
        var board = new GameObject("board");
        // Moved and scaled so that world and local positions differ. World (1, 2, 0) is (-4.5, 1,
        // 0) in the board's space; a position taken as local would end at (12, 4, 0).
        board.transform.position = new Vector3(10, 0, 0);
        board.transform.localScale = new Vector3(2, 2, 2);
        // A quarter turn carries the child's offset (0, 0.5, 0) to (-0.5, 0, 0), and the board's
        // scale doubles it, so the eyes end at (0, 2, 0).
        var rotation = Transform.FromZDegrees(90);

        var piece = template.Instantiate(new Vector3(1, 2, 0), rotation, board.transform);

        Assert.Equal(new[] { "piece.Awake", "piece.OnEnable", "piece/eyes.Awake", "piece/eyes.OnEnable" }, journal); // before Instantiate returns
        Assert.Equal(4, piece.rankSeenInAwake);
        AssertNear(new Vector3(1, 2, 0), piece.positionSeenInAwake);
        Assert.Same(board.transform, piece.parentSeenInAwake);
        AssertNear(new Vector3(1, 2, 0), piece.transform.position);
        Assert.Equal(90f, piece.transform.eulerZ, 3);
        Assert.Same(board.transform, piece.transform.parent);
        // The child keeps its offset from the builder, turned with its parent.
        AssertNear(new Vector3(1 - 0.5f * 2, 2, 0), piece.transform.GetChild(0).position);
        Assert.Same(board.scene, piece.gameObject.scene);

        journal.Clear();
        // Start is held back until a frame runs, whereas Awake and OnEnable came within the
        // Instantiate call.
        host.Step();
        Assert.Equal(new[] { "piece.Start", "piece/eyes.Start" }, journal);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Hooks wait for the object to be active in the hierarchy, not just for a frame to pass.
    /// SetActive then runs them before it returns, parent before child.
    /// </summary>
    [Fact]
    public void AnInstanceUnderAnInactiveParentWakesWhenTheParentIsActivated()
    {
        journal.Clear();
        using var host = Host();
        var pool = new GameObject("pool");
        pool.SetActive(false);
        var piece = PieceTemplate().Instantiate(Vector3.Zero, Quaternion.Identity, pool.transform);
        host.Step();
        Assert.Empty(journal);
        Assert.Equal(4, piece.rank); // the builder's values are there
        pool.SetActive(true);
        Assert.Equal(new[] { "piece.Awake", "piece.OnEnable", "piece/eyes.Awake", "piece/eyes.OnEnable" }, journal);
    }

    /// <summary>
    /// Instantiates from within its own Awake, with a journal entry on either side to show whether
    /// the new object's hooks run nested inside the call. The template has to be set before Awake
    /// runs.
    /// </summary>
    sealed class Spawner : Component
    {
        public Template<Piece> template = null!;
        public Piece? spawned;
        public int rankSeenRightAfterInstantiate = -3;
        protected internal override void Awake()
        {
            journal.Add("spawner.Awake begins");
            spawned = template.Instantiate(new Vector3(0, 3, 0), Quaternion.Identity);
            rankSeenRightAfterInstantiate = spawned.rankSeenInAwake;
            journal.Add("spawner.Awake ends");
        }
        protected internal override void OnEnable() => journal.Add("spawner.OnEnable");
    }

    /// <summary>
    /// The spawner's OnEnable comes after the piece's hooks because its Awake has to return first,
    /// and the neighbour, made later by the scene builder, wakes last.
    /// </summary>
    [Fact]
    public void AnInstanceMadeInAnAwakeDuringASceneLoadIsAwakeWhenInstantiateReturns()
    {
        journal.Clear();
        Spawner? spawner = null;
        using var host = Host(_ =>
        {
            spawner = new GameObject("spawner").AddComponent<Spawner>();
            spawner.template = PieceTemplate();
            new GameObject("neighbour").AddComponent<Piece>().label = "neighbour";
        });

        Assert.Equal(new[]
        {
            "spawner.Awake begins",
            "piece.Awake", "piece.OnEnable", "piece/eyes.Awake", "piece/eyes.OnEnable",
            "spawner.Awake ends", "spawner.OnEnable",
            "neighbour.Awake", "neighbour.OnEnable",
        }, journal);
        Assert.Equal(4, spawner!.rankSeenRightAfterInstantiate);
    }

    /// <summary>
    /// Inside a scene builder Instantiate returns an object that is not yet awake. Its hooks run
    /// once the builder is done, so Awake sees 9 and not the template's 4.
    /// </summary>
    [Fact]
    public void ObjectsInstantiatedByTheSceneBuilderWakeWithTheScene()
    {
        journal.Clear();
        using var host = Host(_ =>
        {
            var piece = PieceTemplate().Instantiate(Vector3.Zero, Quaternion.Identity);
            journal.Add("builder continues");
            piece.rank = 9; // a scene's own value, set after placing the template
        });
        Assert.Equal(new[] { "builder continues", "piece.Awake", "piece.OnEnable", "piece/eyes.Awake", "piece/eyes.OnEnable" }, journal);
        // This has to find the root: the child was never given a rank and would have seen -1.
        Assert.Equal(9, GameObject.FindObjectOfType<Piece>()!.rankSeenInAwake);
    }

    /// <summary>
    /// Identity is compared by reference and not by name: both templates are called "Cinci", yet
    /// their instances must carry different ids.
    /// </summary>
    [Fact]
    public void InstancesCarryTheirTemplatesIdentity()
    {
        using var host = Host();
        var cinci = PieceTemplate();
        var twin = PieceTemplate(); // same name, another template
        var a = cinci.Instantiate(Vector3.Zero, Quaternion.Identity);
        var b = cinci.Instantiate(Vector3.One, Quaternion.Identity);
        var c = twin.Instantiate(Vector3.Zero, Quaternion.Identity);

        Assert.Same(cinci.id, a.gameObject.templateId);
        Assert.Same(a.gameObject.templateId, b.gameObject.templateId);
        Assert.Same(cinci.id, cinci.prototype.gameObject.templateId);
        Assert.NotSame(a.gameObject.templateId, c.gameObject.templateId);
        Assert.Null(new GameObject("plain").templateId);
        Assert.Null(a.transform.GetChild(0).gameObject.templateId); // only the root is an instance of the template
        Assert.Equal("Cinci", a.name);
    }

    /// <summary>
    /// The source is an inactive prototype, but the copy comes out active and awake at the given
    /// place. An object that came from no template cannot be copied this way and throws.
    /// </summary>
    [Fact]
    public void CopyingAnObjectMadeFromATemplateBuildsANewInstanceOfIt()
    {
        journal.Clear();
        using var host = Host();
        var template = PieceTemplate();
        var copy = GameObject.Instantiate(template.prototype.gameObject, new Vector3(0, 5, 0), Quaternion.Identity);
        Assert.Same(template.id, copy.templateId);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(4, copy.GetComponent<Piece>()!.rankSeenInAwake);
        AssertNear(new Vector3(0, 5, 0), copy.transform.position);
        Assert.Throws<InvalidOperationException>(() => GameObject.Instantiate(new GameObject("plain"), Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildrenAndStopsTheirRoutinesAtTheEndOfTheFrame()
    {
        journal.Clear();
        using var host = Host();
        var piece = PieceTemplate().Instantiate(Vector3.Zero, Quaternion.Identity);
        var eyes = piece.transform.GetChild(0).gameObject;
        // Has no component, so it leaves nothing in the journal; its end shows only through
        // IsAlive and Find.
        var grandchild = new GameObject("pupil", eyes.transform);
        int ticks = 0;
        IEnumerator Blink() { while (true) { ticks++; yield return null; } }
        eyes.GetComponent<Piece>()!.StartRoutine(Blink());
        host.Step();
        journal.Clear();
        int ticksBefore = ticks;

        GameObject.Destroy(piece.gameObject);
        Assert.True(eyes.IsAlive); // deferred
        host.Step();

        Assert.False(piece.IsAlive);
        Assert.False(eyes.IsAlive);
        Assert.False(grandchild.IsAlive);
        Assert.False(eyes.GetComponent<Piece>().Alive());
        Assert.Equal(new[] { "piece.OnDestroy", "piece/eyes.OnDestroy" }, journal);
        Assert.Null(GameObject.Find("eyes"));
        Assert.Null(GameObject.Find("pupil"));
        Assert.Empty(GameObject.FindObjectsOfType<Piece>(includeInactive: true));
        host.Step(2);
        Assert.Equal(ticksBefore + 1, ticks); // it ran in the frame of the Destroy call, then never again
    }

    [Fact]
    public void DestroyingOnlyAChildLeavesTheParent()
    {
        journal.Clear();
        using var host = Host();
        var piece = PieceTemplate().Instantiate(Vector3.Zero, Quaternion.Identity);
        var eyes = piece.transform.GetChild(0).gameObject;
        GameObject.Destroy(eyes);
        host.Step();
        Assert.True(piece.IsAlive);
        Assert.False(eyes.IsAlive);
        Assert.Equal(0, piece.transform.childCount);
        // The journal still holds the entries from waking and starting, so the others are filtered
        // out before comparing.
        Assert.Equal(new[] { "piece/eyes.OnDestroy" }, journal.Where(j => j.EndsWith("OnDestroy", StringComparison.Ordinal)));
    }
}
