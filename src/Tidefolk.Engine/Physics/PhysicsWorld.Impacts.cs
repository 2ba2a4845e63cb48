using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ impacts

    // Aether makes a contact only once two shapes overlap. A moving body that would go past a shape within the step by
    // more than the slop loses the approaching part of the two velocities first, shared by mass (momentum is kept), so
    // the step ends with the two just touching. Slow bodies are never checked (docs/physics-impacts.md).

    /// <summary>Travel in one step below which a body cannot sink into anything noticeably.</summary>
    const float ImpactTravel = 0.01f;

    readonly QueryReportFixtureDelegate impactCallback;
    Fixture[] impactFound = new Fixture[16];
    int impactFoundCount;
    Body? impactBody;
    float kinematicTravel;
    int impactPass;

    /// <summary>The farthest any point of a kinematic body moves in <paramref name="dt"/> (its velocities were set by
    /// the kinematic moves).</summary>
    float KinematicTravel(float dt)
    {
        var bodies = Live();
        float most = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var l = bodies[i];
            if (!l.enabled || l.body.BodyType != BodyType.Kinematic) continue;
            float t = Travel(l.body, dt);
            if (t > most) most = t;
        }
        return most;
    }

    static float Travel(Body b, float dt) => (b.LinearVelocity.Length() + MathF.Abs(b.AngularVelocity) * Reach(b)) * dt;

    /// <param name="travel">What <see cref="KinematicTravel"/> gives for <paramref name="dt"/>.</param>
    void ClampImpacts(float dt, float travel)
    {
        var bodies = Live();
        kinematicTravel = travel;
        // A body pushed by another's impact is checked again with its new velocity (a chain down a column). The first
        // round checks every body but one already pushed in it, which waits for the next round.
        impactPass++;
        for (int round = 0; round < 3; round++)
        {
            int current = impactPass;
            impactPass++;
            bool any = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                var l = bodies[i];
                if ((round == 0 ? l.impactPass == impactPass : l.impactPass != current) || !l.enabled) continue;
                var b = l.body;
                if (b.BodyType != BodyType.Dynamic) continue;
                var v = Predicted(b, dt);
                if (v.Length() * dt < ImpactTravel && kinematicTravel < ImpactTravel) continue;
                any |= ClampBody(b, dt);
            }
            if (!any) break;
        }
    }

    /// <summary>The body's velocity at the end of the step's velocity update, before contacts act.</summary>
    AVec Predicted(Body b, float dt) => b.IgnoreGravity ? b.LinearVelocity : b.LinearVelocity + world.Gravity * dt;

    /// <summary>The farthest fixture point from the body's origin (for a kinematic body's turning).</summary>
    static float Reach(Body b)
    {
        float r = 0;
        var list = b.FixtureList;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i].Shape;
            if (s is CircleShape c) r = MathF.Max(r, c.Position.Length() + c.Radius);
            else if (s is PolygonShape p)
                for (int k = 0; k < p.Vertices.Count; k++) r = MathF.Max(r, p.Vertices[k].Length());
        }
        return r;
    }

    /// <summary>Checks every circle of a dynamic body against what it may reach this step; true when another dynamic body was pushed.</summary>
    bool ClampBody(Body b, float dt)
    {
        bool pushed = false;
        var list = b.FixtureList;
        for (int fi = 0; fi < list.Count; fi++)
        {
            var f = list[fi];
            if (f.IsSensor || f.Shape is not CircleShape circle || f.ProxyCount == 0) continue;
            var c = WorldPoint(b, circle.Position);
            float r = circle.Radius;
            var v = Predicted(b, dt);
            float ext = r + kinematicTravel + Settings.PolygonRadius;
            var lo = c - new AVec(ext);
            var hi = c + new AVec(ext);
            var end = c + v * dt;
            var box = new AABB(new AVec(MathF.Min(lo.X, end.X - ext), MathF.Min(lo.Y, end.Y - ext)), new AVec(MathF.Max(hi.X, end.X + ext), MathF.Max(hi.Y, end.Y + ext)));
            impactBody = b;
            impactFoundCount = 0;
            world.QueryAABB(impactCallback, ref box);
            impactBody = null;
            for (int k = 0; k < impactFoundCount; k++)
            {
                var other = impactFound[k];
                impactFound[k] = null!;
                if (!Collides(f, other)) continue;
                if (!Gap(c, r, other, out float gap, out var n)) continue;
                var ob = other.Body;
                var p = c - n * r; // the point that reaches the other shape first
                var vo = ob.BodyType == BodyType.Dynamic ? Predicted(ob, dt) + Cross(ob.AngularVelocity, p - ob.WorldCenter)
                       : ob.LinearVelocity + Cross(ob.AngularVelocity, p - ob.WorldCenter);
                v = Predicted(b, dt);
                float approach = -Dot(v - vo, n);
                float excess = approach - MathF.Max(0, gap + Settings.LinearSlop) / dt;
                if (!(excess > 0)) continue;
                if (ob.BodyType == BodyType.Dynamic && !Blocked(ob, -n))
                {
                    float im = 1f / b.Mass, io = 1f / ob.Mass;
                    float share = excess / (im + io);
                    b.LinearVelocity += n * (share * im);
                    ob.LinearVelocity -= n * (share * io);
                    if (ob.Tag is BodyLink ol) ol.impactPass = impactPass;
                    pushed = true;
                }
                else b.LinearVelocity += n * excess;
            }
        }
        return pushed;
    }

    /// <summary>After the step: a body that travelled far may still have been sent into a shape it did not touch when the
    /// step began (a fruit deflected off the pile into a wall within the step, a wall jolting into a fruit); the solver
    /// never saw that contact. Such a body is set back to touch the shape and loses its approach, as an impact that
    /// had been seen would have ended.</summary>
    void SettleDeepImpacts()
    {
        var bodies = Live();
        for (int i = 0; i < bodies.Count; i++)
        {
            var l = bodies[i];
            if (!l.enabled) continue;
            var b = l.body;
            if (b.BodyType != BodyType.Dynamic) continue;
            var moved = b.Position - l.pos;
            if (moved.Length() < ImpactTravel && kinematicTravel < ImpactTravel) continue;
            var list = b.FixtureList;
            for (int fi = 0; fi < list.Count; fi++)
            {
                var f = list[fi];
                if (f.IsSensor || f.Shape is not CircleShape circle || f.ProxyCount == 0) continue;
                float r = circle.Radius;
                var c = WorldPoint(b, circle.Position);
                var box = new AABB(c - new AVec(r + Settings.PolygonRadius), c + new AVec(r + Settings.PolygonRadius));
                impactBody = b;
                impactFoundCount = 0;
                world.QueryAABB(impactCallback, ref box);
                impactBody = null;
                var c0 = WorldPoint(l.pos, l.angle, circle.Position);
                for (int k = 0; k < impactFoundCount; k++)
                {
                    var other = impactFound[k];
                    impactFound[k] = null!;
                    if (!Collides(f, other)) continue;
                    c = WorldPoint(b, circle.Position);
                    if (!Gap(c, r, other, out float gap, out var n)) continue;
                    float depth = -gap - Settings.LinearSlop;
                    if (depth <= Settings.LinearSlop) continue;
                    // Against another body only a contact that was open when the step began: one the solver had is the
                    // solver's to keep. A static shape, or a kinematic one standing still, never pushes, so a fast body
                    // deep in one is always set back.
                    var ob = other.Body;
                    if (ob.BodyType == BodyType.Dynamic || (ob.BodyType == BodyType.Kinematic && (ob.LinearVelocity != AVec.Zero || ob.AngularVelocity != 0)))
                    {
                        var ol = ob.Tag as BodyLink;
                        var op = ol != null && ol.rb != null ? ol.pos : ob.Position;
                        float oa = ol != null && ol.rb != null ? ol.angle : ob.Rotation;
                        if (!Gap(c0, r, other, op, oa, out float before, out _) || before <= 0) continue;
                        // Of two fruits that met within the step, the one that ran into the other is set back, not the one
                        // it landed on.
                        if (ob.BodyType == BodyType.Dynamic && Dot(ob.Position - op, n) > Dot(b.Position - l.pos, -n)) continue;
                    }
                    var back = b.Position + n * depth;
                    b.SetTransform(ref back, b.Rotation);
                    var vo = ob.LinearVelocity + Cross(ob.AngularVelocity, c - n * r - ob.WorldCenter);
                    float approach = -Dot(b.LinearVelocity - vo, n);
                    if (approach > 0) b.LinearVelocity += n * approach;
                }
            }
        }
    }

    /// <summary>The body already rests against something on the side it would be pushed to (a fruit on the floor or on
    /// the pile, hit from above): the solver would stop it at once, before the contact with the body that hits it even
    /// exists, so that body must lose its approach by itself or it sinks in by half its speed.</summary>
    static bool Blocked(Body b, AVec push)
    {
        for (var ce = b.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (!c.IsTouching || !c.Enabled) continue;
            c.GetWorldManifold(out var normal, out _);
            // Aether's normal runs from fixture A to fixture B; make it point from the partner towards this body.
            if (c.FixtureA.Body == b) normal = -normal;
            if (Dot(normal, push) < -0.2f) return true;
        }
        return false;
    }

    bool ImpactCandidate(Fixture f)
    {
        if (f.Body == impactBody || f.IsSensor) return true;
        if (impactFoundCount == impactFound.Length) Array.Resize(ref impactFound, impactFound.Length * 2);
        impactFound[impactFoundCount++] = f;
        return true;
    }

    /// <summary>The two fixtures would make a contact: their filters accept each other, the pair is not ignored, and no
    /// joint between their bodies keeps them apart.</summary>
    bool Collides(Fixture a, Fixture b)
    {
        if ((a.CollidesWith & b.CollisionCategories) == 0 || (b.CollidesWith & a.CollisionCategories) == 0) return false;
        if (!AcceptPair(a, b)) return false;
        if (a.Body.BodyType != BodyType.Dynamic && b.Body.BodyType != BodyType.Dynamic) return false;
        for (JointEdge? je = a.Body.JointList; je != null; je = je.Next)
            if (je.Other == b.Body && !je.Joint.CollideConnected) return false;
        return true;
    }

    /// <summary>Distance from a circle (centre <paramref name="c"/>, radius <paramref name="r"/>) to a shape, and the
    /// normal pointing from the shape towards the circle. A polygon's distance is measured from its skin.</summary>
    static bool Gap(AVec c, float r, Fixture other, out float gap, out AVec n)
        => Gap(c, r, other, other.Body.Position, other.Body.Rotation, out gap, out n);

    static bool Gap(AVec c, float r, Fixture other, AVec otherPos, float otherAngle, out float gap, out AVec n)
    {
        if (other.Shape is CircleShape oc)
        {
            var d = c - WorldPoint(otherPos, otherAngle, oc.Position);
            float len = d.Length();
            n = len > 1e-6f ? d / len : new AVec(0, 1);
            gap = len - r - oc.Radius;
            return true;
        }
        if (other.Shape is PolygonShape poly)
        {
            // The circle's centre in the polygon's frame.
            var (s, co) = CourseMath.SinCos(otherAngle);
            var d = c - otherPos;
            var local = new AVec(d.X * co + d.Y * s, -d.X * s + d.Y * co);
            var verts = poly.Vertices;
            var normals = poly.Normals;
            int face = 0;
            float sep = float.NegativeInfinity;
            for (int i = 0; i < verts.Count; i++)
            {
                float si = Dot(normals[i], local - verts[i]);
                if (si > sep) { sep = si; face = i; }
            }
            var v1 = verts[face];
            var v2 = verts[face + 1 < verts.Count ? face + 1 : 0];
            AVec ln;
            float dist;
            // Past an end of the nearest face the nearest point is that corner.
            if (sep > 0 && Dot(local - v1, v2 - v1) < 0) { ln = local - v1; dist = ln.Length(); ln = dist > 1e-6f ? ln / dist : normals[face]; }
            else if (sep > 0 && Dot(local - v2, v1 - v2) < 0) { ln = local - v2; dist = ln.Length(); ln = dist > 1e-6f ? ln / dist : normals[face]; }
            else { ln = normals[face]; dist = sep; }
            n = new AVec(ln.X * co - ln.Y * s, ln.X * s + ln.Y * co);
            gap = dist - r - poly.Radius;
            return true;
        }
        gap = 0; n = default;
        return false;
    }

    static AVec WorldPoint(Body b, AVec local) => WorldPoint(b.Position, b.Rotation, local);

    static AVec WorldPoint(AVec pos, float angle, AVec local)
    {
        if (local.X == 0 && local.Y == 0) return pos;
        var (s, c) = CourseMath.SinCos(angle);
        return pos + new AVec(local.X * c - local.Y * s, local.X * s + local.Y * c);
    }

    static AVec Cross(float w, AVec r) => new(-w * r.Y, w * r.X);
    static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;
}
