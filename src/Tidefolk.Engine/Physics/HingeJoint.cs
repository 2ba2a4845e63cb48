using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Tidefolk.Engine;

/// <summary>A turning joint between this object's body and <see cref="connectedBody"/> (the world when empty).</summary>
public sealed class HingeJoint : Component
{
    internal RevoluteJoint? joint;
    internal PhysicsWorld? world;
    internal bool participating;
    /// <summary>The anchor on the connected object, in that object's unscaled local units, and the scales the joint's
    /// anchors were last set for.</summary>
    internal Vector2 connectedAnchor;
    internal Vector3 anchorScale, connectedAnchorScale;
    Rigidbody? connected;
    Vector3 anchorPoint;
    Vector3 axisDir = Vector3.UnitZ;

    public Rigidbody? connectedBody
    {
        get => connected;
        set { if (connected == value) return; connected = value; world?.RebuildHinge(this); }
    }

    /// <summary>Anchor in this object's local frame.</summary>
    public Vector3 anchor
    {
        get => anchorPoint;
        set { if (anchorPoint == value) return; anchorPoint = value; world?.RebuildHinge(this); }
    }

    /// <summary>(0, 0, 1): free turning about z. Zero (or an axis in the board's plane, about which nothing can turn in
    /// the plane): the two bodies are held rigidly together at their present angle. May change at any time.</summary>
    public Vector3 axis
    {
        get => axisDir;
        set { axisDir = value; if (joint != null) PhysicsWorld.ApplyHingeAxis(this); }
    }

    /// <summary>True while the joint turns freely (its axis points along z).</summary>
    public bool turnsFreely
    {
        get
        {
            float len = axisDir.Length();
            return len > 1e-6f && MathF.Abs(axisDir.Z) >= 0.9f * len;
        }
    }

    /// <summary>The angle of this body relative to the connected one since the joint was made, in degrees.</summary>
    public float angle => joint == null ? 0f : joint.JointAngle * 180f / MathF.PI;

    protected internal override void OnEnable() => owner?.scene?.physics.HingeEnabled(this);
    protected internal override void OnDisable() => world?.HingeDisabled(this);
    protected internal override void OnDestroy() => world?.HingeDestroyed(this);
}
