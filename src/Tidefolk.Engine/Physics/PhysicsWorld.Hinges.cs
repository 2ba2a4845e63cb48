/*
 * Ties hinge components to Aether revolute joints, with the hinge's own body as side B and the
 * connected body, or a shared static ground body, as side A. Enabling lists a hinge and tries to
 * build its joint; if a body is not ready the joint stays null, and BuildPendingHinges tries
 * again. Disabling only switches the joint off, so enabling can reuse it, while destroying or
 * rebuilding removes it from the world. Anchors are kept in unscaled units and multiplied by the
 * objects' scale whenever that changes.
 */
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

public sealed partial class PhysicsWorld : IDisposable
{
    // ------------------------------------------------------------------ hinges

    internal void HingeEnabled(HingeJoint h)
    {
        if (disposed) return;
        h.world = this;
        h.participating = true;
        // A disabled hinge stays in the list, so enabling it again must not add it twice.
        if (!hinges.Contains(h)) hinges.Add(h);
        BuildHinge(h);
    }

    internal void HingeDisabled(HingeJoint h)
    {
        h.participating = false;
        if (h.joint != null && !disposed) h.joint.Enabled = false;
    }

    internal void HingeDestroyed(HingeJoint h)
    {
        h.participating = false;
        // After disposal the world is left alone, but the hinge still drops its joint and leaves
        // the list.
        if (h.joint != null && !disposed) world.Remove(h.joint);
        h.joint = null;
        hinges.Remove(h);
    }

    internal void RebuildHinge(HingeJoint h)
    {
        if (disposed) return;
        if (h.joint != null) { world.Remove(h.joint); h.joint = null; }
        if (h.participating) BuildHinge(h);
    }

    void BuildPendingHinges()
    {
        for (int i = 0; i < hinges.Count; i++)
        {
            var h = hinges[i];
            if (h.participating && h.joint == null) BuildHinge(h);
            else if (h.joint != null) ScaleHingeAnchors(h);
        }
    }

    /// <summary>A hinge's anchors are points of its two objects: they move with the objects' scale, so the joint holds
    /// a growing twin's bodies where its objects place them, not where they were at the scale it was made at.</summary>
    static void ScaleHingeAnchors(HingeJoint h)
    {
        var j = h.joint!;
        var sb = h.transform.lossyScale;
        var sa = h.connectedBody != null ? h.connectedBody.transform.lossyScale : Vector3.One;
        if (sb == h.anchorScale && sa == h.connectedAnchorScale) return;
        h.anchorScale = sb;
        h.connectedAnchorScale = sa;
        j.LocalAnchorB = new AVec(h.anchor.X * sb.X, h.anchor.Y * sb.Y);
        if (h.connectedBody != null) j.LocalAnchorA = new AVec(h.connectedAnchor.X * sa.X, h.connectedAnchor.Y * sa.Y);
    }

    void BuildHinge(HingeJoint h)
    {
        if (h.joint != null) { h.joint.Enabled = true; PhysicsWorld.ApplyHingeAxis(h); return; }
        var rb = OwnerOf(h);
        if (rb == null || !rb.gameObject.activeInHierarchy) return;
        var other = h.connectedBody;
        if (other != null && (!other.IsAlive || other.gone || !other.gameObject.activeInHierarchy)) return; // waits for the other body
        var la = EnsureLink(rb);
        // The joint derives its local anchors from the bodies' poses, so a body whose object the
        // game moved must catch up first.
        if (la.enabled && la.MovedByGame()) Teleport(la);
        Body bodyA;
        if (other != null)
        {
            var lb = EnsureLink(other);
            if (lb.enabled && lb.MovedByGame()) Teleport(lb);
            bodyA = lb.body;
        }
        else bodyA = ground ??= world.CreateBody(AVec.Zero, 0, BodyType.Static);
        // Both ends resolve to one body: no joint is made, and the hinge stays pending.
        if (bodyA == la.body) return;
        var wa = h.transform.TransformPoint(h.anchor);
        var j = new RevoluteJoint(bodyA, la.body, new AVec(wa.X, wa.Y), true) { CollideConnected = false };
        world.Add(j);
        h.joint = j;
        // The anchor on the connected object in its own unscaled units: the joint is made at that object's present
        // scale and follows it from then on.
        if (other != null)
        {
            var sa = other.transform.lossyScale;
            var la0 = j.LocalAnchorA;
            h.connectedAnchor = new Vector2(Unscale(la0.X, sa.X), Unscale(la0.Y, sa.Y));
            h.connectedAnchorScale = sa;
        }
        h.anchorScale = h.transform.lossyScale;
        j.LocalAnchorB = new AVec(h.anchor.X * h.anchorScale.X, h.anchor.Y * h.anchorScale.Y);
        ApplyHingeAxis(h);
    }

    /// <summary>
    /// An anchor at 3 under scale 1.5 is stored as 2, and becomes 4 once the scale is 2. A scale
    /// near zero gives 0 instead of a huge or undefined value.
    /// </summary>
    static float Unscale(float v, float scale) => MathF.Abs(scale) > 1e-6f ? v / scale : 0f;

    internal static void ApplyHingeAxis(HingeJoint h)
    {
        var j = h.joint;
        if (j == null) return;
        if (h.turnsFreely) { j.LimitEnabled = false; return; }
        // Equal limits lock the joint at the angle it has now, not at zero.
        float a = j.JointAngle;
        j.SetLimits(a, a);
        j.LimitEnabled = true;
    }
}
