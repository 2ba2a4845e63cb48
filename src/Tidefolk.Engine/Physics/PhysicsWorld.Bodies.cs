/*
 * Ties Aether bodies to the life of rigid bodies and decides which body each collider belongs to.
 * Enabling a Rigidbody ensures its link, puts it in the world and then claims colliders at or
 * below it; destroying one removes the link first and then finds new bodies for its colliders.
 * Links with a Rigidbody are kept in moving, ordered by depth, and links without one in statics. A
 * disabled link keeps its body and colliders, while a removed link is finished and EnsureLink
 * builds a new one.
 */
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

public sealed partial class PhysicsWorld : IDisposable
{
    // ------------------------------------------------------------------ bodies

    internal void RigidbodyEnabled(Rigidbody rb)
    {
        if (disposed) return;
        var l = EnsureLink(rb);
        if (!l.enabled) EnableLink(l, resetVelocity: true);
        // Colliders already in the world on a static body (or on a body above) now belong to this one.
        scratch.Clear();
        // The walk stops at child bodies, so colliders those own are left where they are.
        GatherColliders(rb.transform, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            // Attaching takes the collider off its former body; if that was a static one, it is
            // removed along with its link.
            if (c.participating && c.link != l) AttachCollider(c);
        }
        scratch.Clear();
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        var l = rb.link;
        if (l == null || l.removed || disposed) return;
        DisableLink(l);
    }

    internal void RigidbodyDestroyed(Rigidbody rb)
    {
        // Set before anything else, so that OwnerOf skips this body when the colliders look for a
        // new owner below.
        rb.gone = true;
        var l = rb.link;
        rb.link = null;
        if (l == null || l.removed || disposed) return;
        RemoveLink(l);
        scratch.Clear();
        scratch.AddRange(l.colliders);
        l.colliders.Clear();
        for (int i = 0; i < scratch.Count; i++)
        {
            // The fixtures went with the body. With link and fixture cleared, AttachCollider finds
            // nothing to detach and builds a new shape.
            var c = scratch[i];
            c.fixture = null;
            c.link = null;
            c.EndLife();
        }
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            // A collider that outlives its body falls back to a body above it or a static one, unless it is going too.
            if (c.participating && !c.destroyed && !BeingDestroyed(c.owner!)) AttachCollider(c);
        }
        scratch.Clear();
    }

    static bool BeingDestroyed(GameObject go)
    {
        // The walk goes up to the root because destroying an object above takes this one with it.
        for (var t = go.transform; t != null; t = t.parent) if (t.gameObject.destroyQueued || t.gameObject.destroyed) return true;
        return false;
    }

    /// <summary>The body a collider belongs to: the nearest rigid body on its object or above it.</summary>
    static Rigidbody? OwnerOf(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed && !rb.gone) return rb;
        }
        return null;
    }

    /// <summary>
    /// Only children are tested for a body, not the starting object, so the walk can start at a
    /// Rigidbody's own transform.
    /// </summary>
    static void GatherColliders(Transform t, List<Collider> into)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider c && !c.destroyed) into.Add(c);
        var kids = t.childList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (HasBody(k.gameObject)) continue; // a child body owns its own subtree
            GatherColliders(k, into);
        }
    }

    static bool HasBody(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Rigidbody rb && !rb.destroyed && !rb.gone) return true;
        return false;
    }

    /// <summary>
    /// Returns the live link or makes one. AttachCollider also calls this, so a collider can bring
    /// about the body of a Rigidbody that is disabled; that body then stays switched off.
    /// </summary>
    BodyLink EnsureLink(Rigidbody rb)
    {
        if (rb.link is { removed: false } existing) return existing;
        var t = rb.transform;
        var p = t.position;
        float a = BodyLink.ZRadians(t.rotation);
        var body = world.CreateBody(new AVec(p.X, p.Y), a, rb.AetherType);
        rb.ApplySettings(body);
        var l = new BodyLink(this, body, t, rb.gameObject, rb);
        l.depth = Depth(t);
        // Inserts after the last link of equal or smaller depth, so bodies above come before those
        // below them. With depths 0, 1, 1, 2, a new link of depth 1 goes in at index 3.
        int at = moving.Count;
        while (at > 0 && moving[at - 1].depth > l.depth) at--;
        moving.Insert(at, l);
        rb.link = l;
        if (!rb.enabledSelf)
        {
            body.Enabled = false;
            l.enabled = false;
        }
        return l;
    }

    BodyLink CreateStaticLink(Collider c)
    {
        var t = c.transform;
        var p = t.position;
        var body = world.CreateBody(new AVec(p.X, p.Y), BodyLink.ZRadians(t.rotation), BodyType.Static);
        var l = new BodyLink(this, body, t, c.gameObject, null) { depth = Depth(t) };
        statics.Add(l);
        return l;
    }

    static int Depth(Transform t) { int d = 0; for (var p = t.parent; p != null; p = p.parent) d++; return d; }

    /// <summary>
    /// Brings a body in at its transform's present pose. The pose is set before enabling so the
    /// body does not enter at its old place, and again afterwards because contacts can only be
    /// found for an enabled body.
    /// </summary>
    void EnableLink(BodyLink l, bool resetVelocity)
    {
        var t = l.transform;
        var p = t.position;
        var ap = new AVec(p.X, p.Y);
        float a = BodyLink.ZRadians(t.rotation);
        var b = l.body;
        b.SetTransformIgnoreContacts(ref ap, a);
        if (resetVelocity) b.ResetDynamics();
        b.Enabled = true;
        b.Awake = true;
        b.SetTransform(ref ap, a); // creates this body's contacts now rather than a step late
        l.enabled = true;
        // Pending moves are dropped and the current, previous and written poses made equal, so the
        // jump to this pose does not read as motion.
        l.hasMovePos = l.hasMoveRot = false;
        l.pos = l.prevPos = l.writtenPos = ap;
        l.angle = l.prevAngle = l.writtenAngle = a;
        l.preVelocity = b.LinearVelocity;
        l.version = BodyLink.ChainVersion(t);
        structureChanges++;
    }

    void DisableLink(BodyLink l)
    {
        if (!l.enabled) return;
        var b = l.body;
        // Whatever rested on this body must not stay asleep in the air.
        for (var ce = b.ContactList; ce != null; ce = ce.Next) ce.Other.Awake = true;
        // Must follow the loop above: disabling destroys the contacts that the loop walks.
        b.Enabled = false;
        l.enabled = false;
        l.movedThisStep = false;
        l.moveStepsLeft = 0;
        for (int i = 0; i < l.colliders.Count; i++) l.colliders[i].EndLife();
    }

    void RemoveLink(BodyLink l)
    {
        if (l.removed) return;
        structureChanges++;
        // Joints on this body go before it does. The hinge stays in the list with a null joint, so
        // its angle reads 0 and axis changes no longer reach a removed joint.
        for (int i = 0; i < hinges.Count; i++)
        {
            var h = hinges[i];
            if (h.joint != null && (h.joint.BodyA == l.body || h.joint.BodyB == l.body))
            {
                world.Remove(h.joint);
                h.joint = null;
            }
        }
        for (var ce = l.body.ContactList; ce != null; ce = ce.Next) ce.Other.Awake = true;
        world.Remove(l.body);
        l.removed = true;
        l.enabled = false;
        if (l.rb != null) moving.Remove(l); else statics.Remove(l);
        // The collider list is left filled, since RigidbodyDestroyed still copies it to find new
        // bodies for them.
        for (int i = 0; i < l.colliders.Count; i++) l.colliders[i].EndLife();
    }

    internal void ApplyBodyType(BodyLink l)
    {
        if (l.removed || l.rb == null) return;
        structureChanges++;
        var b = l.body;
        // Read first, because the type change and the mass reset can alter the velocities. A body
        // that ends up dynamic carries them on; any other type is stopped.
        var v = b.LinearVelocity;
        float w = b.AngularVelocity;
        b.BodyType = l.rb.AetherType;
        MassChanged(l);
        if (b.BodyType == BodyType.Dynamic) { b.LinearVelocity = v; b.AngularVelocity = w; }
        else { b.LinearVelocity = AVec.Zero; b.AngularVelocity = 0; }
        if (b.Enabled)
        {
            // The type change dropped the body's contacts: find them again now so touching pairs carry on.
            var p = b.Position;
            b.SetTransform(ref p, b.Rotation);
        }
    }

    /// <summary>
    /// Spreads the Rigidbody's mass over its solid colliders by area. A mass of 6 over areas 1 and
    /// 2 gives density 2, so the parts weigh 2 and 4. Triggers add no area and get density 0.
    /// </summary>
    internal void MassChanged(BodyLink l)
    {
        if (l.removed || l.rb == null) return;
        float total = 0;
        var list = l.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.fixture != null && !c.isTrigger) total += c.area;
        }
        float density = total > 0 ? l.rb.mass / total : 0;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i].fixture;
            if (f == null) continue;
            float d = f.IsSensor ? 0 : density;
            if (f.Shape.Density != d) f.Shape.Density = d;
        }
        var b = l.body;
        b.ResetMassData();
        // Without solid area the density is 0 and cannot carry the mass, so it is set on the body
        // directly.
        if (b.BodyType == BodyType.Dynamic && total <= 0) b.Mass = l.rb.mass;
    }
}
