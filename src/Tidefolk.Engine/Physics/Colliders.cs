namespace Tidefolk.Engine;

/// <summary>Surface of a collider.</summary>
public sealed class PhysicsMaterial
{
    public float friction = 0.4f;
    public float bounciness;
}

/// <summary>A collision shape on a scene object; it belongs to the body on its object or its nearest parent.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
    public PhysicsMaterial? material { get; set; }
    /// <summary>Offset of the shape from its object, in the object's local units.</summary>
    public Vector2 offset { get; set; }
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class CircleCollider : Collider
{
    /// <summary>Radius before the object's scale (the largest of x and y).</summary>
    public float radius { get; set; } = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector2 size { get; set; } = Vector2.One;
}

public sealed class PolygonCollider : Collider
{
    /// <summary>A convex outline in local units, counter-clockwise.</summary>
    public Vector2[] points { get; set; } = Array.Empty<Vector2>();
}

/// <summary>A turning joint between this object's body and <see cref="connectedBody"/>.</summary>
public sealed class HingeJoint : Component
{
    public Rigidbody? connectedBody { get; set; }
    /// <summary>Anchor in this object's local frame.</summary>
    public Vector3 anchor { get; set; }
    /// <summary>(0, 0, 1): free turning about z. Zero: the two bodies are held rigidly together.</summary>
    public Vector3 axis { get; set; } = Vector3.UnitZ;
}

/// <summary>One contact point of a pair.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
}

/// <summary>One contact pair as a contact hook sees it. Reused by the engine: do not keep it past the hook.</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public Collider thisCollider { get; internal set; } = null!;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 relativeVelocity { get; internal set; }
    internal readonly ContactPoint[] points = new ContactPoint[2];
    public int contactCount { get; internal set; }
    public ContactPoint GetContact(int index) => points[index];
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + Vector3.Normalize(direction) * distance;
}

/// <summary>Named layers (32 at most) and masks.</summary>
public static class LayerMask
{
    static readonly string[] names = new string[32];
    static LayerMask() { names[0] = "Default"; names[2] = "Ignore Raycast"; names[5] = "UI"; names[8] = "Walls"; names[9] = "Fruit"; }
    public static int NameToLayer(string name) { for (int i = 0; i < 32; i++) if (names[i] == name) return i; return -1; }
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
    /// <summary>Names a free layer (scenes call this for their own layers).</summary>
    public static int Define(string name)
    {
        int l = NameToLayer(name);
        if (l >= 0) return l;
        for (int i = 10; i < 32; i++) if (names[i] == null) { names[i] = name; return i; }
        throw new InvalidOperationException("All 32 layers are in use.");
    }
    public const int AllLayers = ~0;
}

/// <summary>Queries and settings of the current scene's physics world.</summary>
public static class Physics
{
    /// <summary>The closest hit along the ray, passing through masked-out layers. A ray crossing the board
    /// plane (a camera ray) tests the point where it meets z = 0.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    { hit = default; return false; }
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
    /// <summary>Colliders overlapping a circle in the board plane; fills <paramref name="results"/>, returns the count.</summary>
    public static int OverlapCircle(Vector2 point, float radius, Collider[] results, int layerMask = LayerMask.AllLayers) => 0;
    public static Collider? OverlapPoint(Vector2 point, int layerMask = LayerMask.AllLayers) => null;
    /// <summary>Makes one pair of colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) { }
    public static Vector3 gravity
    {
        get => EngineRuntime.Current.Scenes.Active?.physics.gravity ?? new Vector3(0, -9.81f, 0);
        set { var s = EngineRuntime.Current.Scenes.Active; if (s != null) s.physics.gravity = value; }
    }
}
