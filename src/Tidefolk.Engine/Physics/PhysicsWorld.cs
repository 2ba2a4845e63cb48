namespace Tidefolk.Engine;

/// <summary>The physics world of one scene (placeholder until the physics layer lands).</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) { this.scene = scene; }
    public Scene scene { get; }
    internal void Step(float dt) { }
    internal void Interpolate(float alpha) { }
    public void Dispose() { }
}

/// <summary>A collision shape on a scene object.</summary>
public abstract class Collider : Component
{
}

/// <summary>One contact pair as a contact hook sees it. Reused by the engine: do not keep it past the hook.</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
