using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

public sealed partial class PhysicsWorld : IDisposable
{
    // ------------------------------------------------------------------ step

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0)) return;
        // PreStep also measures the kinematic bodies' travel in the step, as it sets their velocities.
        float travel = PreStep(dt);
        // A kinematic body moving far in one step shoves a whole pile, and the solver passes such a push only a few
        // fruits deep per iteration: the step is solved in pieces of at most KinematicPiece of travel (docs/physics-jams.md).
        int pieces = travel > KinematicPiece ? Math.Min(MaxPieces, (int)MathF.Ceiling(travel / KinematicPiece)) : 1;
        // A shape that grew since the last step grows again in pieces of at most GrowPiece, with the solver between them,
        // so the push passes through its neighbours to the walls (docs/physics-growth.md).
        if (growthSeen > GrowPiece) pieces = Math.Max(pieces, Math.Min(MaxPieces, (int)MathF.Ceiling(growthSeen / GrowPiece)));
        float h = dt / pieces;
        for (int k = 0; k < pieces; k++)
        {
            if (growing.Count > 0) GrowShapes((k + 1f) / pieces);
            // A step in one piece has the travel measured already; pieces measure their own.
            ClampImpacts(h, pieces == 1 ? travel : KinematicTravel(h));
            if (travel > KinematicPiece || grewThisStep)
            {
                var it = new SolverIterations
                {
                    VelocityIterations = travel > KinematicPiece ? JoltVelocityIterations : Settings.VelocityIterations,
                    PositionIterations = grewThisStep ? GrowPositionIterations : Settings.PositionIterations,
                    TOIVelocityIterations = Settings.TOIVelocityIterations,
                    TOIPositionIterations = Settings.TOIPositionIterations,
                };
                world.Step(h, ref it);
            }
            else world.Step(h);
            aetherSteps++;
            CapJammedImpulses(h);
            SettleDeepImpacts();
        }
        growing.Clear();
        growthSeen = 0;
        grewThisStep = false;
        PostStep();
        CollectContacts();
        Dispatch();
    }

    const float KinematicPiece = 0.05f;

    /// <summary>Velocity iterations of a step in which the container jolts: its walls accelerate the whole load at about
    /// a hundred g, and the push must reach through a pile several fruits deep. Only shake steps pay for them.</summary>
    const int JoltVelocityIterations = 24;
    const int MaxPieces = 16;
    const float GrowPiece = 0.02f;

    readonly List<Collider> growing = new();
    /// <summary>Counts the walks of FindNested, each marking the transforms of the bodies it walks.</summary>
    int nestMarks;
    float growthSeen;
    bool grewThisStep;

    /// <summary>Position iterations of a step in which a shape grows: a small fruit pressed between a wall and a growing
    /// fruit several times its mass is pushed out by corrections alone. They stop once every overlap is within the slop.</summary>
    const int GrowPositionIterations = 60;

    /// <summary>After the game changed a shape's scale: a growth worth solving in pieces is noted (the shape keeps its
    /// new size until the step rebuilds it piece by piece), any other change is the solver's at once.</summary>
    void NoteGrowth(BodyLink l)
    {
        if (l.rb == null || l.body.BodyType != BodyType.Dynamic) { SolvedAsBuilt(l); return; }
        var list = l.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var from = c.solvedScale;
            var to = c.builtScale;
            if (from == to) continue;
            if (c.fixture == null || c.isTrigger || !(from.X > 0 && from.Y > 0) || to.X < from.X || to.Y < from.Y)
            {
                c.solvedScale = to;
                continue;
            }
            // The shape's size now, as a radius, times the share of it that is new.
            float grow = MathF.Sqrt(c.area / MathF.PI) * (1f - MathF.Min(from.X / to.X, from.Y / to.Y));
            grewThisStep = true;
            if (grow <= GrowPiece) { c.solvedScale = to; continue; }
            growing.Add(c);
            if (grow > growthSeen) growthSeen = grow;
        }
    }

    static void SolvedAsBuilt(BodyLink l)
    {
        var list = l.colliders;
        for (int i = 0; i < list.Count; i++) list[i].solvedScale = list[i].builtScale;
    }

    /// <summary>Builds each growing shape at the share <paramref name="t"/> of the way from the size the solver last saw
    /// to the size the game gave it (all of it at t = 1).</summary>
    void GrowShapes(float t)
    {
        for (int i = 0; i < growing.Count; i++)
        {
            var c = growing[i];
            var l = c.link;
            if (l == null || l.removed || c.fixture == null) continue;
            var to = c.builtScale;
            var s = c.transform.lossyScale;
            if (t < 1f)
            {
                var from = c.solvedScale;
                s = new Vector3(from.X + (s.X - from.X) * t, from.Y + (s.Y - from.Y) * t, s.Z);
            }
            RebuildShape(c, l, s);
            if (t < 1f) c.builtScale = to; // the game's size stays the one the shape is checked against
            else c.solvedScale = to;
            MassChanged(l);
            var p = l.body.Position;
            l.body.SetTransform(ref p, l.body.Rotation);
        }
    }

    /// <summary>Brings the world up to the scene before a step; returns the farthest any point of a kinematic body
    /// moves in it (as <see cref="KinematicTravel"/> measures it).</summary>
    float PreStep(float dt)
    {
        if (matrixSeen != Physics.matrixVersion) RefreshFilters();
        if (hinges.Count > 0) BuildPendingHinges();
        // Poses moved by game code, shapes rescaled, receivers added: none while nothing was changed since the last
        // time this pass looked (see the change tracking).
        int stamp = ChangeStamp();
        bool check = stamp != preStepSeen;
        if (!check && Verifying) VerifyUnchanged("step");
        var bodies = Live();
        if (check)
        {
            for (int i = 0; i < statics.Count; i++)
            {
                var l = statics[i];
                if (!l.enabled) continue;
                if (BodyLink.ChainVersion(l.transform) != l.version && l.MovedByGame()) Teleport(l);
                CheckColliders(l);
                l.RefreshReceivers();
            }
        }
        float mass = 0, accel = 0, travel = 0;
        bool kinematicMoving = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var l = bodies[i];
            if (!l.enabled) continue;
            if (check)
            {
                if (BodyLink.ChainVersion(l.transform) != l.version && l.MovedByGame()) Teleport(l);
                CheckColliders(l);
                NoteGrowth(l);
                l.RefreshReceivers();
            }
            var b = l.body;
            if (l.hasMovePos || l.hasMoveRot)
            {
                var tp = l.hasMovePos ? l.movePos : b.Position;
                float ta = l.hasMoveRot ? l.moveAngle : b.Rotation;
                l.hasMovePos = l.hasMoveRot = false;
                if (b.BodyType == BodyType.Kinematic)
                {
                    l.moveTargetPos = tp;
                    l.moveTargetAngle = ta;
                    l.moveStepsLeft = l.moveFromFrame ? StepsInFrame(dt) : 1;
                }
                else
                {
                    b.SetTransform(ref tp, ta);
                    l.pos = l.prevPos = tp;
                    l.angle = l.prevAngle = ta;
                }
            }
            if (l.moveStepsLeft > 0 && b.BodyType == BodyType.Kinematic)
            {
                l.savedVelocity = b.LinearVelocity;
                l.savedAngularVelocity = b.AngularVelocity;
                l.movedThisStep = true;
                // A kinematic body turns about its origin, so these velocities land exactly on the target after the
                // steps left.
                float span = l.moveStepsLeft * dt;
                b.LinearVelocity = (l.moveTargetPos - b.Position) * (1f / span);
                b.AngularVelocity = BodyLink.WrapAngle(l.moveTargetAngle - b.Rotation) / span;
                l.moveStepsLeft--;
            }
            l.preVelocity = b.LinearVelocity;
            NoteLoad(l, dt, ref mass, ref accel, ref kinematicMoving);
            if (b.BodyType == BodyType.Kinematic)
            {
                float t = Travel(b, dt);
                if (t > travel) travel = t;
            }
        }
        LoadNoted(dt, mass, accel, kinematicMoving);
        // What this pass did itself (a teleport, a shape built) needs no second look.
        if (check) preStepSeen = ChangeStamp() == stamp ? stamp : -1;
        return travel;
    }

    /// <summary>The fixed steps the frame being played runs (at least one). A kinematic move asked for by a tween in
    /// the frame is spread over them, so the body moves at its real speed in every step.</summary>
    static int StepsInFrame(float dt)
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt == null) return 1;
        return Math.Max(1, (int)MathF.Round(rt.Time.deltaTime / dt));
    }

    void Teleport(BodyLink l)
    {
        var t = l.transform;
        var p = t.position;
        var ap = new AVec(p.X, p.Y);
        float a = BodyLink.ZRadians(t.rotation);
        l.body.SetTransform(ref ap, a);
        l.body.Awake = true;
        l.moveStepsLeft = 0; // placed by game code: a move still under way from before is void
        l.movedByGame = false;
        l.pos = l.prevPos = l.writtenPos = ap;
        l.angle = l.prevAngle = l.writtenAngle = a;
        l.version = BodyLink.ChainVersion(t);
        l.Placed();
    }

    /// <summary>Rebuilds the shapes whose object changed scale (a grow animation) since they were built. The scale is
    /// measured on every step: a link's transform version also moves with pose write-backs, so it cannot tell.</summary>
    void CheckColliders(BodyLink l)
    {
        bool changed = false;
        var list = l.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.fixture != null && c.owner!.layer != c.builtLayer) ApplyFilter(c);
            var s = c.transform.lossyScale;
            if (c.shapeDirty || s.X != c.builtScale.X || s.Y != c.builtScale.Y)
            {
                RebuildShape(c, l);
                changed = true;
            }
        }
        if (changed)
        {
            MassChanged(l);
            var p = l.body.Position;
            l.body.SetTransform(ref p, l.body.Rotation); // refreshes the broad-phase boxes and finds new contacts
            l.body.Awake = true;
        }
    }

    void PostStep()
    {
        var bodies = Live();
        for (int i = 0; i < bodies.Count; i++)
        {
            var l = bodies[i];
            if (!l.enabled) continue;
            var b = l.body;
            if (l.movedThisStep)
            {
                l.movedThisStep = false;
                b.LinearVelocity = l.savedVelocity;
                b.AngularVelocity = l.savedAngularVelocity;
                // The move's last step lands on its target exactly, not on the target plus the integration's rounding.
                if (l.moveStepsLeft == 0 && (b.Position != l.moveTargetPos || b.Rotation != l.moveTargetAngle))
                {
                    var target = l.moveTargetPos;
                    b.SetTransform(ref target, l.moveTargetAngle);
                }
            }
            var p = b.Position;
            float a = b.Rotation;
            l.prevPos = l.pos; l.prevAngle = l.angle;
            l.pos = p; l.angle = a;
            // An interpolated body's transform shows the blend written each frame by Interpolate (its physics pose is
            // Rigidbody.position); any other body's transform takes the new pose now.
            if (l.rb!.interpolation == RigidbodyInterpolation.Interpolate) continue;
            if (p != l.writtenPos || a != l.writtenAngle || BodyLink.ChainVersion(l.transform) != l.version)
                l.WritePose(p, a);
        }
    }

    /// <summary>Marks the bodies that lie under another live body's object, after a re-parenting or a change of the
    /// live bodies (the only changes that move the answer). Parents come first: a body finds its parent marked.</summary>
    void FindNested(List<BodyLink> bodies)
    {
        int key = (watch?.parentChanges ?? 0) + liveRebuilds;
        if (key == nestedSeen) return;
        nestedSeen = key;
        int mark = ++nestMarks;
        for (int i = 0; i < bodies.Count; i++)
        {
            var l = bodies[i];
            l.transform.nestMark = mark;
            l.nested = false;
            for (var t = l.transform.parent; t != null && !l.nested; t = t.parent) l.nested = t.nestMark == mark;
        }
    }

    int nestedSeen = -1;

    internal void Interpolate(float alpha)
    {
        var bodies = Live();
        if (disposed) return;
        // Game code may have moved some of these since the step: those keep their pose and teleport at the next step.
        int stamp = ChangeStamp();
        bool check = stamp != interpolateSeen;
        if (!check && Verifying) VerifyUnchanged("frame");
        for (int i = 0; i < bodies.Count && check; i++)
        {
            var l = bodies[i];
            l.movedByGame = l.enabled && l.MovedByGame();
            // A shape takes this frame's scale now, so a frame with no step still collides at the size it draws.
            if (l.enabled) CheckColliders(l);
        }
        if (check)
        {
            interpolateSeen = ChangeStamp() == stamp ? stamp : -1;
            FindNested(bodies);
        }
        // Without a check each body keeps what the last one found: a move of game code that no step has taken in yet
        // is still waiting (a teleport clears it). Only a body under another body's object can then find its transform
        // changed: by the write of that body's pose.
        for (int i = 0; i < bodies.Count; i++)
        {
            var l = bodies[i];
            if (!l.enabled || l.movedByGame) continue;
            bool look = check || l.nested;
            if (l.rb!.interpolation == RigidbodyInterpolation.Interpolate)
            {
                var p = l.prevPos + (l.pos - l.prevPos) * alpha;
                float a = l.prevAngle + (l.angle - l.prevAngle) * alpha;
                if (p != l.writtenPos || a != l.writtenAngle || (look && BodyLink.ChainVersion(l.transform) != l.version)) l.WritePose(p, a);
            }
            else if (look && BodyLink.ChainVersion(l.transform) != l.version)
                l.WritePose(l.pos, l.angle); // a parent was drawn at its blended pose: keep this body where physics has it
        }
    }
}
