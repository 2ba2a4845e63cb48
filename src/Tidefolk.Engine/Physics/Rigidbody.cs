namespace Tidefolk.Engine;

public enum RigidbodyInterpolation { None, Interpolate }
public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>A rigid body kept in the board's plane: it moves in x, y and turns about z only.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic { get; set; }
    public bool useGravity { get; set; } = true;
    public RigidbodyInterpolation interpolation { get; set; }
    public float mass { get; set; } = 1f;
    /// <summary>Linear damping.</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    /// <summary>Turning about z is locked.</summary>
    public bool freezeRotation { get; set; }
    public Vector3 velocity { get; set; }
    /// <summary>Angular velocity; only z (radians per second) is used.</summary>
    public Vector3 angularVelocity { get; set; }
    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;
    /// <summary>Kinematic move: reaches the pose at the next step and pushes what lies on the body.</summary>
    public void MovePosition(Vector3 target) { }
    public void MoveRotation(Quaternion target) { }
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(float torqueZ, ForceMode mode = ForceMode.Force) { }
    public bool IsSleeping() => false;
    public void WakeUp() { }
}
