/*
 * Puts colliders into the physics world as Aether fixtures and keeps their shape, mass share and
 * collision filter current. AttachCollider is the main path: it picks the body, moves the collider
 * there, rebuilds the shape, applies the filter and refreshes mass and contacts. A collider with
 * no Rigidbody at or above it gets a static body of its own, which goes when the collider is
 * detached. Disabling keeps the fixture but masks it out, while destroying detaches it.
 */
using nkast.Aether.Physics2D.Dynamics;

namespace Tidefolk.Engine;

public sealed partial class PhysicsWorld : IDisposable
{
    // ------------------------------------------------------------------ colliders

    internal void ColliderEnabled(Collider c)
    {
        if (disposed) return;
        c.participating = true;
        AttachCollider(c);
    }

    void AttachCollider(Collider c)
    {
        structureChanges++;
        c.transform.Watch();
        var rb = OwnerOf(c);
        BodyLink target;
        // A collider without a Rigidbody keeps the static link it already has, if that is live and
        // of this world.
        if (rb != null) target = EnsureLink(rb);
        else if (c.link is { removed: false, rb: null } own && own.world == this) target = own;
        else target = CreateStaticLink(c);

        if (c.link != target)
        {
            // Detaching clears c.link and may remove a static body, so it has to come before the
            // new link is stored.
            if (c.link is { removed: false }) DetachFixture(c);
            c.link = target;
            target.colliders.Add(c);
            c.fixture = null;
        }
        RebuildShape(c, target);
        if (c.fixture != null) ApplyFilter(c);
        if (target.rb == null)
        {
            if (!target.enabled) EnableLink(target, resetVelocity: false);
        }
        else
        {
            MassChanged(target);
            if (target.enabled)
            {
                var p = target.body.Position;
                target.body.SetTransform(ref p, target.body.Rotation); // contacts for the restored shape now
            }
        }
    }

    void DetachFixture(Collider c)
    {
        structureChanges++;
        var l = c.link!;
        if (c.fixture != null && !l.removed) l.body.Remove(c.fixture);
        c.fixture = null;
        c.link = null;
        c.EndLife();
        // Taken off the list before RemoveLink or MassChanged walks it, so the mass is shared
        // among the remaining colliders only.
        l.colliders.Remove(c);
        if (l.rb == null) RemoveLink(l);
        else MassChanged(l);
    }

    internal static void ColliderDisabled(Collider c)
    {
        c.participating = false;
        c.EndLife();
        var l = c.link;
        if (l == null || l.removed || l.world.disposed) return;
        // The fixture stays on the body but collides with nothing; ApplyFilter restores the mask
        // when the collider is enabled again.
        if (c.fixture != null) c.fixture.CollidesWith = Category.None;
        if (l.rb == null) l.world.DisableLink(l);
    }

    internal static void ColliderDestroyed(Collider c)
    {
        // Runs even when the body is already gone, because ignored pairs are kept in the run's
        // settings and outlive the world.
        Physics.ForgetIgnored(c);
        var l = c.link;
        if (l == null || l.removed || l.world.disposed) { c.link = null; c.fixture = null; return; }
        l.world.DetachFixture(c);
    }

    void RebuildShape(Collider c, BodyLink l) => RebuildShape(c, l, c.transform.lossyScale);

    void RebuildShape(Collider c, BodyLink l, Vector3 s)
    {
        var t = c.transform;
        var pl = new ShapePlacement { scale = new Vector2(Collider.MinAbs(s.X), Collider.MinAbs(s.Y)) };
        if (t != l.transform)
        {
            var bp = l.transform.position;
            float ba = BodyLink.ZRadians(l.transform.rotation);
            var d = new Vector2(t.position.X - bp.X, t.position.Y - bp.Y);
            // Turns the world offset into the body's frame. With the body at 90 degrees, a
            // collider 2 units along world x gets the center (0, -2).
            var (sn, cs) = CourseMath.SinCos(-ba);
            pl.center = new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
            pl.angle = BodyLink.ZRadians(t.rotation) - ba;
        }
        c.builtScale = new Vector2(s.X, s.Y);
        c.shapeDirty = false;
        structureChanges++;
        var f = c.fixture;
        // A shape that can be updated in place keeps its fixture. Otherwise the fixture is
        // replaced, and a null shape leaves the collider with none, which callers must check.
        if (f != null && c.UpdateShape(f.Shape, pl))
        {
            c.area = c.AreaOf(f.Shape);
            if (c.slid)
            {
                c.slid = false;
                var bp = l.body.Position;
                l.body.SetTransform(ref bp, l.body.Rotation); // the fixture's broad-phase box moves with its corners
            }
            return;
        }
        var shape = c.CreateShape(pl);
        if (f != null) { l.body.Remove(f); c.fixture = null; }
        if (shape == null) return;
        f = l.body.CreateFixture(shape);
        f.Tag = c;
        f.IsSensor = c.isTrigger;
        c.ApplyMaterial(f);
        c.fixture = f;
        c.area = c.AreaOf(f.Shape);
        c.builtLayer = -1;
        ApplyFilter(c);
    }

    static void ApplyFilter(Collider c)
    {
        var f = c.fixture!;
        // Keeps the shift within 0 to 31, while builtLayer below stores the layer unmasked. Layer
        // 5 becomes category bit 32.
        int layer = c.owner!.layer & 31;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = c.participating ? (Category)Physics.CollisionMaskOf(layer) : Category.None;
        c.builtLayer = c.owner.layer;
        if (c.link != null) c.link.world.structureChanges++;
    }

    void RefreshFilters()
    {
        matrixSeen = Physics.matrixVersion;
        for (int i = 0; i < moving.Count; i++) RefreshFilters(moving[i]);
        for (int i = 0; i < statics.Count; i++) RefreshFilters(statics[i]);
    }

    static void RefreshFilters(BodyLink l)
    {
        // Disabled colliders stay masked out here, since ApplyFilter checks participating.
        for (int k = 0; k < l.colliders.Count; k++) if (l.colliders[k].fixture != null) ApplyFilter(l.colliders[k]);
    }

    /// <summary>Makes Aether test a collider's contacts against the filters again (after an ignored pair changed).</summary>
    internal static void Refilter(Collider c)
    {
        var f = c.fixture;
        if (f?.Body == null || c.link == null || c.link.removed) return;
        // Setting an unchanged mask does nothing in Aether, so it is switched to a different value
        // and back to force the new test.
        var m = f.CollidesWith;
        f.CollidesWith = m == Category.None ? Category.All : Category.None;
        f.CollidesWith = m;
    }
}
