using System.Reflection;
using nkast.Aether.Physics2D.Collision;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Room made when the simulation is created, for as many pairs, records and broad-phase entries as
/// the busiest level holds at once, so that a level's first minutes do not grow them one doubling at
/// a time in play. Only room and spare records: what is reported, and in which order, is as before.
/// </summary>
internal sealed partial class PhysicsScene
{
    // Enough for the busiest level's contact and trigger pairs at once (an arena of some 200 colliders:
    // about 220 pairs heard, 600 trigger pairs).
    private const int PairsAhead = 256, TriggerPairsAhead = 640, ContactsAhead = 64;

    // The solver's broad-phase tree: two nodes for each fixture piece (its leaf and a branch); the
    // arena's 200 colliders take some 900. Its moved-proxy and pair buffers likewise.
    private const int TreeNodesAhead = 2048, MovedAhead = 512, BroadPhasePairsAhead = 1024;

    private void ReserveRecords()
    {
        _pairByKey.EnsureCapacity(PairsAhead);
        _pairs.Capacity = PairsAhead;
        _newPairs.Capacity = PairsAhead;
        _events.Capacity = PairsAhead;
        _dispatching.Capacity = PairsAhead;
        _removedEnds.Capacity = PairsAhead / 4;
        _delivered.Capacity = ContactsAhead * 2;
        for (int i = 0; i < PairsAhead; i++) _sparePairs.Push(new Pair());
        for (int i = 0; i < ContactsAhead * 2; i++) _freeContacts.Push(new Contact());
        // A pair's points: one or two per touching piece.
        for (int length = 1; length <= 2; length++)
        {
            var free = _freePoints[length] = new Stack<ContactPoint[]>(ContactsAhead * 2);
            for (int i = 0; i < ContactsAhead; i++) free.Push(new ContactPoint[length]);
        }
        _triggerContacts.Capacity = TriggerPairsAhead;
        _triggerByKey.EnsureCapacity(TriggerPairsAhead);
        for (int i = 0; i < TriggerPairsAhead; i++) _spareTriggerContacts.Push(new TriggerContact());
        _singleShapeCopies.EnsureCapacity(PairsAhead);
        BroadPhaseRoom.Make(World.ContactManager.BroadPhase);
    }

    /// <summary>
    /// The solver's broad phase grown ahead. Its tree has no capacity to ask for, so the node array of
    /// the empty tree is replaced by a longer one laid out as the tree's own growth lays out new nodes
    /// (every node free, each naming the next), so it hands out the same node numbers in the same order
    /// as if it had grown: pairs are found in the same order. A library whose insides differ from these
    /// is left to grow as it does.
    /// </summary>
    internal static class BroadPhaseRoom
    {
        private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        private const int NoNode = -1;

        public static void Make(IBroadPhase broadPhase)
        {
            try
            {
                var phaseType = FieldOwner(broadPhase.GetType(), "_tree");
                if (phaseType == null) return;
                var tree = phaseType.GetField("_tree", Inside)!.GetValue(broadPhase);
                if (tree != null) GrowTree(tree);
                GrowBuffer(broadPhase, phaseType, "_moveBuffer", "_moveCapacity", "_moveCount", MovedAhead);
                GrowBuffer(broadPhase, phaseType, "_pairBuffer", "_pairCapacity", "_pairCount", BroadPhasePairsAhead);
            }
            catch (Exception e) when (e is MemberAccessException or ArgumentException or InvalidCastException or TargetException)
            {
                // A library built otherwise: the room is only a saving.
            }
        }

        private static void GrowTree(object tree)
        {
            var t = tree.GetType();
            var nodesField = t.GetField("_nodes", Inside);
            var capacity = t.GetField("_nodeCapacity", Inside);
            var count = t.GetField("_nodeCount", Inside);
            var free = t.GetField("_freeList", Inside);
            if (nodesField == null || capacity == null || count == null || free == null) return;
            if ((int)count.GetValue(tree)! != 0 || (int)free.GetValue(tree)! != 0) return;
            if (nodesField.GetValue(tree) is not Array old || old.Length >= TreeNodesAhead) return;
            var nodeType = old.GetType().GetElementType()!;
            var next = nodeType.GetField("Parent", Inside);
            var height = nodeType.GetField("Height", Inside);
            if (next == null || height == null || !LaidOutAsGrown(old, next, height)) return;
            var nodes = Array.CreateInstance(nodeType, TreeNodesAhead);
            // One boxed node, changed and copied into each place in turn.
            object node = Activator.CreateInstance(nodeType)!;
            height.SetValue(node, -1);
            for (int i = 0; i < TreeNodesAhead; i++)
            {
                next.SetValue(node, i < TreeNodesAhead - 1 ? i + 1 : NoNode);
                nodes.SetValue(node, i);
            }
            nodesField.SetValue(tree, nodes);
            capacity.SetValue(tree, TreeNodesAhead);
        }

        // The empty tree's nodes as it made them: all free, in a chain from the first to the last.
        private static bool LaidOutAsGrown(Array nodes, FieldInfo next, FieldInfo height)
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                object node = nodes.GetValue(i)!;
                if ((int)next.GetValue(node)! != (i < nodes.Length - 1 ? i + 1 : NoNode) || (int)height.GetValue(node)! != -1) return false;
            }
            return true;
        }

        // A buffer the broad phase doubles when full: a longer one holding what it holds.
        private static void GrowBuffer(object owner, Type type, string buffer, string capacityName, string countName, int ahead)
        {
            var field = type.GetField(buffer, Inside);
            var capacity = type.GetField(capacityName, Inside);
            var count = type.GetField(countName, Inside);
            if (field == null || capacity == null || count == null || field.GetValue(owner) is not Array old || old.Length >= ahead) return;
            if ((int)capacity.GetValue(owner)! != old.Length) return;
            var grown = Array.CreateInstance(old.GetType().GetElementType()!, ahead);
            Array.Copy(old, grown, (int)count.GetValue(owner)!);
            field.SetValue(owner, grown);
            capacity.SetValue(owner, ahead);
        }

        private static Type? FieldOwner(Type? type, string name)
        {
            for (; type != null; type = type.BaseType)
                if (type.GetField(name, Inside | BindingFlags.DeclaredOnly) != null) return type;
            return null;
        }
    }
}
