using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>Builds small physics scenes in code: a container of thick walls, balls, and a contact recorder.</summary>
static class PhysicsKit
{
    // The layers these scenes use, named by every host the kit starts.
    public const int Walls = 8, Fruit = 9;

    /// <summary>A host whose every frame is exactly one fixed step of <paramref name="step"/> seconds.</summary>
    public static HeadlessHost Host(float step, Action<Scene>? build = null) =>
        HeadlessHost.Start(new HostOptions
        {
            Scenes = [new SceneDefinition("Physics", s => build?.Invoke(s))],
            FrameDelta = step,
            Configure = rt =>
            {
                rt.Time.fixedDeltaTime = step;
                rt.Physics.Define("Walls", Walls);
                rt.Physics.Define("Fruit", Fruit);
            },
        });

    public static PhysicsWorld World => SceneManager.GetActiveScene().physics;

    /// <summary>An open-topped (or closed) box: inner width × height, floor at inner y = 0, walls <paramref name="thickness"/> thick,
    /// as children of one body (kinematic when <paramref name="kinematic"/>, else static colliders).</summary>
    public static GameObject Container(Vector3 at, float width, float height, float thickness, bool kinematic, bool lid = false)
    {
        var root = new GameObject("Container");
        root.transform.position = at;
        root.layer = Walls;
        if (kinematic)
        {
            var rb = root.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
        }
        float hw = width / 2, t = thickness;
        Wall(root, "Floor", new Vector3(0, -t / 2, 0), new Vector2(width + 2 * t, t));
        Wall(root, "Left", new Vector3(-hw - t / 2, height / 2, 0), new Vector2(t, height + 2 * t));
        Wall(root, "Right", new Vector3(hw + t / 2, height / 2, 0), new Vector2(t, height + 2 * t));
        if (lid) Wall(root, "Lid", new Vector3(0, height + t / 2, 0), new Vector2(width + 2 * t, t));
        return root;
    }

    static void Wall(GameObject root, string name, Vector3 local, Vector2 size)
    {
        var w = new GameObject(name, root.transform);
        w.layer = Walls;
        w.transform.localPosition = local;
        w.AddComponent<BoxCollider>().size = size;
    }

    public static Rigidbody Ball(string name, Vector3 at, float radius, bool listen = false, int? layer = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.layer = layer ?? Fruit;
        var rb = go.AddComponent<Rigidbody>();
        go.AddComponent<CircleCollider>().radius = radius;
        if (listen) go.AddComponent<ContactLog>();
        return rb;
    }

    public static GameObject Box(string name, Vector3 at, Vector2 size, int layer = 0, bool trigger = false, bool listen = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.layer = layer;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        if (listen) go.AddComponent<ContactLog>();
        return go;
    }

    public static float Speed(Rigidbody rb) => new Vector2(rb.velocity.X, rb.velocity.Y).Length();
}

/// <summary>Writes every contact hook it receives as "frame name Kind other" into one shared log.</summary>
sealed class ContactLog : Component
{
    // One log per test thread: physics test classes run side by side, each stepping its own runtime on its thread.
    [ThreadStatic] static List<string>? perThread;
    public static List<string> lines => perThread ??= new();
    public Action<ContactLog, string, Collider>? onEvent;
    public int count;

    void Rec(string kind, Collider other)
    {
        count++;
        lines.Add($"{Time.frameCount} {name} {kind} {other.name}");
        onEvent?.Invoke(this, kind, other);
    }

    protected internal override void OnCollisionEnter(Collision c) => Rec("Enter", c.collider);
    protected internal override void OnCollisionStay(Collision c) => Rec("Stay", c.collider);
    protected internal override void OnCollisionExit(Collision c) => Rec("Exit", c.collider);
    protected internal override void OnTriggerEnter(Collider other) => Rec("TriggerEnter", other);
    protected internal override void OnTriggerStay(Collider other) => Rec("TriggerStay", other);
    protected internal override void OnTriggerExit(Collider other) => Rec("TriggerExit", other);

    public static List<string> For(string name) => lines.FindAll(l => l.Split(' ')[1] == name);
}
