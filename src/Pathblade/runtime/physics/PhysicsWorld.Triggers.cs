using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Two colliders overlapping in a step, at least one a trigger; the key orders and identifies the pair.</summary>
    struct TriggerPair
    {
        public long Key;
        public Collider A;
        public Collider B;
    }

    struct TriggerEvent
    {
        public Hook Hook;
        public Collider A;
        public Collider B;
    }

    // A cached comparison sorts without allocating (a comparer struct would be boxed by the sort).
    static readonly Comparison<TriggerPair> PairOrder = (x, y) => x.Key.CompareTo(y.Key);

    TriggerPair[] currentPairs = new TriggerPair[32];
    TriggerPair[] previousPairs = new TriggerPair[32];
    TriggerEvent[] triggerEvents = new TriggerEvent[32];
    int currentPairCount;
    int previousPairCount;

    /// <summary>
    /// Finds what overlaps each trigger after the step and reports enter (first step of overlap), stay (each later
    /// step) and leave (first step without, which includes a collider that was switched off or destroyed since).
    /// </summary>
    void ReportTriggers()
    {
        currentPairCount = 0;
        for (int i = 0; i < triggers.Count; i++) GatherOverlaps(triggers[i]);
        currentPairs.AsSpan(0, currentPairCount).Sort(PairOrder);
        int events = DiffPairs();
        int stale = previousPairCount;
        (currentPairs, previousPairs) = (previousPairs, currentPairs);
        previousPairCount = currentPairCount;
        // The last step's pairs are done with; keep no references to colliders that may be gone.
        Array.Clear(currentPairs, 0, stale);
        for (int i = 0; i < events; i++)
        {
            ref var e = ref triggerEvents[i];
            Tell(e.A, e.Hook, e.B);
            Tell(e.B, e.Hook, e.A);
            e = default;
        }
    }

    void GatherOverlaps(Collider trigger)
    {
        var body = trigger.attached;
        if (body != null && !body.DetectCollisions) return;
        var shape = trigger.shape!;
        var own = trigger.ownBody!;
        var box = shape.WorldBoundingBox;
        sink.Count = 0;
        world.DynamicTree.Query(ref sink, in box);
        var tq = own.Orientation;
        var tp = own.Position;
        for (int k = 0; k < sink.Count; k++)
        {
            if (sink.Items[k] is not IColliderShape cs) continue;
            var other = cs.Collider;
            if (other == trigger) continue;
            // A pair of triggers is found from both sides; the one with the smaller id records it.
            if (other.builtSettings.IsTrigger && other.id < trigger.id) continue;
            var otherBody = other.attached;
            if (otherBody == null && body == null) continue;
            if (otherBody == body) continue;
            if (otherBody != null && !otherBody.DetectCollisions) continue;
            if (!runtime.Project.LayersCollide(trigger.owner!.Layer, other.owner!.Layer)) continue;
            var os = (RigidBodyShape)sink.Items[k];
            var ob = os.RigidBody;
            var oq = ob.Orientation;
            var op = ob.Position;
            if (!NarrowPhase.Overlap(in shape, in os, in tq, in oq, in tp, in op)) continue;
            AddPair(trigger, other);
        }
        Array.Clear(sink.Items, 0, sink.Count);
    }

    void AddPair(Collider x, Collider y)
    {
        if (currentPairCount == currentPairs.Length) Array.Resize(ref currentPairs, currentPairs.Length * 2);
        var (a, b) = x.id < y.id ? (x, y) : (y, x);
        currentPairs[currentPairCount++] = new TriggerPair { Key = ((long)a.id << 32) | (uint)b.id, A = a, B = b };
    }

    /// <summary>Walks this step's and the last step's sorted pairs together and lists the calls to make.</summary>
    int DiffPairs()
    {
        int n = 0, i = 0, j = 0;
        while (i < currentPairCount || j < previousPairCount)
        {
            if (j >= previousPairCount || (i < currentPairCount && currentPairs[i].Key < previousPairs[j].Key))
            {
                AddEvent(ref n, Hook.TriggerEnter, currentPairs[i]);
                i++;
            }
            else if (i >= currentPairCount || previousPairs[j].Key < currentPairs[i].Key)
            {
                AddEvent(ref n, Hook.TriggerLeave, previousPairs[j]);
                j++;
            }
            else
            {
                AddEvent(ref n, Hook.TriggerStay, currentPairs[i]);
                i++;
                j++;
            }
        }
        return n;
    }

    void AddEvent(ref int n, Hook hook, in TriggerPair p)
    {
        if (n == triggerEvents.Length) Array.Resize(ref triggerEvents, triggerEvents.Length * 2);
        triggerEvents[n++] = new TriggerEvent { Hook = hook, A = p.A, B = p.B };
    }

    /// <summary>Calls the hook on every component of the collider's object that listens to trigger contacts.</summary>
    void Tell(Collider receiver, Hook hook, Collider other)
    {
        var o = receiver.owner;
        if (o == null) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookMask.Triggers) != 0) runtime.CallTrigger(c, hook, other);
        }
    }
}
