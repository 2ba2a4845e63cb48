using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefolk.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ jams

    // No contact hands on to the next step more impulse than the whole load (gravity plus the kinematic bodies'
    // acceleration, twice over) could press on it: a jammed ring of contacts keeps what warm starting gives it and lets
    // it all go when the ring opens. Watched while kinematic bodies move and for a while after (docs/physics-jams.md).

    /// <summary>The mass of every dynamic body in the step (the heaviest load a contact could carry).</summary>
    float loadMass;
    /// <summary>The fastest acceleration of any point of a moving kinematic body, in units/s², fading over a few steps
    /// (a move made once a frame shows its acceleration only at the frame's first step).</summary>
    float kinematicAccel;

    /// <summary>Seconds in which a measured acceleration fades to half (a few of the shake's fine steps).</summary>
    const float AccelHalfLife = 0.01f;
    /// <summary>Steps left to watch for held impulses: set while kinematic bodies move, counted down after.</summary>
    int jamWatchSteps;

    /// <summary>Steps a jam is watched for after the last kinematic move.</summary>
    const int JamWatchAfter = 240;
    /// <summary>How many times the whole load a contact may hand on to the next step.</summary>
    const float JamLoadFactor = 2f;

    /// <summary>Before the step, for each live body once its kinematic move has set its velocities: its part of the load
    /// (a dynamic body's mass) or of the kinematic acceleration (a moving kinematic body's fastest point).</summary>
    static void NoteLoad(BodyLink l, float dt, ref float mass, ref float accel, ref bool kinematicMoving)
    {
        var b = l.body;
        if (b.BodyType == BodyType.Dynamic) { mass += b.Mass; return; }
        if (b.BodyType != BodyType.Kinematic) return;
        var v = b.LinearVelocity;
        float w = b.AngularVelocity;
        if (l.movedThisStep || v != l.lastKinematicVelocity || w != l.lastKinematicSpin)
        {
            kinematicMoving = true;
            float reach = Reach(b);
            float a = ((v - l.lastKinematicVelocity).Length() + MathF.Abs(w - l.lastKinematicSpin) * reach) / dt + w * w * reach;
            if (a > accel) accel = a;
        }
        l.lastKinematicVelocity = v;
        l.lastKinematicSpin = w;
    }

    /// <summary>After every live body was noted: the step's load, its kinematic acceleration, and whether jams are
    /// watched.</summary>
    void LoadNoted(float dt, float mass, float accel, bool kinematicMoving)
    {
        loadMass = mass;
        kinematicAccel = MathF.Max(accel, kinematicAccel * CourseMath.Pow(0.5f, dt / AccelHalfLife));
        if (kinematicMoving) jamWatchSteps = JamWatchAfter;
        else if (jamWatchSteps > 0) jamWatchSteps--;
    }

    /// <summary>After an Aether step of <paramref name="h"/>: what each touching contact hands on to the next step is
    /// cut to the load's bound (friction with it, so it stays within its cone).</summary>
    void CapJammedImpulses(float h)
    {
        if (jamWatchSteps <= 0) return;
        float cap = JamLoadFactor * loadMass * (world.Gravity.Length() + kinematicAccel) * h;
        if (!(cap > 0)) return;
        var bodies = Live();
        for (int i = 0; i < bodies.Count; i++)
        {
            var l = bodies[i];
            if (!l.enabled || l.body.BodyType != BodyType.Dynamic) continue;
            for (var ce = l.body.ContactList; ce != null; ce = ce.Next)
                if (CapContact(ce.Contact, cap)) jamsCut++;
        }
    }

    static bool CapContact(Contact c, float cap)
    {
        if (!c.IsTouching) return false;
        ref var m = ref c.Manifold;
        float held = 0;
        for (int q = 0; q < m.PointCount; q++) held += m.Points[q].NormalImpulse;
        if (!(held > cap)) return false;
        float k = cap / held;
        for (int q = 0; q < m.PointCount; q++)
        {
            var p = m.Points[q];
            p.NormalImpulse *= k;
            p.TangentImpulse *= k;
            m.Points[q] = p;
        }
        return true;
    }

    /// <summary>Contacts whose held impulse was cut, counted over the world's life (a contact once per side).</summary>
    internal int jamsCut;
}
