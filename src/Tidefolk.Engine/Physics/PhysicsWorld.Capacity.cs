using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tidefolk.Engine;

public sealed partial class PhysicsWorld : IDisposable
{
    // ------------------------------------------------------------------ room

    /// <summary>
    /// Room given to an Aether world when it is made, so that play never grows its buffers (contacts, island and solver
    /// arrays, broad-phase tree, move and pair lists): about twice a full board's peak (docs/physics-capacity.md).
    /// <para>Room changes nothing Aether computes: a bigger array is the same array sooner, and spare tree nodes are
    /// handed out in the order the tree would have grown them.</para>
    /// </summary>
    internal static class AetherRoom
    {
        /// <summary>Contacts, live or pooled, a world holds from the start.</summary>
        public const int Contacts = 256;
        /// <summary>Bodies the island's arrays hold (all bodies in the world, pooled fruits included).</summary>
        public const int Bodies = 512;
        public const int Joints = 32;
        /// <summary>Broad-phase tree nodes (two per shape in play, less one).</summary>
        public const int TreeNodes = 256;
        /// <summary>Shapes moved in one step, and candidate pairs the broad phase reports in one step.</summary>
        public const int Moves = 128;
        public const int Pairs = 512;

        const BindingFlags Inst = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

        // Aether 2.2.0's private fields and members this reaches for. Each is looked up once; a version of Aether that
        // renamed one fails here, loudly, on the first world made (an engine test makes one).
        static readonly FieldInfo poolHead = Field(typeof(ContactManager), "_contactPoolList");
        static readonly FieldInfo contactNext = Field(typeof(Contact), "<Next>k__BackingField");
        static readonly ConstructorInfo contactMake = typeof(Contact).GetConstructor(Inst,
            [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)])
            ?? throw Missing("Contact(Fixture, int, Fixture, int)");
        static readonly FieldInfo islandSolver = Field(typeof(Island), "_contactSolver");
        static readonly FieldInfo islandContacts = Field(typeof(Island), "_contacts");
        [DynamicallyAccessedMembers(Fields)] static readonly Type broadPhaseType = typeof(DynamicTreeBroadPhase<FixtureProxy>);
        static readonly FieldInfo moveBuffer = Field(broadPhaseType, "_moveBuffer");
        static readonly FieldInfo moveCapacity = Field(broadPhaseType, "_moveCapacity");
        static readonly FieldInfo pairBuffer = Field(broadPhaseType, "_pairBuffer");
        static readonly FieldInfo pairCapacity = Field(broadPhaseType, "_pairCapacity");
        static readonly FieldInfo tree = Field(broadPhaseType, "_tree");
        [DynamicallyAccessedMembers(Fields)] static readonly Type treeType = typeof(DynamicTree<FixtureProxy>);
        static readonly FieldInfo treeNodes = Field(treeType, "_nodes");
        static readonly FieldInfo treeCapacity = Field(treeType, "_nodeCapacity");
        static readonly FieldInfo treeCount = Field(treeType, "_nodeCount");
        static readonly FieldInfo treeFree = Field(treeType, "_freeList");
        // A free node's next free node is kept in its parent field.
        static readonly FieldInfo nodeNext = NodeField("Parent");
        static readonly FieldInfo nodeHeight = NodeField("Height");

        const DynamicallyAccessedMemberTypes Fields = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

        static FieldInfo Field([DynamicallyAccessedMembers(Fields)] Type t, string name) => t.GetField(name, Inst) ?? throw Missing($"{t.Name}.{name}");

        // The tree's node type is internal to Aether: it is named here so that a trimmed build keeps its fields.
        [DynamicDependency(Fields, "nkast.Aether.Physics2D.Collision.TreeNode`1", "Aether.Physics2D")]
        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the node type's fields are kept by the dependency above")]
        static FieldInfo NodeField(string name)
        {
            var t = treeNodes.FieldType.GetElementType() ?? throw Missing("DynamicTree node type");
            return t.GetField(name, Inst) ?? throw Missing($"{t.Name}.{name}");
        }

        static InvalidOperationException Missing(string what) => new(
            $"Aether.Physics2D has no {what}: the physics world sizes Aether's buffers through it (written for Aether 2.2.0); check PhysicsWorld.Capacity.cs against this version");

        /// <summary>Runs the look-ups (a test calls this so that a changed Aether is noticed).</summary>
        public static void Check() { _ = nodeHeight; }

        /// <summary>Gives <paramref name="w"/> the room above. Whatever part of it the world already has
        /// is left as it is.</summary>
        public static void Give(AWorld w)
        {
            var cm = w.ContactManager;
            // Contacts: new ones wait in the manager's pool, as a destroyed contact would.
            var head = (Contact)poolHead.GetValue(cm)!;
            int have = cm.ContactCount + PoolCount(head);
            for (int i = have; i < Contacts; i++)
            {
                var c = (Contact)contactMake.Invoke([null, 0, null, 0]);
                contactNext.SetValue(c, head.Next);
                contactNext.SetValue(head, c);
            }
            // The island: bodies, contacts, joints (its own rule rounds these up).
            var island = w.Island;
            var contacts = (Contact[]?)islandContacts.GetValue(island);
            if (island.Bodies == null || island.Bodies.Length < Bodies || contacts == null || contacts.Length < Contacts)
                island.Reset(Math.Max(Bodies, island.Bodies?.Length ?? 0), Math.Max(Contacts, contacts?.Length ?? 0), Joints, cm);
            // The contact solver: one velocity and one position constraint per island contact.
            var solver = (ContactSolver)islandSolver.GetValue(island)!;
            int had = solver._velocityConstraints?.Length ?? 0;
            if (had < Contacts)
            {
                Array.Resize(ref solver._velocityConstraints, Contacts);
                Array.Resize(ref solver._positionConstraints, Contacts);
                for (int i = had; i < Contacts; i++)
                {
                    solver._velocityConstraints[i] = new ContactVelocityConstraint();
                    solver._positionConstraints[i] = new ContactPositionConstraint();
                }
            }
            // The broad phase: its two lists, then its tree.
            if (cm.BroadPhase.GetType() is var bt && !broadPhaseType.IsAssignableFrom(bt)) return; // a broad phase of our own choosing would size itself
            var bp = cm.BroadPhase;
            GrowBuffer(bp, moveBuffer, moveCapacity, Moves);
            GrowBuffer(bp, pairBuffer, pairCapacity, Pairs);
            GrowTree(tree.GetValue(bp)!, TreeNodes);
        }

        static int PoolCount(Contact head)
        {
            int n = 0;
            for (var c = head.Next; c != null && c != head; c = c.Next) n++;
            return n;
        }

        static void GrowBuffer(object owner, FieldInfo buffer, FieldInfo capacity, int room)
        {
            var a = (Array)buffer.GetValue(owner)!;
            if (a.Length >= room) return;
            // Entries past the count are never read: the copy keeps the ones in use where they were.
            var grown = Array.CreateInstanceFromArrayType(a.GetType(), room);
            Array.Copy(a, grown, a.Length);
            buffer.SetValue(owner, grown);
            capacity.SetValue(owner, room);
        }

        /// <summary>Adds spare nodes to a tree behind its free ones: ids old capacity, old capacity + 1, ... come after the
        /// free nodes it has, exactly the order it would hand them out in after growing by itself.</summary>
        static void GrowTree(object t, int room)
        {
            var nodes = (Array)treeNodes.GetValue(t)!;
            int old = nodes.Length;
            if (old >= room) return;
            if ((int)treeCapacity.GetValue(t)! != old) throw Missing("a tree node array as long as its capacity");
            var grown = Array.CreateInstanceFromArrayType(nodes.GetType(), room);
            Array.Copy(nodes, grown, old);
            for (int i = old; i < room; i++)
            {
                object n = grown.GetValue(i)!;
                nodeNext.SetValue(n, i + 1 < room ? i + 1 : -1);
                nodeHeight.SetValue(n, -1);
                grown.SetValue(n, i);
            }
            int free = (int)treeFree.GetValue(t)!;
            if (free < 0) treeFree.SetValue(t, old);
            else
            {
                // The last free node (its next is none) leads on to the new ones.
                int last = free, guard = 0;
                while (true)
                {
                    int next = (int)nodeNext.GetValue(grown.GetValue(last))!;
                    if (next < 0) break;
                    last = next;
                    if (++guard > old) throw Missing("a tree free list that ends");
                }
                object n = grown.GetValue(last)!;
                nodeNext.SetValue(n, old);
                grown.SetValue(n, last);
            }
            treeNodes.SetValue(t, grown);
            treeCapacity.SetValue(t, room);
        }

        /// <summary>What a world holds now: live and pooled contacts, island and solver lengths, tree nodes (capacity and
        /// in use), move and pair buffers (for tests and for measuring a game's peak).</summary>
        public static (int contacts, int pooled, int islandBodies, int islandContacts, int solver, int treeCapacity, int treeUsed, int moves, int pairs) Measure(AWorld w)
        {
            var cm = w.ContactManager;
            var island = w.Island;
            var bp = cm.BroadPhase;
            var t = tree.GetValue(bp)!;
            return (cm.ContactCount, PoolCount((Contact)poolHead.GetValue(cm)!), island.Bodies?.Length ?? 0,
                ((Contact[]?)islandContacts.GetValue(island))?.Length ?? 0,
                ((ContactSolver)islandSolver.GetValue(island)!)._velocityConstraints?.Length ?? 0,
                (int)treeCapacity.GetValue(t)!, (int)treeCount.GetValue(t)!,
                (int)moveCapacity.GetValue(bp)!, (int)pairCapacity.GetValue(bp)!);
        }
    }
}
