using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

/// <summary>One Aether body and the scene object whose pose it carries.</summary>
internal sealed class BodyLink
{
    public readonly PhysicsWorld world;
    public readonly Body body;
    public readonly Transform transform;
    public readonly GameObject owner;
    public readonly Rigidbody? rb;
    public readonly List<Collider> colliders = new(2);
    public int depth;
    /// <summary>The impact pass this body is due to be checked in (see PhysicsWorld.ClampImpacts).</summary>
    public int impactPass;
    bool on = true;
    /// <summary>The body takes part in the world; a change tells the world to rebuild its list of live bodies.</summary>
    public bool enabled
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            world.linksChanged = true;
            world.structureChanges++;
        }
    }
    public bool removed, movedByGame;
    /// <summary>The object lies under another live body's object (a twin's part).</summary>
    public bool nested;
    /// <summary>Sum of the transform versions up the parent chain when this link last wrote or read the pose.</summary>
    public int version;
    public AVec pos, prevPos, writtenPos;
    public float angle, prevAngle, writtenAngle;
    public AVec preVelocity;
    public bool hasMovePos, hasMoveRot, movedThisStep;
    public AVec movePos, savedVelocity;
    public float moveAngle, savedAngularVelocity;
    /// <summary>A kinematic move asked for outside the fixed steps (a tween in the frame), spread over the frame's steps.</summary>
    public bool moveFromFrame;
    public int moveStepsLeft;
    public AVec moveTargetPos;
    public float moveTargetAngle;
    /// <summary>A kinematic body's velocities in its last step (its acceleration is measured from them).</summary>
    public AVec lastKinematicVelocity;
    public float lastKinematicSpin;
    // made with the body, not at its first step (a pooled fruit: as its pool fills)
    public Component[] receivers = new Component[4];
    /// <summary>For receiver k and contact hook h (see <see cref="ContactHooks"/>), at k × 6 + h: the layers whose
    /// contacts that hook of the receiver hears (none when the receiver's type does not override the hook).</summary>
    public int[] receiverLayers = new int[4 * ContactHooks.Count];
    public int receiverCount;
    /// <summary>For each contact hook, the layers some receiver with that hook hears.</summary>
    public readonly int[] hookLayers = new int[ContactHooks.Count];
    int seenComponentCount = -1;
    Component? seenLastComponent;

    public BodyLink(PhysicsWorld world, Body body, Transform transform, GameObject owner, Rigidbody? rb)
    {
        this.world = world;
        this.body = body;
        this.transform = transform;
        this.owner = owner;
        this.rb = rb;
        body.Tag = this;
        pos = prevPos = writtenPos = body.Position;
        angle = prevAngle = writtenAngle = body.Rotation;
        version = ChainVersion(transform);
        world.LinkMade(this);
    }

    public static int ChainVersion(Transform t)
    {
        int v = 0;
        for (var p = t; p != null; p = p.parent) v += p.version;
        return v;
    }

    /// <summary>Game code moved or turned the transform since this link last wrote or read its pose. Other changes
    /// (a scale tween, a parent's write) are acknowledged and do not count.</summary>
    public bool MovedByGame()
    {
        int v = ChainVersion(transform);
        if (v == version) return false;
        var p = transform.position;
        float eps = 1e-5f + 1e-6f * (MathF.Abs(writtenPos.X) + MathF.Abs(writtenPos.Y));
        if ((MathF.Abs(p.X - writtenPos.X) <= eps && MathF.Abs(p.Y - writtenPos.Y) <= eps
            && MathF.Abs(WrapAngle(ZRadians(transform.rotation) - writtenAngle)) <= 1e-5f) || OnlyParentScaled())
        {
            version = v;
            return false;
        }
        return true;
    }

    // The pose this link last wrote, as its object and parent held it then.
    Vector3 writtenLocal;
    Quaternion writtenLocalTurn;
    Vector3 writtenParentAt;
    Quaternion writtenParentTurn;
    bool localWritten;

    /// <summary>Whether the parent chain carries a body of its own (a twin's part under its fruit), looked up once: only
    /// such a child is carried by a joint as its parent grows.</summary>
    bool UnderBody(Transform parent)
    {
        if (underBodyParent != parent)
        {
            underBodyParent = parent;
            underBody = parent.gameObject.GetComponentInParent<Rigidbody>() != null;
        }
        return underBody;
    }

    Transform? underBodyParent;
    bool underBody;

    /// <summary>Game code placed the body, and the body took the transform's pose: a scale change of the parent alone
    /// is told from a move against this pose too. Read as a move, a merged twin's first growth teleported its part from
    /// the fruit's drawn pose, which lags a jolting box, past a wall's face.</summary>
    public void Placed()
    {
        localWritten = false;
        var t = transform;
        if (t.parent is { } parent && Places(parent)) RecordLocal(t, parent);
    }

    void RecordLocal(Transform t, Transform parent)
    {
        if (!UnderBody(parent)) return;
        writtenLocal = t.localPosition;
        writtenLocalTurn = t.localRotation;
        writtenParentAt = parent.position;
        writtenParentTurn = parent.rotation;
        localWritten = true;
    }

    /// <summary>A dynamic child body whose own local pose and whose parent's pose are as this link wrote them, and
    /// whose parent only changed its scale (a growing twin): not a game move. Its joint carries it to where the scale
    /// puts it, through the solver and so against the walls; a teleport there would ignore them.</summary>
    bool OnlyParentScaled()
    {
        var t = transform;
        var parent = t.parent;
        if (!localWritten || parent == null || body.BodyType != BodyType.Dynamic) return false;
        return t.localPosition == writtenLocal && t.localRotation == writtenLocalTurn
            && parent.position == writtenParentAt && parent.rotation == writtenParentTurn;
    }

    public void ResetInterpolation() { prevPos = pos; prevAngle = angle; }

    /// <summary>Below this scale a parent cannot place a child body: its local position would be the body's offset divided
    /// by the scale, and the parent's next growth would multiply the solver's error by as much.</summary>
    const float MinParentScale = 0.1f;

    public void WritePose(AVec p, float a)
    {
        var t = transform;
        if (t.parent != null && !Places(t.parent))
        {
            // The body follows its parent as the object places it: it is moved there at the next step.
            writtenPos = p;
            writtenAngle = a;
            localWritten = false;
            world.structureChanges++;
            return;
        }
        float z = t.parent == null ? t.localPosition.Z : t.position.Z;
        // The world's own writes are not changes made by game code.
        var counted = owner.runtime.Physics;
        int changes = counted.watchedChanges;
        t.position = new Vector3(p.X, p.Y, z);
        t.rotation = ZRotation(a);
        counted.watchedChanges = changes;
        writtenPos = p;
        writtenAngle = a;
        version = ChainVersion(t);
        if (t.parent is { } parent) RecordLocal(t, parent);
    }

    static bool Places(Transform parent)
    {
        var s = parent.lossyScale;
        return MathF.Abs(s.X) >= MinParentScale && MathF.Abs(s.Y) >= MinParentScale;
    }

    /// <summary>The object's components are the ones the receivers were last gathered from.</summary>
    public bool ReceiversAsSeen()
    {
        var list = owner.components;
        int n = list.Count;
        return n == seenComponentCount && ReferenceEquals(n > 0 ? list[n - 1] : null, seenLastComponent);
    }

    /// <summary>Keeps the list of this object's components that listen to contacts.</summary>
    public void RefreshReceivers()
    {
        var list = owner.components;
        int n = list.Count;
        var last = n > 0 ? list[n - 1] : null;
        if (n == seenComponentCount && ReferenceEquals(last, seenLastComponent)) return;
        seenComponentCount = n;
        seenLastComponent = last;
        receiverCount = 0;
        Array.Clear(hookLayers);
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            int hooks = ContactHooks.Of(c.GetType());
            if (hooks == 0) continue;
            if (receiverCount == receivers.Length)
            {
                Array.Resize(ref receivers, Math.Max(4, receivers.Length * 2));
                Array.Resize(ref receiverLayers, receivers.Length * ContactHooks.Count);
            }
            int layers = c.contactLayers;
            for (int h = 0; h < ContactHooks.Count; h++)
            {
                int heard = (hooks & (1 << h)) != 0 ? layers : 0;
                receiverLayers[receiverCount * ContactHooks.Count + h] = heard;
                hookLayers[h] |= heard;
            }
            receivers[receiverCount++] = c;
        }
        for (int i = receiverCount; i < receivers.Length; i++) receivers[i] = null!;
    }

    public static float ZRadians(Quaternion q) => CourseMath.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));

    public static Quaternion ZRotation(float radians)
    {
        var (s, c) = CourseMath.SinCos(radians * 0.5f);
        return new Quaternion(0, 0, s, c);
    }

    public static float WrapAngle(float a)
    {
        const float Tau = MathF.PI * 2f;
        a %= Tau;
        if (a > MathF.PI) a -= Tau;
        else if (a <= -MathF.PI) a += Tau;
        return a;
    }
}
