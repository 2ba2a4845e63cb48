namespace Tidefolk.Engine;

/// <summary>The physics world of one scene; the board is the plane z = 0.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) { this.scene = scene; }
    public Scene scene { get; }
    /// <summary>Gravity in world units per second squared (a Unity-style engine's default).</summary>
    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);
    internal void Step(float dt) { }
    internal void Interpolate(float alpha) { }
    public void Dispose() { }
}
