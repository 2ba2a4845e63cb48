/*
 * Answers ray, point and circle queries on the colliders of one scene, and tears its physics world
 * down. Each query first brings bodies that game code moved up to date, then puts its mask and
 * inputs in fields of the world and hands Aether a ready-made callback. The callbacks pass every
 * candidate through the same filter and leave their result in those fields, where the query reads
 * it back. Because the fields are shared, one query must finish before another begins. A ray that
 * crosses the board is answered as a point query, so only rays within the plane are cast.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

public sealed partial class PhysicsWorld : IDisposable
{
    // ------------------------------------------------------------------ queries

    /// <summary>Pushes transforms that game code moved since the last step into their bodies, so queries see them.</summary>
    void SyncMoved()
    {
        int stamp = ChangeStamp();
        // An unchanged stamp means no tracked change since the last query that looked, so the walk
        // over the bodies is skipped.
        if (stamp == syncSeen)
        {
            if (Verifying) VerifyUnchanged("query");
            return;
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var l = statics[i];
            if (l.enabled && l.MovedByGame()) Teleport(l);
        }
        var bodies = Live();
        for (int i = 0; i < bodies.Count; i++)
        {
            var l = bodies[i];
            if (l.enabled && l.MovedByGame()) Teleport(l);
        }
        // Stores the stamp read before the teleports: if the count moved during them, the next
        // query looks again.
        syncSeen = stamp;
    }

    bool Accept(Fixture f)
    {
        if (f.Tag is not Collider c || !c.participating || c.destroyed || !c.enabledSelf) return false;
        var go = c.owner!;
        // Tests the layer's bit in the mask: layer 3 with mask 8 gives 8 >> 3 = 1 and passes.
        if (!go.activeInHierarchy || ((queryMask >> (go.layer & 31)) & 1) == 0) return false;
        return !f.IsSensor || Physics.queriesHitTriggers;
    }

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (disposed) return false;
        var dir = ray.direction;
        float len = dir.Length();
        // The negated comparison refuses a NaN direction as well as a zero one.
        if (!(len > 0) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        SyncMoved();
        queryMask = layerMask;
        // The limit scales with the direction's length, so an unnormalized direction takes the
        // same branch.
        if (MathF.Abs(dir.Z) > 1e-6f * len)
        {
            // A ray through the board (a camera ray): the answer is whatever lies where it crosses z = 0.
            float t = -ray.origin.Z / dir.Z;
            if (t < 0) return false;
            // t counts lengths of dir, not world units: from z = -10 along (0, 0, 2), t is 5 and
            // the distance 10.
            float dist = t * len;
            if (dist > maxDistance) return false;
            var p = ray.origin + dir * t;
            var c = PointQuery(new AVec(p.X, p.Y));
            if (c == null) return false;
            hit.collider = c;
            hit.point = new Vector3(p.X, p.Y, 0);
            hit.normal = -dir / len;
            hit.distance = dist;
            return true;
        }
        float planeLen = MathF.Sqrt(dir.X * dir.X + dir.Y * dir.Y);
        if (!(planeLen > 0)) return false;
        // The cap keeps an infinite distance from producing infinite or NaN end points.
        float reach = MathF.Min(maxDistance, 1e5f);
        var p1 = new AVec(ray.origin.X, ray.origin.Y);
        var p2 = p1 + new AVec(dir.X / planeLen, dir.Y / planeLen) * reach;
        // A zero distance, or one lost to rounding, leaves no segment to cast.
        if (p1 == p2) return false;
        rayBest = null;
        rayBestFraction = float.MaxValue;
        world.RayCast(rayCallback, p1, p2);
        var best = rayBest;
        rayBest = null;
        if (best == null) return false;
        hit.collider = best;
        hit.point = new Vector3(rayBestPoint.X, rayBestPoint.Y, ray.origin.Z);
        hit.normal = new Vector3(rayBestNormal.X, rayBestNormal.Y, 0);
        // Aether's fraction runs along the cast segment: 0.25 of a reach of 20 is 5 units.
        hit.distance = rayBestFraction * reach;
        return true;
    }

    float RayHit(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accept(f)) return -1; // pass through, keep going
        if (fraction < rayBestFraction)
        {
            rayBestFraction = fraction;
            rayBest = (Collider)f.Tag;
            rayBestPoint = point;
            rayBestNormal = normal;
        }
        return fraction; // clip: only nearer hits are reported from here on
    }

    Collider? PointQuery(AVec p)
    {
        queryPoint = p;
        pointBest = null;
        pointBestArea = float.MaxValue;
        // The tiny box only gathers candidates; PointHit tests the exact point.
        var box = new AABB(p - new AVec(1e-4f), p + new AVec(1e-4f));
        world.QueryAABB(pointCallback, ref box);
        var best = pointBest;
        pointBest = null;
        return best;
    }

    bool PointHit(Fixture f)
    {
        // Returning true keeps the query going, so every overlapping candidate gets ranked.
        if (!Accept(f) || !f.TestPoint(ref queryPoint)) return true;
        var c = (Collider)f.Tag;
        // Where shapes overlap, a solid shape beats a trigger and the smaller (more specific) shape wins.
        float rank = c.area + (f.IsSensor ? 1e9f : 0);
        // A solid of area 50 beats a trigger of area 2, which ranks about 1e9; on a tie the first
        // reported stays.
        if (rank < pointBestArea) { pointBestArea = rank; pointBest = c; }
        return true;
    }

    internal Collider? OverlapPoint(Vector2 point, int layerMask)
    {
        if (disposed) return null;
        SyncMoved();
        queryMask = layerMask;
        return PointQuery(new AVec(point.X, point.Y));
    }

    internal int OverlapCircle(Vector2 point, float radius, Collider[] results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        // An empty array must stop here, since CircleHit writes before it checks for room. A zero
        // radius is allowed and a NaN one is not.
        if (disposed || results.Length == 0 || !(radius >= 0)) return 0;
        SyncMoved();
        queryMask = layerMask;
        queryPoint = new AVec(point.X, point.Y);
        queryRadius = radius;
        queryResults = results;
        queryCount = 0;
        var box = new AABB(queryPoint - new AVec(radius), queryPoint + new AVec(radius));
        world.QueryAABB(circleCallback, ref box);
        queryResults = null;
        return queryCount;
    }

    bool CircleHit(Fixture f)
    {
        if (!Accept(f) || !Overlaps(f, queryPoint, queryRadius)) return true;
        queryResults![queryCount++] = (Collider)f.Tag;
        // False ends the query once the array is full; results come in the order Aether reports
        // them, not by distance.
        return queryCount < queryResults.Length;
    }

    /// <summary>Exact test of a fixture against a circle (the broad-phase boxes are only candidates).</summary>
    static bool Overlaps(Fixture f, AVec center, float radius)
    {
        var body = f.Body;
        if (f.Shape is CircleShape circle)
        {
            var c = body.GetWorldPoint(circle.Position);
            float r = radius + circle.Radius;
            return Vector2.DistanceSquared(N(c), N(center)) <= r * r;
        }
        if (f.Shape is PolygonShape poly)
        {
            // Working in the body's frame lets vertices and normals be used as stored; a rigid
            // transform keeps distances.
            var q = N(body.GetLocalPoint(center));
            var v = poly.Vertices;
            var n = poly.Normals;
            bool inside = true;
            float best = float.MaxValue;
            for (int i = 0; i < v.Count; i++)
            {
                var a = N(v[i]);
                // Being in front of any one face puts the centre outside a convex polygon.
                if (Vector2.Dot(N(n[i]), q - a) > 0) inside = false;
                var ab = N(v[i + 1 < v.Count ? i + 1 : 0]) - a;
                // Nearest point on the edge: for (0,0) to (4,0) and q = (5,1), 1.25 clamps to 1
                // and the squared distance is 2. The floor avoids dividing by zero on a degenerate
                // edge.
                float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0, 1);
                float d = Vector2.DistanceSquared(a + ab * t, q);
                if (d < best) best = d;
            }
            // A small circle deep inside may be far from every edge, so the inside test is needed
            // too.
            return inside || best <= radius * radius;
        }
        return false;
    }

    static Vector2 N(AVec v) => new(v.X, v.Y);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Links are marked before the lists are emptied, so code still holding one sees that it is
        // out of the world.
        for (int i = 0; i < moving.Count; i++) { moving[i].removed = true; moving[i].enabled = false; }
        for (int i = 0; i < statics.Count; i++) { statics[i].removed = true; statics[i].enabled = false; }
        moving.Clear();
        statics.Clear();
        for (int i = 0; i < hinges.Count; i++) hinges[i].joint = null;
        hinges.Clear();
        for (int i = 0; i < recordCount; i++) records[i].a.pairCount = 0;
        Array.Clear(records, 0, recordCount);
        recordCount = 0;
        world.Clear();
    }
}
