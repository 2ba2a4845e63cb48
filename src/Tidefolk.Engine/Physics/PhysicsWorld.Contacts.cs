using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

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
        /// <summary>Aether contacts of the pair touching now (kept by the begin / end notifications).</summary>
        public int touching;
        /// <summary>Began since the last collection: its enter is still to be reported.</summary>
        public bool fresh;
        public bool trigger;
    }

    struct ContactEvent
    {
        public Collider a, b;
        public BodyLink? la, lb;
        public int genA, genB;
        /// <summary>Each side's layer as a mask bit, as the other side's listeners filter it.</summary>
        public int bitA, bitB;
        public EventKind kind;
        public bool trigger;
        /// <summary>A listener on that side's body hears the other side's layer (known when the event is recorded, so a
        /// side nobody listens on is passed over without looking at its body).</summary>
        public bool hearA, hearB;
    }

    // Touching pairs are kept from Aether's notifications: a pair is looked up only when it begins or ends touching,
    // and each step walks the touching pairs alone (not every contact Aether keeps for nearby shapes). An end and a new
    // begin between two collections (a shape rebuilt, a body's type changed) leave the pair touching, as it was.

    bool BeginTouch(Contact c)
    {
        var ca = c.FixtureA.Tag as Collider;
        var cb = c.FixtureB.Tag as Collider;
        if (ca == null || cb == null) return true;
        var lo = ca.id < cb.id ? ca : cb;
        var hi = ca.id < cb.id ? cb : ca;
        int ri = lo.FindPair(hi.id);
        if (ri >= 0) { records[ri].touching++; return true; }
        if (recordCount == records.Length) Array.Resize(ref records, records.Length * 2);
        records[recordCount] = new PairRecord
        {
            a = lo,
            b = hi,
            la = lo.link,
            lb = hi.link,
            genA = lo.generation,
            genB = hi.generation,
            touching = 1,
            fresh = true,
            trigger = c.FixtureA.IsSensor || c.FixtureB.IsSensor,
        };
        lo.AddPair(hi.id, recordCount++);
        return true;
    }

    void EndTouch(Contact c)
    {
        var ca = c.FixtureA.Tag as Collider;
        var cb = c.FixtureB.Tag as Collider;
        if (ca == null || cb == null) return;
        var lo = ca.id < cb.id ? ca : cb;
        var hi = ca.id < cb.id ? cb : ca;
        int ri = lo.FindPair(hi.id);
        if (ri >= 0 && records[ri].touching > 0) records[ri].touching--;
    }

    void CollectContacts()
    {
        stepIndex++;
        eventCount = 0;
        // Backwards, so that a removed pair's slot takes one already walked.
        for (int i = recordCount - 1; i >= 0; i--)
        {
            ref var r = ref records[i];
            if (r.touching <= 0)
            {
                if (!r.fresh) AddExit(ref r); // a pair that ended before it was ever reported never began
                RemoveRecord(i);
                continue;
            }
            var lo = r.a;
            var hi = r.b;
            bool trigger = lo.isTrigger || hi.isTrigger;
            var la = lo.link;
            var lb = hi.link;
            bool enter = r.fresh;
            if (!enter && (r.genA != lo.generation || r.genB != hi.generation || r.trigger != trigger || r.la != la || r.lb != lb))
            {
                // The pair from an earlier life of one side (or a trigger turned solid) is over: a new one begins.
                AddExit(ref r);
                enter = true;
            }
            if (enter) { r.genA = lo.generation; r.genB = hi.generation; r.trigger = trigger; r.la = la; r.lb = lb; }
            r.fresh = false;
            int bitA = LayerBit(lo), bitB = LayerBit(hi);
            bool hearA = Hears(la, bitB), hearB = Hears(lb, bitA);
            if (!hearA && !hearB) continue;
            ref var e = ref NewEvent();
            e.kind = enter ? EventKind.Enter : EventKind.Stay;
            e.trigger = trigger;
            e.a = lo; e.b = hi; e.la = la; e.lb = lb;
            e.genA = lo.generation; e.genB = hi.generation;
            e.bitA = bitA; e.bitB = bitB;
            e.hearA = hearA; e.hearB = hearB;
        }
    }

    ref ContactEvent NewEvent()
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        return ref events[eventCount++];
    }

    static int LayerBit(Collider c) => 1 << (c.builtLayer & 31);

    /// <summary>A listener on the body of one side hears contacts with the other side's layer.</summary>
    static bool Hears(BodyLink? l, int otherBit) => l != null && l.receiverCount != 0 && (l.listenMask & otherBit) != 0;

    void AddExit(ref PairRecord r)
    {
        int bitA = LayerBit(r.a), bitB = LayerBit(r.b);
        bool hearA = Hears(r.la, bitB), hearB = Hears(r.lb, bitA);
        if (!hearA && !hearB) return;
        ref var e = ref NewEvent();
        e.kind = EventKind.Exit;
        e.trigger = r.trigger;
        e.a = r.a; e.b = r.b; e.la = r.la; e.lb = r.lb;
        e.genA = r.genA; e.genB = r.genB;
        e.bitA = bitA; e.bitB = bitB;
        e.hearA = hearA; e.hearB = hearB;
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
        if (eventCount == 0) return;
        // The runtime's physics state is looked up once here, not at every delivery (the runtime lookup is not free).
        lives = EngineRuntime.Current.Physics;
        epochAtCollect = lives.lifeEpoch;
        for (int i = 0; i < eventCount; i++)
        {
            ref var e = ref events[i];
            if (e.hearA) Deliver(ref e, true);
            if (e.hearB) Deliver(ref e, false);
        }
        Array.Clear(events, 0, eventCount);
        eventCount = 0;
    }

    int epochAtCollect;
    /// <summary>Where collider lives are counted (the runtime's physics state, set by each dispatch).</summary>
    PhysicsSettings? lives;

    /// <summary>Both colliders are still in the life the event was recorded in (nothing ended since, or not these two).</summary>
    bool Current(in ContactEvent e) => lives!.lifeEpoch == epochAtCollect || (e.a.generation == e.genA && e.b.generation == e.genB);

    void Deliver(ref ContactEvent e, bool sideA)
    {
        BodyLink l;
        Collider me, other;
        int otherBit;
        // A side is delivered only if it hears the other (so it has a body with listeners).
        if (sideA) { l = e.la!; me = e.a; other = e.b; otherBit = e.bitB; }
        else { l = e.lb!; me = e.b; other = e.a; otherBit = e.bitA; }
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
        var layers = l.receiverLayers;
        int count = l.receiverCount;
        for (int k = 0; k < count; k++)
        {
            var r = receivers[k];
            if (r.destroyed || !r.enabledSelf || (layers[k] & otherBit) == 0) continue;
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
