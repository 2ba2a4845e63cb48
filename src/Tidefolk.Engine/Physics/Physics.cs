namespace Tidefolk.Engine;

/// <summary>Queries of the current scene's physics world and the current run's collision settings.</summary>
public static class Physics
{
    static PhysicsSettings P => EngineRuntime.Current.Physics;
    internal static int matrixVersion => P.matrixVersion;

    /// <summary>Ray casts and point tests see trigger colliders (true by default).</summary>
    public static bool queriesHitTriggers { get => P.queriesHitTriggers; set => P.queriesHitTriggers = value; }

    static PhysicsWorld? Current => EngineRuntime.Current.Scenes.ActiveScene?.physics;

    /// <summary>The closest hit along the ray, passing through masked-out layers. A ray crossing the board
    /// plane (a camera ray) tests the point where it meets z = 0.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        var w = Current;
        if (w == null) { hit = default; return false; }
        return w.Raycast(ray, out hit, maxDistance, layerMask);
    }
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
    /// <summary>Colliders overlapping a circle in the board plane; fills <paramref name="results"/>, returns the count.</summary>
    public static int OverlapCircle(Vector2 point, float radius, Collider[] results, int layerMask = LayerMask.AllLayers)
        => Current?.OverlapCircle(point, radius, results, layerMask) ?? 0;
    public static Collider? OverlapPoint(Vector2 point, int layerMask = LayerMask.AllLayers) => Current?.OverlapPoint(point, layerMask);

    /// <summary>Makes one pair of colliders pass through each other (or collide again). Kept until either is destroyed.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        long key = PairKey(a, b);
        var ignoredPairs = P.ignoredPairs;
        if (ignore)
        {
            if (!ignoredPairs.Add(key)) return;
            (a.ignoredWith ??= new()).Add(b);
            (b.ignoredWith ??= new()).Add(a);
        }
        else
        {
            if (!ignoredPairs.Remove(key)) return;
            a.ignoredWith?.Remove(b);
            b.ignoredWith?.Remove(a);
        }
        PhysicsWorld.Refilter(a);
        PhysicsWorld.Refilter(b);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => a != b && P.ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Objects on layers <paramref name="a"/> and <paramref name="b"/> stop (or start again) colliding.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(a >= 32 || a < 0 ? nameof(a) : nameof(b), "Layers are 0 to 31.");
        var p = P;
        var layerMasks = p.layerMasks;
        if (ignore) { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
        else { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
        p.matrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (P.layerMasks[a] & (1 << b)) == 0;

    /// <summary>Every layer collides with every layer again (scene builders start from this).</summary>
    public static void ResetLayerCollisions() { var p = P; Array.Fill(p.layerMasks, ~0); p.matrixVersion++; }

    internal static int CollisionMaskOf(int layer) => (uint)layer < 32 ? P.layerMasks[layer] : ~0;

    internal static bool HasIgnoredPairs => P.ignoredPairs.Count > 0;
    internal static bool IsIgnored(Collider a, Collider b) => P.ignoredPairs.Contains(PairKey(a, b));

    internal static void ForgetIgnored(Collider c)
    {
        var list = c.ignoredWith;
        if (list == null) return;
        var ignoredPairs = P.ignoredPairs;
        for (int i = 0; i < list.Count; i++)
        {
            ignoredPairs.Remove(PairKey(c, list[i]));
            list[i].ignoredWith?.Remove(c);
        }
        list.Clear();
    }

    internal static long PairKey(Collider a, Collider b)
    {
        int lo = a.id < b.id ? a.id : b.id, hi = a.id < b.id ? b.id : a.id;
        return ((long)lo << 32) | (uint)hi;
    }

    public static Vector3 gravity
    {
        get => EngineRuntime.Current.Scenes.ActiveScene?.physics.gravity ?? new Vector3(0, -9.81f, 0);
        set { var s = EngineRuntime.Current.Scenes.ActiveScene; if (s != null) s.physics.gravity = value; }
    }
}
