using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tidefolk.Engine;

public sealed partial class PhysicsWorld : IDisposable
{
    // ------------------------------------------------------------------ contacts

    enum EventKind : byte { Enter, Stay, Exit }

    struct PairRecord
    {
        public Collider a, b;   // a has the lower id
        public BodyLink? la, lb;
        public int genA, genB;
        public int seen;
        public bool trigger;
    }

    struct ContactEvent
    {
        public Collider a, b;
        public BodyLink? la, lb;
        public int genA, genB;
        public EventKind kind;
        public bool trigger;
    }

    void CollectContacts()
    {
        stepIndex++;
        eventCount = 0;
        var head = world.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            // Every fixture in this world is a collider's (its Tag), see RebuildShape.
            var ca = Unsafe.As<Collider>(fa.Tag);
            var cb = Unsafe.As<Collider>(fb.Tag);
            if (ca == null || cb == null) continue;
            bool trigger = fa.IsSensor || fb.IsSensor;
            var lo = ca.id < cb.id ? ca : cb;
            var hi = ca.id < cb.id ? cb : ca;
            var la = lo.link;
            var lb = hi.link;
            bool enter;
            int ri = lo.FindPair(hi.id);
            if (ri >= 0)
            {
                ref var r = ref records[ri];
                if (r.seen == stepIndex) continue;
                if (r.genA != lo.generation || r.genB != hi.generation || r.trigger != trigger || r.la != la || r.lb != lb)
                {
                    // The pair from an earlier life of one side (or a trigger turned solid) is over: a new one begins.
                    AddExit(ref r);
                    r.genA = lo.generation; r.genB = hi.generation; r.trigger = trigger; r.la = la; r.lb = lb;
                    enter = true;
                }
                else enter = false;
                r.seen = stepIndex;
            }
            else
            {
                if (recordCount == records.Length) Array.Resize(ref records, records.Length * 2);
                records[recordCount] = new PairRecord
                {
                    a = lo,
                    b = hi,
                    la = la,
                    lb = lb,
                    genA = lo.generation,
                    genB = hi.generation,
                    seen = stepIndex,
                    trigger = trigger,
                };
                lo.AddPair(hi.id, recordCount++);
                enter = true;
            }
            if ((la == null || la.receiverCount == 0) && (lb == null || lb.receiverCount == 0)) continue;
            ref var e = ref NewEvent();
            e.kind = enter ? EventKind.Enter : EventKind.Stay;
            e.trigger = trigger;
            e.a = lo; e.b = hi; e.la = la; e.lb = lb;
            e.genA = lo.generation; e.genB = hi.generation;
        }
        for (int i = recordCount - 1; i >= 0; i--)
        {
            if (records[i].seen == stepIndex) continue;
            AddExit(ref records[i]);
            RemoveRecord(i);
        }
    }

    ref ContactEvent NewEvent()
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        return ref events[eventCount++];
    }

    void AddExit(ref PairRecord r)
    {
        if ((r.la == null || r.la.receiverCount == 0) && (r.lb == null || r.lb.receiverCount == 0)) return;
        ref var e = ref NewEvent();
        e.kind = EventKind.Exit;
        e.trigger = r.trigger;
        e.a = r.a; e.b = r.b; e.la = r.la; e.lb = r.lb;
        e.genA = r.genA; e.genB = r.genB;
    }

    internal static AVec Velocity(BodyLink? l) => l == null || l.removed || !l.enabled ? default : l.body.LinearVelocity;

    void RemoveRecord(int i)
    {
        records[i].a.RemovePair(records[i].b.id);
        int last = recordCount - 1;
        if (i != last)
        {
            records[i] = records[last];
            records[i].a.SetPairSlot(records[i].b.id, i);
        }
        records[last] = default;
        recordCount--;
    }

    void Dispatch()
    {
        epochAtCollect = Collider.lifeEpoch;
        for (int i = 0; i < eventCount; i++)
        {
            Deliver(i, true);
            Deliver(i, false);
        }
        Array.Clear(events, 0, eventCount);
        eventCount = 0;
    }

    int epochAtCollect;

    /// <summary>Both colliders are still in the life the event was recorded in (nothing ended since, or not these two).</summary>
    bool Current(in ContactEvent e) => Collider.lifeEpoch == epochAtCollect || (e.a.generation == e.genA && e.b.generation == e.genB);

    void Deliver(int index, bool sideA)
    {
        ref var e = ref events[index];
        BodyLink? l;
        Collider me, other;
        if (sideA) { l = e.la; me = e.a; other = e.b; }
        else { l = e.lb; me = e.b; other = e.a; }
        if (l == null || l.receiverCount == 0) return;
        var kind = e.kind;
        if (kind == EventKind.Exit)
        {
            // Only a side still in the life that touched hears the exit.
            if (me.generation != (sideA ? e.genA : e.genB)) return;
        }
        else if (!Current(e)) return;
        var go = l.owner;
        if (!go.activeInHierarchy) return;
        bool trigger = e.trigger;
        if (!trigger) collision.Reset(me, other, kind == EventKind.Enter, kind != EventKind.Exit);
        var receivers = l.receivers;
        int count = l.receiverCount;
        for (int k = 0; k < count; k++)
        {
            var r = receivers[k];
            if (r.destroyed || !r.enabledSelf) continue;
            if (k > 0)
            {
                // An earlier hook may have ended the contact or switched this object off.
                if (!go.activeInHierarchy) return;
                if (kind != EventKind.Exit && !Current(e)) return;
            }
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: if (trigger) r.OnTriggerEnter(other); else r.OnCollisionEnter(collision); break;
                    case EventKind.Stay: if (trigger) r.OnTriggerStay(other); else r.OnCollisionStay(collision); break;
                    default: if (trigger) r.OnTriggerExit(other); else r.OnCollisionExit(collision); break;
                }
            }
            catch (Exception ex) { go.runtime.ReportException(ex, r.ToString()); }
        }
    }

    bool AcceptPair(Fixture a, Fixture b)
        => !Physics.HasIgnoredPairs || a.Tag is not Collider ca || b.Tag is not Collider cb || !Physics.IsIgnored(ca, cb);
}
