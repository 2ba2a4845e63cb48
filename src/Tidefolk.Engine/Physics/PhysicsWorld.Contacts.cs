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
        // The pair's report of the last collection, delivered from here (an enter or a stay; an exit is copied out,
        // as its record goes): its kind, each side's layer as a mask bit, which sides have a hook that hears it, and
        // its place in the delivery order while that collection's step is the current one.
        public EventKind kind;
        public bool hearA, hearB;
        public int bitA, bitB;
        public int reportStep, reportAt;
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
        reportCount = 0;
        exitCount = 0;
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
            var kind = enter ? EventKind.Enter : EventKind.Stay;
            int hook = HookIndex(kind, trigger);
            bool hearA = Hears(la, bitB, hook), hearB = Hears(lb, bitA, hook);
            if (!hearA && !hearB) continue;
            r.kind = kind;
            r.bitA = bitA; r.bitB = bitB;
            r.hearA = hearA; r.hearB = hearB;
            r.reportStep = stepIndex;
            r.reportAt = reportCount;
            Report(i);
        }
    }

    // The delivery order of the last collection: a record's slot, or the complement of an exit's index.
    int[] reports = new int[512];
    int reportCount;
    PairRecord[] exits = new PairRecord[512]; // exits, copied from their records as these go
    int exitCount;

    void Report(int entry)
    {
        if (reportCount == reports.Length) Array.Resize(ref reports, reports.Length * 2);
        reports[reportCount++] = entry;
    }

    static int LayerBit(Collider c) => 1 << (c.builtLayer & 31);

    static int HookIndex(EventKind kind, bool trigger) => (int)kind + (trigger ? 3 : 0);

    /// <summary>A receiver on the body of one side has the hook and hears contacts with the other side's layer.</summary>
    static bool Hears(BodyLink? l, int otherBit, int hook) => l != null && (l.hookLayers[hook] & otherBit) != 0;

    void AddExit(ref PairRecord r)
    {
        int bitA = LayerBit(r.a), bitB = LayerBit(r.b);
        int hook = HookIndex(EventKind.Exit, r.trigger);
        bool hearA = Hears(r.la, bitB, hook), hearB = Hears(r.lb, bitA, hook);
        if (!hearA && !hearB) return;
        if (exitCount == exits.Length) Array.Resize(ref exits, exits.Length * 2);
        ref var e = ref exits[exitCount];
        e = r;
        e.kind = EventKind.Exit;
        e.bitA = bitA; e.bitB = bitB;
        e.hearA = hearA; e.hearB = hearB;
        Report(~exitCount++);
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
            // A pair already walked and reported moves: its place in the delivery order follows it.
            if (records[i].reportStep == stepIndex) reports[records[i].reportAt] = i;
        }
        records[last] = default;
        recordCount--;
    }

    void Dispatch()
    {
        if (reportCount == 0) return;
        // The runtime's physics state is looked up once here, not at every delivery (the runtime lookup is not free).
        lives = EngineRuntime.Current.Physics;
        epochAtCollect = lives.lifeEpoch;
        // A hook neither moves nor removes records (only the collection does; an end of touching only counts down), so
        // each report is read from its record as the collection left it.
        for (int i = 0; i < reportCount && !disposed; i++)
        {
            int at = reports[i];
            ref var r = ref at >= 0 ? ref records[at] : ref exits[~at];
            if (r.hearA) Deliver(ref r, true);
            if (r.hearB) Deliver(ref r, false);
        }
        Array.Clear(exits, 0, exitCount);
        exitCount = 0;
        reportCount = 0;
    }

    int epochAtCollect;
    /// <summary>Where collider lives are counted (the runtime's physics state, set by each dispatch).</summary>
    PhysicsSettings? lives;

    /// <summary>Both colliders are still in the life the report was collected in (nothing ended since, or not these two).</summary>
    bool Current(in PairRecord r) => lives!.lifeEpoch == epochAtCollect || (r.a.generation == r.genA && r.b.generation == r.genB);

    /// <summary>Delivers one side of a report to the receivers on that side's body that have the hook and hear the
    /// other side's layer. An exit reaches only a side still in the life that touched; an enter or a stay only while
    /// both sides are.</summary>
    void Deliver(ref PairRecord e, bool sideA)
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
            if (me.generation != (sideA ? e.genA : e.genB)) return;
        }
        else if (!Current(e)) return;
        var go = l.owner;
        if (!go.activeInHierarchy) return;
        bool trigger = e.trigger;
        if (!trigger) collision.Reset(me, other, kind == EventKind.Enter, kind != EventKind.Exit);
        var receivers = l.receivers;
        var layers = l.receiverLayers;
        int hook = HookIndex(kind, trigger);
        int count = l.receiverCount;
        bool first = true;
        for (int k = 0; k < count; k++)
        {
            var r = receivers[k];
            if ((layers[k * ContactHooks.Count + hook] & otherBit) == 0 || r.destroyed || !r.enabledSelf) continue;
            if (!first)
            {
                // An earlier hook may have ended the contact or switched this object off.
                if (!go.activeInHierarchy) return;
                if (kind != EventKind.Exit && !Current(e)) return;
            }
            first = false;
            Call(r, kind, trigger, other);
        }
    }

    /// <summary>Runs one receiver's hook; what it throws is reported, and the delivery goes on.</summary>
    void Call(Component r, EventKind kind, bool trigger, Collider other)
    {
        try
        {
            switch (kind)
            {
                case EventKind.Enter: if (trigger) r.OnTriggerEnter(other); else r.OnCollisionEnter(collision); break;
                case EventKind.Stay: if (trigger) r.OnTriggerStay(other); else r.OnCollisionStay(collision); break;
                default: if (trigger) r.OnTriggerExit(other); else r.OnCollisionExit(collision); break;
            }
        }
        catch (Exception ex) { r.owner!.runtime.ReportException(ex, r.ToString()); } // a receiver keeps its object
    }

    bool AcceptPair(Fixture a, Fixture b)
        => !Physics.HasIgnoredPairs || a.Tag is not Collider ca || b.Tag is not Collider cb || !Physics.IsIgnored(ca, cb);
}
