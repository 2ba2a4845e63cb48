using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

public enum RigidbodyInterpolation { None, Interpolate }
public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>A rigid body kept in the board's plane: it moves in x, y and turns about z only.
/// Its colliders are those on its object and on children that have no body of their own.</summary>
public sealed class Rigidbody : Component
{
    internal BodyLink? link;
    /// <summary>Set once the body has left the world for good (the component is being destroyed).</summary>
    internal bool gone;
    bool kinematic, frozen;
    bool gravityOn = true;
    RigidbodyInterpolation interp;
    float bodyMass = 1f, linearDrag, rotDrag = 0.05f;

    internal Body? LiveBody => link is { removed: false } l ? l.body : null;

    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; if (link is { removed: false }) link.world.ApplyBodyType(link); }
    }

    public bool useGravity
    {
        get => gravityOn;
        set { gravityOn = value; var b = LiveBody; if (b != null) b.IgnoreGravity = !value; }
    }

    /// <summary>Interpolate: the drawn pose is blended between the last two physics steps.</summary>
    public RigidbodyInterpolation interpolation
    {
        get => interp;
        set { if (interp == value) return; interp = value; link?.ResetInterpolation(); }
    }

    /// <summary>Mass of the body, spread over its solid colliders by area (it does not change with their size).</summary>
    public float mass
    {
        get => bodyMass;
        set
        {
            // A template's zero or broken mass must not break the body: keep it positive and finite.
            bodyMass = value > 1e-4f && !float.IsInfinity(value) ? value : (value > 1e-4f ? 1e6f : 1e-4f);
            if (link is { removed: false }) link.world.MassChanged(link);
        }
    }

    /// <summary>Linear damping.</summary>
    public float drag
    {
        get => linearDrag;
        set { linearDrag = MathF.Max(0, value); var b = LiveBody; if (b != null) b.LinearDamping = linearDrag; }
    }

    public float angularDrag
    {
        get => rotDrag;
        set { rotDrag = MathF.Max(0, value); var b = LiveBody; if (b != null) b.AngularDamping = rotDrag; }
    }

    /// <summary>Turning about z is locked.</summary>
    public bool freezeRotation
    {
        get => frozen;
        set { frozen = value; var b = LiveBody; if (b != null) b.FixedRotation = value; }
    }

    public Vector3 velocity
    {
        get { var b = LiveBody; if (b == null) return Vector3.Zero; var v = b.LinearVelocity; return new Vector3(v.X, v.Y, 0); }
        set { var b = LiveBody; if (b != null) b.LinearVelocity = new AVec(value.X, value.Y); }
    }

    /// <summary>Angular velocity; only z (radians per second) is used.</summary>
    public Vector3 angularVelocity
    {
        get { var b = LiveBody; return b == null ? Vector3.Zero : new Vector3(0, 0, b.AngularVelocity); }
        set { var b = LiveBody; if (b != null && !frozen) b.AngularVelocity = value.Z; }
    }

    /// <summary>The body's pose in the physics world (the transform's, when game code moved it since the last step).</summary>
    public Vector3 position
    {
        get
        {
            var l = link;
            if (l == null || l.removed || l.MovedByGame()) return transform.position;
            var p = l.body.Position;
            return new Vector3(p.X, p.Y, transform.position.Z);
        }
    }

    public Quaternion rotation
    {
        get
        {
            var l = link;
            if (l == null || l.removed || l.MovedByGame()) return transform.rotation;
            return BodyLink.ZRotation(l.body.Rotation);
        }
    }

    /// <summary>Where the body has been sent: the target of a move asked for and not yet stepped (or still under way
    /// over the frame's steps), else its pose. A tween that follows another in the same frame starts from here, so it
    /// does not undo the move just asked for.</summary>
    internal Vector3 movingToPosition
    {
        get
        {
            var l = link;
            if (l == null || l.removed || l.MovedByGame()) return position;
            if (l.hasMovePos) return new Vector3(l.movePos.X, l.movePos.Y, transform.position.Z);
            if (l.moveStepsLeft > 0 && l.body.BodyType == BodyType.Kinematic) return new Vector3(l.moveTargetPos.X, l.moveTargetPos.Y, transform.position.Z);
            return position;
        }
    }

    internal Quaternion movingToRotation
    {
        get
        {
            var l = link;
            if (l == null || l.removed || l.MovedByGame()) return rotation;
            if (l.hasMoveRot) return BodyLink.ZRotation(l.moveAngle);
            if (l.moveStepsLeft > 0 && l.body.BodyType == BodyType.Kinematic) return BodyLink.ZRotation(l.moveTargetAngle);
            return rotation;
        }
    }

    /// <summary>Kinematic move: reaches the pose at the next step and pushes what lies on the body.
    /// A dynamic body is placed there at the next step.</summary>
    public void MovePosition(Vector3 target)
    {
        var l = link;
        if (l == null || l.removed) { transform.position = target; return; }
        l.movePos = new AVec(target.X, target.Y);
        l.hasMovePos = true;
        l.moveFromFrame = !EngineRuntime.Current.Time.inFixedTimeStep;
    }

    public void MoveRotation(Quaternion target)
    {
        var l = link;
        if (l == null || l.removed) { transform.rotation = target; return; }
        l.moveAngle = BodyLink.ZRadians(target);
        l.hasMoveRot = true;
        l.moveFromFrame = !EngineRuntime.Current.Time.inFixedTimeStep;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = LiveBody;
        if (b == null || !b.Enabled || b.BodyType != BodyType.Dynamic) return;
        var f = new AVec(force.X, force.Y);
        switch (mode)
        {
            case ForceMode.Force: b.ApplyForce(f, b.WorldCenter); break;
            case ForceMode.Acceleration: b.ApplyForce(f * b.Mass, b.WorldCenter); break;
            case ForceMode.Impulse: b.ApplyLinearImpulse(f); break;
            default: b.LinearVelocity += f; break;
        }
    }

    public void AddTorque(float torqueZ, ForceMode mode = ForceMode.Force)
    {
        var b = LiveBody;
        if (b == null || !b.Enabled || b.BodyType != BodyType.Dynamic || frozen) return;
        switch (mode)
        {
            case ForceMode.Force: b.ApplyTorque(torqueZ); break;
            case ForceMode.Acceleration: b.ApplyTorque(torqueZ * b.Inertia); break;
            case ForceMode.Impulse: b.ApplyAngularImpulse(torqueZ); break;
            default: b.AngularVelocity += torqueZ; break;
        }
    }

    public bool IsSleeping() { var b = LiveBody; return b != null && !b.Awake; }
    public void WakeUp() { var b = LiveBody; if (b != null && b.Enabled) b.Awake = true; }

    internal BodyType AetherType => kinematic ? BodyType.Kinematic : BodyType.Dynamic;

    internal void ApplySettings(Body b)
    {
        b.IgnoreGravity = !gravityOn;
        b.LinearDamping = linearDrag;
        b.AngularDamping = rotDrag;
        b.FixedRotation = frozen;
    }

    protected internal override void OnEnable() => owner?.scene?.physics.RigidbodyEnabled(this);
    protected internal override void OnDisable() => link?.world.RigidbodyDisabled(this);
    protected internal override void OnDestroy() => link?.world.RigidbodyDestroyed(this);
}
