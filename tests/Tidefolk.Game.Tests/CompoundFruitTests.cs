using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>Fruits of two hinged bodies (the twin modes): the second body's contacts reach the fruit through its forwarder.</summary>
public sealed class CompoundFruitTests
{
    const int TwinMode = 14;

    /// <summary>
    /// Records each fruit contact with the frame it came in. The event is static, so a log must be
    /// disposed, or its handler would go on collecting in later tests.
    /// </summary>
    sealed class ContactLog : IDisposable
    {
        public readonly List<(Fruit sender, Fruit other, int frame)> reports = new();
        /// <summary>
        /// Kept in a field because unsubscribing needs the same delegate that was added; a second
        /// lambda with the same body would not match it.
        /// </summary>
        readonly Action<Fruit, Fruit> handler;
        public ContactLog() { handler = (a, b) => reports.Add((a, b, Time.frameCount)); Fruit.onCollisionWithFruit += handler; }
        public void Dispose() => Fruit.onCollisionWithFruit -= handler;
    }

    static Transform Part(Fruit f) => f.transform.Find("Part")!;

    /// <summary>A twin fruit held still, and a free fruit of the same rank (its own contact test switched off, so that
    /// every report comes through the twin) resting against the twin's second body only, gravity off.</summary>
    static (Fruit twin, Fruit other) TouchingPart(GameHarness g, FruitType rank)
    {
        var twin = g.PlaceFruit(rank, -0.5f, -2f);
        float d = twin.boundsTransform!.localScale.X;
        var other = g.PlaceFruit(rank, 0f, -2f, free: true);
        other.GetComponent<Fruit>()!.enabled = false;
        // For a bounds width d of 1, the part's right edge is taken as 0.28 from its centre. The
        // other fruit's centre goes 0.5 further on, less 0.02, so it sits 0.76 from the part's
        // centre and the two overlap by 0.02. Without that small overlap there would be no contact
        // to report.
        float partRight = Part(twin).position.X + 0.28f * d;
        other.transform.position = new Vector3(partRight + 0.5f * d - 0.02f, Part(twin).position.Y, 0f);
        // With neither gravity nor speed the free fruit stays against the part instead of dropping
        // out of the contact before it is seen.
        foreach (var rb in other.ragdollRigidbodies) { rb.useGravity = false; rb.velocity = Vector3.Zero; }
        return (twin, other);
    }

    /// <summary>A merged twin growing while it flies (a jolt of the box) keeps its second body on its hinge in the
    /// physics world at every frame, the one its grow animation ends in included. Two steps a frame draw each body a
    /// step behind its physics pose; a body placed from its drawn pose is that far off its hinge.</summary>
    [Theory]
    [InlineData(30, 37f)]
    [InlineData(30, 0f)]
    [InlineData(60, 37f)]
    [InlineData(60, 0f)]
    public void AMergedTwinGrowingInFlightKeepsItsPartOnItsHingeToTheLastFrame(int frameRate, float degrees)
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", TwinMode));
        g.StartGame();
        g.Host.FrameDelta = 1f / frameRate;
        var twin = g.PlaceFruit(FruitType.Doi, 0f, -3f, degrees, free: true);
        foreach (var rb in twin.ragdollRigidbodies) rb.useGravity = false;
        g.Step();
        twin.MergeAnim();
        foreach (var rb in twin.ragdollRigidbodies) rb.velocity = new Vector3(0f, 6f, 0f);
        var part = twin.ragdollRigidbodies[1];
        var local = Part(twin).localPosition;
        float worst = 0f;
        int grown = -1;
        for (int frame = 0; frame < 40 && (grown < 0 || frame < grown + 3); frame++)
        {
            g.Step();
            if (grown < 0 && !twin.mergeAnim.running) grown = frame;
            // The rigid hinge holds the part at its local place, scaled, in the fruit's physics frame.
            var held = Vector3.Transform(part.position - twin.rb!.position, Quaternion.Inverse(twin.rb.rotation));
            worst = MathF.Max(worst, Vector3.Distance(held, local * twin.transform.localScale.X));
        }
        Assert.True(grown > 0, "the grow animation should end within 40 frames");
        Assert.True(worst < 0.02f, $"the part's physics pose strayed {worst:0.###} from its hinge");
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }

    [Fact]
    public void ATwinsSecondBodyTouchingAFruitOfItsRankMergesOnceWithTheTwinAsSender()
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", TwinMode));
        g.StartGame();
        var (twin, other) = TouchingPart(g, FruitType.Trei);
        // Both logs are opened after the scene is set up and before the first physics step, so
        // they hold just what this contact causes.
        using var contacts = new ContactLog();
        using var merges = new MergeTests.MergeLog();
        g.Step(10);
        Assert.Single(merges.merges);
        Assert.Equal(FruitType.Patru, merges.merges[0].rank);
        // A single report also shows that the pair is not announced a second time from the other
        // side or in a later frame of the ten.
        Assert.Single(contacts.reports);
        Assert.Same(twin, contacts.reports[0].sender);
        Assert.Same(other, contacts.reports[0].other);
        Assert.False(twin.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf);
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }

    [Fact]
    public void ALastingContactOfTheSecondBodyIsReportedOnlyWhenItBegins()
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", TwinMode));
        g.StartGame();
        var (twin, _) = TouchingPart(g, FruitType.Doi);
        g.Merger.reviveOnOff = true; // merges refused: the contact lasts
        using var contacts = new ContactLog();
        // Thirty frames of unbroken contact would give many reports if each frame raised one; the
        // single entry ties the report to the start of the contact.
        g.Step(30);
        Assert.Single(contacts.reports);
        Assert.Same(twin, contacts.reports[0].sender);
        Assert.False(twin.touched); // only the fruit's own contacts switch its speed limit on
    }

    [Fact]
    public void ATwinsBodiesNeverTouchEachOtherNorMergeTheFruitWithItself()
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", TwinMode));
        g.StartGame();
        using var contacts = new ContactLog();
        var twin = g.PlaceFruit(FruitType.Cinci, 0f, -2f, free: true);
        var own = twin.GetComponent<Collider>()!;
        var part = Part(twin).gameObject.GetComponent<Collider>()!;
        // The pair is excluded in the physics engine itself, so the hinge can hold the bodies
        // close together without a contact arising between them.
        Assert.True(Physics.GetIgnoreCollision(own, part));
        Assert.Equal(2, twin.ragdollRigidbodies.Length);
        g.Host.StepSeconds(2f);
        // Looks for self-reports alone, so a contact with some other fruit would not fail the
        // test.
        Assert.DoesNotContain(contacts.reports, r => r.sender == r.other);
        Assert.True(twin.gameObject.activeSelf);
        // It lies on the floor in one piece: the hinge holds the second body at the first.
        float gap = Vector3.Distance(twin.transform.position, Part(twin).position);
        // For a bounds width of 1 the gap must lie between 0.15 and 0.3. The lower limit catches a
        // part that has collapsed onto the root, the upper one a hinge that has let go.
        Assert.InRange(gap, 0.15f * twin.boundsTransform!.localScale.X, 0.3f * twin.boundsTransform.localScale.X);
        Assert.True(twin.transform.position.Y < -2.5f, "the twin fell");
    }

    [Fact]
    public void TheForwarderKnowsItsFruitFromTheMomentItIsMade()
    {
        using var g = new GameHarness(prefs: p => p.SetInt("Modes", TwinMode));
        g.Step(2);
        // No frame is stepped between this call and the checks, so the forwarder has to find its
        // fruit while it is being instantiated. A link made in a first update would still be null
        // here.
        var made = g.Dropper.fruits[TwinMode].fruitTemplates[3].Instantiate(new Vector3(0, -2, 0), Quaternion.Identity);
        var forwarder = Part(made).gameObject.GetComponent<CollisionForwarder>()!;
        Assert.Same(made, forwarder.parentFruit); // before its first frame
        Assert.True(forwarder.ShouldIgnoreCollision(Part(made).gameObject));
        Assert.True(forwarder.ShouldIgnoreCollision(made.gameObject)); // its own fruit's root holds it
        Assert.False(forwarder.ShouldIgnoreCollision(g.Dropper.gameObject));
    }

    [Fact]
    public void AForwarderWithNoFruitAboveItDoesNothing()
    {
        using var g = new GameHarness();
        g.StartGame();
        using var contacts = new ContactLog();
        var lone = new GameObject("Lone", null);
        lone.transform.position = new Vector3(0, -2, 0);
        var rb = lone.AddComponent<Rigidbody>();
        lone.AddComponent<CircleCollider>().radius = 0.3f;
        var f = lone.AddComponent<CollisionForwarder>();
        Assert.Null(f.parentFruit);
        // The centres are 0.2 apart and the lone collider's radius is 0.3, so the two overlap from
        // the start whatever the fruit's size, and the forwarder has a contact to handle without a
        // parent fruit.
        var fruit = g.PlaceFruit(FruitType.Unu, 0.2f, -2f, free: true);
        g.Step(20);
        Assert.DoesNotContain(contacts.reports, r => r.sender == fruit && r.other == fruit);
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
        _ = rb;
    }

    [Fact]
    public void TwoPartsOfOneRankReportOnceUntilTheReviveLetsThemAgain()
    {
        using var g = new GameHarness();
        g.StartGame();
        // Local counters are enough here, since both events are raised while the frames are
        // stepped below.
        int reports = 0, merges = 0;
        Action<Children, Children> onPair = (_, _) => reports++;
        Action<Children> onMerge = _ => merges++;
        Children.onCollisionWithFruits += onPair;
        Children.onMerge += onMerge;
        try
        {
            Children Make(float x)
            {
                var go = new GameObject("Piece", null);
                // Pieces made at -0.28 and 0.28 are 0.56 apart while their radii add up to 0.6, so
                // they overlap by 0.04 as soon as physics runs.
                go.transform.position = new Vector3(x, -3.9f, 0);
                go.AddComponent<Rigidbody>();
                go.AddComponent<CircleCollider>().radius = 0.3f;
                var c = go.AddComponent<Children>();
                // The rank is set after the component is added but before any frame is stepped, so
                // both pieces have equal ranks by the time their contact is handled.
                c.fruitType = FruitType.Doi;
                return c;
            }
            var a = Make(-0.28f);
            var b = Make(0.28f);
            g.Step(20);
            Assert.Equal(2, reports); // one from each side of the pair
            Assert.Equal(2, merges);
            // Both pieces have given up their right to merge, which keeps the counts at two
            // although the contact had twenty frames to repeat itself.
            Assert.False(a.CanBeMerged());
            Assert.False(b.CanBeMerged());
            Assert.False(a.HasCollided());
        }
        finally
        {
            // Removed in finally because the events are static: a failed assertion would otherwise
            // leave these counters subscribed for later tests.
            Children.onCollisionWithFruits -= onPair;
            Children.onMerge -= onMerge;
        }
    }
}
