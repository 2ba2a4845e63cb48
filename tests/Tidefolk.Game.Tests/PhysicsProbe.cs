using System.Runtime.CompilerServices;
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>
/// Watches every fruit on the board at every frame of a game and keeps the worst of what a player would see go wrong:
/// a body whose shape is not the size of its picture once its grow animation is over, two touching mergeable fruits of
/// one rank that never merge, a fruit's shape pressed into a wall or the floor, and two fruits' shapes inside each other.
/// Reach and overlap are measured on the shapes the physics world holds, for fruits on the board for half a second.
/// </summary>
internal sealed class PhysicsProbe
{
    /// <summary>Stepped seconds two touching mergeable fruits of one rank may wait for their merge (one pair merges a
    /// frame; twenty frames at 60 Hz). Counted in physics time: while game time is held (a video on screen) nothing
    /// steps, no contact is reported and no merge can happen, and a pair that met just before waits with the game.</summary>
    public float mergeGraceSeconds = 20f / 60f;
    /// <summary>Seconds a fruit must have been on the board before its reach and overlaps count.</summary>
    public float settleSeconds = 0.5f;

    public float worstScaleError;       // |shape radius / drawn radius - 1|
    public string worstScaleWhat = "";
    public float deepestReach;          // into a wall or the floor
    public string deepestReachWhat = "";
    public float deepestOverlap;        // of two fruits' shapes
    public string deepestOverlapWhat = "";
    public int unmergedPairs;           // same-rank mergeable pairs that overlapped for too long without merging
    public string unmergedWhat = "";
    public int framesWatched, fruitsWatched;
    int lastGrowth = -100_000;
    public int scaleWrongFrames;
    public int wallScenes = 1;          // boards (scene builds) watched
    public int hammeredFruits;          // fruits taken out of the watch by the hammer
    public int shakeFrames;             // frames watched while a shake ran
    /// <summary>Body-frames, from the frame a fruit exists (held, growing, merged, either ball of a twin), whose position is
    /// not finite or whose centre is past a wall's inner face (over the rim: its outer face) or the floor's top, judged in
    /// the container's own frame
    /// (a shake's lift and rock move the faces with the fruits): such a fruit has left the box or is on its way out.</summary>
    public int escapedFrames;
    public string escapedWhat = "";
    /// <summary>How far a body's centre went past a face at worst (negative: never past one).</summary>
    public float worstPast = float.NegativeInfinity;
    public int bodiesWatched;
    /// <summary>Games that ended at the danger line (revived or not).</summary>
    public int gameOvers;
    bool wasOver;

    readonly List<Fruit> fruits = new();
    readonly Dictionary<Fruit, int> onBoardSince = new();
    /// <summary>Physics time at which each watched fruit came on the board: its age is counted in stepped time, so frames
    /// with game time held (a video on screen) do not age a fruit whose body has not been stepped since it was placed.</summary>
    readonly Dictionary<Fruit, float> onBoardAt = new();
    readonly Dictionary<(Fruit, Fruit), (int frame, float at, bool told)> touchingSince = new();
    readonly List<(Fruit, Fruit)> stale = new();
    Collider[] walls;
    readonly Func<Collider[]>? findWalls;

    public PhysicsProbe(params Collider[] walls) { this.walls = walls; }

    PhysicsProbe(Func<Collider[]> findWalls) { this.findWalls = findWalls; walls = findWalls(); }

    /// <summary>Watches the board's container: a replay builds the scene again, so the walls are looked up again
    /// whenever the ones watched are gone (measured against a dead scene's walls, frozen wherever a shake left them,
    /// fruits of the new game seemed to sit a unit deep inside them).</summary>
    public static PhysicsProbe ForBoard()
    {
        static Collider Find(string name) => GameObject.Find(name)?.GetComponent<Collider>() ?? throw new InvalidOperationException($"no {name} collider");
        return new PhysicsProbe(() => new[] { Find("LeftWall"), Find("RightWall"), Find("Floor") });
    }

    /// <summary>Call after each frame.</summary>
    public void Watch(int frame)
    {
        var fm = FruitManager.Instance;
        if (!fm.Alive()) return;
        framesWatched++;
        bool over = GameManager.instance.Alive() && GameManager.instance!.GetGameState() == GameState.Gameover;
        if (over && !wasOver) gameOvers++;
        wasOver = over;
        if (Shaking().Length > 0) shakeFrames++;
        if (findWalls != null && Array.Exists(walls, w => !w.Alive())) { walls = findWalls(); wallScenes++; }
        fm!.GetAllActiveFruits(fruits);
        for (int i = 0; i < fruits.Count; i++) if (fruits[i].mergeAnim.running) lastGrowth = frame;
        WatchContainer(frame);
        // The fruit the hammer took is out of play: held still where it was (the world pushes it out of nothing, and a
        // merged fruit taken while still growing grows on into the floor), then shrunk to nothing and retired.
        var hammered = BoosterHummer.Instance.Alive() ? BoosterHummer.Instance!.fruit : null;
        if (hammered != null && onBoardSince.ContainsKey(hammered)) hammeredFruits++;
        for (int i = 0; i < fruits.Count; i++)
        {
            var f = fruits[i];
            if (!f.dinamic || f == hammered || !Shape(f, out _, out _)) { onBoardSince.Remove(f); onBoardAt.Remove(f); continue; }
            if (!onBoardSince.ContainsKey(f)) { onBoardSince[f] = frame; onBoardAt[f] = Time.fixedTime; fruitsWatched++; }
        }
        foreach (var f in onBoardSince.Keys.ToList())
            if (!f.IsAlive || !f.gameObject.activeInHierarchy || !f.dinamic) { onBoardSince.Remove(f); onBoardAt.Remove(f); }

        for (int i = 0; i < fruits.Count; i++)
        {
            var f = fruits[i];
            if (!onBoardSince.TryGetValue(f, out int since) || !Shape(f, out var c, out float r)) continue;
            // 1. The shape is the picture's size once the fruit has stopped growing.
            if (!f.startAnim.running && !f.mergeAnim.running && !f.dissapearAnim.running)
            {
                float drawn = DrawnRadius(f);
                float err = MathF.Abs(r / drawn - 1f);
                if (err > 0.01f) scaleWrongFrames++;
                if (err > worstScaleError) { worstScaleError = err; worstScaleWhat = $"{f.fruitType} shape {r:0.###} drawn {drawn:0.###} at frame {frame}"; }
            }
            if (!Settled(f)) continue;
            // 3. Reach into the container.
            for (int w = 0; w < walls.Length; w++)
            {
                float reach = Reach(walls[w], c, r);
                if (reach > deepestReach) { deepestReach = reach; deepestReachWhat = $"{f.fruitType} into {walls[w].name} by {reach:0.###} at frame {frame} (age {frame - since}, speed {f.rb!.velocity.Length():0.##}, at {P(f)}, last growth {frame - lastGrowth} frames ago{Shaking()}{State(f)})"; }
            }
        }
        // 3. Overlap of two fruits; 1. drawn circles of mergeable twins that overlap lead to a merge.
        for (int i = 0; i < fruits.Count; i++)
        {
            var a = fruits[i];
            if (!onBoardSince.TryGetValue(a, out int sa) || !Shape(a, out var ca, out float ra)) continue;
            for (int j = i + 1; j < fruits.Count; j++)
            {
                var b = fruits[j];
                if (!onBoardSince.TryGetValue(b, out int sb) || !Shape(b, out var cb, out float rb)) continue;
                if (Settled(a) && Settled(b))
                {
                    float overlap = ra + rb - Vector2.Distance(ca, cb);
                    if (overlap > deepestOverlap) { deepestOverlap = overlap; deepestOverlapWhat = $"{a.fruitType} and {b.fruitType} by {overlap:0.###} at frame {frame} (ages {frame - sa}/{frame - sb}, speeds {a.rb!.velocity.Length():0.##}/{b.rb!.velocity.Length():0.##}, at {P(a)} {P(b)}, merge {a.canBeMerged}/{b.canBeMerged}, last growth {frame - lastGrowth} frames ago{Shaking()})"; }
                }
                if (a.fruitType != b.fruitType || !a.canBeMerged || !b.canBeMerged) continue;
                float drawnOverlap = DrawnOverlap(a, b);
                if (drawnOverlap <= 0.02f) continue;
                var key = Key(a, b);
                if (!touchingSince.TryGetValue(key, out var t)) touchingSince[key] = (frame, Time.fixedTime, false);
                else if (!t.told && Time.fixedTime - t.at >= mergeGraceSeconds)
                {
                    touchingSince[key] = (t.frame, t.at, true);
                    unmergedPairs++;
                    unmergedWhat = $"{a.fruitType} pair drawn {drawnOverlap:0.###} inside each other since frame {t.frame}";
                }
            }
        }
        // Pairs that merged or came apart start again.
        stale.Clear();
        foreach (var kv in touchingSince)
        {
            var (a, b) = kv.Key;
            if (!a.IsAlive || !b.IsAlive || !a.gameObject.activeInHierarchy || !b.gameObject.activeInHierarchy || !a.canBeMerged || !b.canBeMerged
                || DrawnOverlap(a, b) <= 0.02f)
                stale.Add(kv.Key);
        }
        foreach (var k in stale) touchingSince.Remove(k);
    }

    readonly HashSet<Rigidbody> seenBodies = new();

    /// <summary>Every body of every fruit in use against the container's faces, in the container's frame: its physics
    /// pose against the container's physics pose, and its drawn pose against the container's drawn pose.</summary>
    void WatchContainer(int frame)
    {
        var container = GameObject.Find("Container");
        var crb = container?.GetComponent<Rigidbody>();
        if (container == null || crb == null) return;
        var physicsFrame = Frame(crb.position, crb.rotation);
        var drawnFrame = Frame(container.transform.position, container.transform.rotation);
        for (int i = 0; i < fruits.Count; i++)
        {
            var f = fruits[i];
            var bodies = f.ragdollRigidbodies;
            for (int b = 0; b < bodies.Length; b++)
            {
                var rb = bodies[b];
                if (seenBodies.Add(rb)) bodiesWatched++;
                var col = rb.GetComponent<CircleCollider>();
                if (col == null) continue;
                float r = col.radius * MathF.Max(MathF.Abs(col.transform.lossyScale.X), MathF.Abs(col.transform.lossyScale.Y));
                var drawn = col.transform.TransformPoint(new Vector3(col.offset.X, col.offset.Y, 0f));
                Judge(f, rb, "drawn", drawnFrame, new Vector2(drawn.X, drawn.Y), r, frame);
                // The pose the next step starts from: the body's, or the transform's where game code has just placed it.
                var p = rb.position;
                var off = Vector2.Transform(col.offset * new Vector2(col.transform.lossyScale.X, col.transform.lossyScale.Y),
                    Matrix3x2.CreateRotation(Transform.ZDegrees(rb.rotation) * MathF.PI / 180f));
                Judge(f, rb, "body", physicsFrame, new Vector2(p.X, p.Y) + off, r, frame);
            }
        }
    }

    static Matrix3x2 Frame(Vector3 position, Quaternion rotation)
    {
        // World to container: undo the container's turn about z and its offset.
        float a = Transform.ZDegrees(rotation) * MathF.PI / 180f;
        return Matrix3x2.CreateTranslation(-position.X, -position.Y) * Matrix3x2.CreateRotation(-a);
    }

    void Judge(Fruit f, Rigidbody rb, string what, Matrix3x2 toContainer, Vector2 world, float r, int frame)
    {
        if (!float.IsFinite(world.X) || !float.IsFinite(world.Y) || !float.IsFinite(r)) { Escaped(f, rb, $"{what} at {world}", frame); return; }
        var c = Vector2.Transform(world, toContainer);
        // How far the centre is past the nearest face: the side walls' inner faces below the rim, their outer faces
        // above it (the dropper holds its fruit over the rim, and a rocked box turns the rim under it), and the floor's top.
        float side = c.Y < GameScene.WallTop ? GameScene.InnerHalfWidth : GameScene.InnerHalfWidth + GameScene.WallThickness;
        float past = MathF.Max(MathF.Abs(c.X) - side, GameScene.FloorTop - c.Y);
        if (past > worstPast) worstPast = past;
        if (past > 0f) Escaped(f, rb, $"{what} centre {past:0.###} past a face at local {c} (radius {r:0.###})", frame);
    }

    void Escaped(Fruit f, Rigidbody rb, string what, int frame)
    {
        if (escapedFrames++ > 0) return;
        var hammer = BoosterHummer.Instance.Alive() && BoosterHummer.Instance!.fruit == f ? ", hammered" : "";
        escapedWhat = $"{f.fruitType} ({rb.name}) {what} at frame {frame}, scale {f.transform.localScale.X:0.###}{State(f)}{Shaking()}{hammer}, " +
            $"state {(GameManager.instance.Alive() ? GameManager.instance!.GetGameState() : default)}, dropped {f.inthecloud == "n"}, appearing {f.startAnim.running}, vanishing {f.dissapearAnim.running}";
    }

    bool Settled(Fruit f) => onBoardAt.TryGetValue(f, out float at) && Time.fixedTime - at >= settleSeconds;

    static string State(Fruit f) => (f.rb!.isKinematic ? ", held" : "") + (f.mergeAnim.running ? ", growing" : "") + (f.canBeMerged ? "" : ", not mergeable");

    static string Shaking() => GameManager.instance.Alive() && GameManager.instance!.shakeOn ? ", shaking" : "";

    static Vector2 P(Fruit f) { var p = f.transform.position; return new Vector2(p.X, p.Y); }

    static (Fruit, Fruit) Key(Fruit a, Fruit b) => RuntimeHelpers.GetHashCode(a) < RuntimeHelpers.GetHashCode(b) ? (a, b) : (b, a);

    static CircleCollider? Circle(Fruit f) => f.colliders.Length > 0 ? f.colliders[0] as CircleCollider : null;

    /// <summary>The circle the physics world holds for the fruit (centre and radius).</summary>
    static bool Shape(Fruit f, out Vector2 center, out float radius)
    {
        center = default; radius = 0;
        var col = Circle(f);
        if (col == null || !col.enabled || !col.TryGetBounds(out var min, out var max)) return false;
        center = (min + max) * 0.5f;
        radius = (max.X - min.X) * 0.5f;
        return true;
    }

    /// <summary>The radius of the fruit's picture as drawn (its circle collider's radius at the object's scale).</summary>
    public static float DrawnRadius(Fruit f)
    {
        var col = Circle(f);
        float r = col?.radius ?? 0.5f;
        return r * MathF.Abs(f.transform.lossyScale.X);
    }

    /// <summary>How deep the drawn balls of two fruits lie in each other at most: each ball at its collider's place on its
    /// object (a twin's two balls each), at the object's scale.</summary>
    static float DrawnOverlap(Fruit a, Fruit b)
    {
        float most = float.NegativeInfinity;
        var ca = a.colliders;
        var cb = b.colliders;
        for (int i = 0; i < ca.Length; i++)
        {
            if (ca[i] is not CircleCollider x) continue;
            var (px, rx) = DrawnCircle(x);
            for (int j = 0; j < cb.Length; j++)
            {
                if (cb[j] is not CircleCollider y) continue;
                var (py, ry) = DrawnCircle(y);
                most = MathF.Max(most, rx + ry - Vector2.Distance(px, py));
            }
        }
        return most;
    }

    static (Vector2 center, float radius) DrawnCircle(CircleCollider c)
    {
        var p = c.transform.TransformPoint(new Vector3(c.offset.X, c.offset.Y, 0f));
        var s = c.transform.lossyScale;
        return (new Vector2(p.X, p.Y), c.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    /// <summary>How far a circle reaches into a wall's shape as the physics world holds it.</summary>
    public static float Reach(Collider wall, Vector2 c, float r) => wall.TryGetCircleDepth(c, r, out float d) ? d : 0f;

    public string Report() =>
        $"frames {framesWatched} ({shakeFrames} shaking), game overs {gameOvers}, boards {wallScenes}, fruits {fruitsWatched}, hammered {hammeredFruits}; wrong-size fruit-frames {scaleWrongFrames}; scale error {worstScaleError:0.####} ({worstScaleWhat}); " +
        $"reach {deepestReach:0.####} ({deepestReachWhat}); overlap {deepestOverlap:0.####} ({deepestOverlapWhat}); " +
        $"unmerged {unmergedPairs} ({unmergedWhat}); bodies {bodiesWatched}, escaped body-frames {escapedFrames}, worst past a face {worstPast:0.###} ({escapedWhat})";
}
