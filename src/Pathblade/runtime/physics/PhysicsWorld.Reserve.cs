using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JArbiter = Jitter2.Dynamics.Arbiter;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pathblade.Runtime.Physics;

/// <summary>
/// The engine grows its pools, tables and scratch buffers the first time play needs them: a new pair of touching
/// things, an island of bodies splitting, a deep overlap, a contact found by contact prediction. Left alone, that
/// happens in the middle of a level, a few hundred bytes at a time and once 35 KB. So before the first step after
/// bodies were added (a scene load, a spawn), room is made for as many as the world then holds. The engine has no
/// public way to reserve some of these, so those are reached by name; if a later engine renames them nothing
/// breaks, the room is simply not made (and the allocation tests say so).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Touching pairs the world has room for without growing: this many, plus more per moving body.</summary>
    const int RoomContacts = 64, RoomContactsPerBody = 8;

    /// <summary>Islands (groups of touching moving bodies) kept ready: this many, plus one per moving body.</summary>
    const int RoomIslands = 16;

    /// <summary>Bodies an island has room for before its set grows (a stack of crates, a crowd shoulder to shoulder).</summary>
    const int RoomIslandBodies = 16;

    /// <summary>Things a moving body touches at once; level pieces get room for one per moving body, within limits.</summary>
    const int RoomMovingBodyContacts = 8, RoomStaticContactsMin = 4, RoomStaticContactsMax = 32;

    /// <summary>Hits one contact-prediction query has room for; the engine makes one query per fast shape.</summary>
    const int RoomPredictionHits = 8;

    const BindingFlags Hidden = BindingFlags.Instance | BindingFlags.NonPublic;
    static readonly FieldInfo? bodyContacts = typeof(JBody).GetField("InternalContacts", Hidden);
    static readonly FieldInfo? bodyConnections = typeof(JBody).GetField("InternalConnections", Hidden);
    static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Hidden);
    static readonly FieldInfo? islandPool = typeof(World).GetField("islandPool", Hidden);
    static readonly FieldInfo? ccdQueries = typeof(World).GetField("ccdQueries", Hidden);
    static readonly string[] worldScratch =
    {
        "ccdContacts", "ccdPairs", "ccdShapes", "ccdQueries", "ccdBodies", "ccdBodySet",
        "dispatchArbiters", "retiredArbiters", "inactivateIslands", "handleToIsland", "brokenArbiters", "deferredArbiters",
    };

    static readonly FieldInfo? treeNodes = typeof(DynamicTree).GetField("nodes", Hidden);
    static readonly FieldInfo? treeFreeNodes = typeof(DynamicTree).GetField("freeNodes", Hidden);
    static readonly FieldInfo? treeSearch = typeof(DynamicTree).GetField("priorityQueue", Hidden);
    /// <summary>Broad-phase nodes the tree's scratch space has room for, and the colliders there were then.</summary>
    int treeRoomFor, treeRoomColliders;

    [ThreadStatic] static bool threadWarmed;

    /// <summary>Bodies or colliders were added since room was last made.</summary>
    bool roomWanted = true;
    /// <summary>The number of moving bodies room was made for; -1 before the first time.</summary>
    int roomForMoving = -1;
    // The engine's list of contact-prediction queries, and how many of them have been given room.
    ICollection? predictionQueries;
    int predictionQueriesWithRoom;

    /// <summary>
    /// The engine keeps some scratch space per thread (and a table or two per process), made on first use: the
    /// solver for deep overlaps, the queues that split islands, the stack of tree queries. A throwaway world
    /// exercises them once on this thread.
    /// </summary>
    static void WarmThread()
    {
        if (threadWarmed) return;
        threadWarmed = true;
        // Made on first use otherwise: the table of points of the first face contact, and the comparers that the
        // first collider switched off (a sword put away) uses to find itself in its body's lists.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<RigidBodyShape>.Default;
        var a = SupportPrimitives.CreateSphere(1f);
        var b = SupportPrimitives.CreateSphere(1f);
        var identity = JQuaternion.Identity;
        var near = new JVector(0.25f, 0f, 0f);
        NarrowPhase.Collision(in a, in b, in identity, in near, out _, out _, out _, out _);
        NarrowPhase.MprEpa(in a, in b, in identity, in near, out _, out _, out _, out _);

        using var scratch = new World();
        const int chain = 32;
        var links = new JBody[chain];
        var joints = new BallSocket[chain - 1];
        for (int i = 0; i < chain; i++)
        {
            links[i] = scratch.CreateRigidBody();
            links[i].AddShape(new SphereShape(0.5f));
            links[i].Position = new JVector(i * 2f, 0f, 0f);
            links[i].AffectedByGravity = false;
        }
        for (int i = 0; i + 1 < chain; i++)
        {
            joints[i] = scratch.CreateConstraint<BallSocket>(links[i], links[i + 1]);
            joints[i].Initialize(new JVector(i * 2f + 1f, 0f, 0f));
        }
        // A fast box dropped onto a floor: contact prediction, a new touching pair with a face of contact points,
        // and the pair broken again.
        var floor = scratch.CreateRigidBody();
        floor.AddShape(new BoxShape(20f, 1f, 20f));
        floor.Position = new JVector(0f, -10f, 0f);
        floor.MotionType = Jitter2.Dynamics.MotionType.Static;
        var ball = scratch.CreateRigidBody();
        ball.AddShape(new BoxShape(0.5f));
        ball.Position = new JVector(0f, -8f, 0f);
        ball.Velocity = new JVector(0f, -60f, 0f);
        ball.EnableCcd = true;
        for (int i = 0; i < 10; i++) scratch.Step(0.02f, false);
        ball.Position = new JVector(0f, 10f, 0f);
        scratch.Step(0.02f, false);
        // Cutting the chain in the middle splits its island: the search walks half the chain on each side.
        scratch.Remove(joints[chain / 2]);
        scratch.Step(0.02f, false);
        var box = new JBoundingBox(new JVector(-1f), new JVector(1f));
        var sink = new ProxySink { Items = new IDynamicTreeProxy[4] };
        scratch.DynamicTree.Query(ref sink, in box);
    }

    /// <summary>Before a step: makes room when moving bodies were added beyond what room was made for.</summary>
    void MakeRoomIfWanted()
    {
        if (!roomWanted) return;
        roomWanted = false;
        MakeTreeRoom();
        int moving = bodies.Count;
        if (moving <= roomForMoving) return;
        roomForMoving = moving;
        MakeRoom(moving);
    }

    void MakeRoom(int moving)
    {
        // Touching pairs: rent arbiters from the engine's pool and give them straight back. The pool and the shards
        // of the contact table keep the size they reached.
        int contacts = RoomContacts + RoomContactsPerBody * moving;
        var nullBody = world.NullBody;
        var rented = new JArbiter[contacts];
        for (int i = 0; i < contacts; i++)
            world.GetOrCreateArbiter(ulong.MaxValue - (ulong)(2 * i), ulong.MaxValue - (ulong)(2 * i + 1), nullBody, nullBody, out rented[i]);
        for (int i = 0; i < contacts; i++) world.Remove(rented[i]);

        // Islands: a new body takes one from the pool and gives it back when it is removed.
        int islands = RoomIslands + moving;
        var temporary = new JBody[islands];
        for (int i = 0; i < islands; i++) temporary[i] = world.CreateRigidBody();
        for (int i = 0; i < islands; i++) world.Remove(temporary[i]);
        var pool = islandPool?.GetValue(world);
        // Islands that merge go back to the pool: it may come to hold every one of them.
        if (pool is ICollection kept) EnsureCapacity(pool, kept.Count + moving + RoomIslands);
        if (islandBodies != null)
        {
            if (pool is IEnumerable waiting)
                foreach (var island in waiting) EnsureCapacity(islandBodies.GetValue(island), RoomIslandBodies);
            foreach (var island in world.Islands) EnsureCapacity(islandBodies.GetValue(island), RoomIslandBodies);
        }

        // Level pieces: the ground under a crowd touches every one of them.
        int staticContacts = Math.Clamp(moving, RoomStaticContactsMin, RoomStaticContactsMax);
        for (int i = 0; i < colliders.Count; i++)
        {
            var own = colliders[i].ownBody;
            if (own != null && !colliders[i].builtSettings.IsTrigger) EnsureCapacity(bodyContacts?.GetValue(own), staticContacts);
        }

        foreach (var name in worldScratch) EnsureCapacity(typeof(World).GetField(name, Hidden)?.GetValue(world), contacts);
        predictionQueries ??= ccdQueries?.GetValue(world) as ICollection;
    }

    /// <summary>
    /// The broad phase's scratch space for as many nodes as it has: the nodes that shapes taken off (a sword put away)
    /// leave behind for the next shape, and the queue its search for a shape's best place uses, which now and then
    /// walks most of the tree (64 KB at once in a level of 2,000 boxes).
    /// </summary>
    void MakeTreeRoom()
    {
        // A collider switched off and on again (a sword put away and drawn) brings no new nodes: nothing to ask.
        if (colliders.Count <= treeRoomColliders) return;
        treeRoomColliders = colliders.Count;
        if (treeNodes?.GetValue(world.DynamicTree) is not Array nodes || nodes.Length <= treeRoomFor) return;
        treeRoomFor = nodes.Length;
        EnsureCapacity(treeFreeNodes?.GetValue(world.DynamicTree), nodes.Length);
        EnsureCapacity(treeSearch?.GetValue(world.DynamicTree), nodes.Length);
    }

    /// <summary>
    /// The engine makes one contact-prediction query per fast shape in a step, each with its own list of hits; new
    /// queries (the first step, a spawned body) are given room right after the step that made them.
    /// </summary>
    void MakePredictionRoom()
    {
        var queries = predictionQueries;
        if (queries == null || queries.Count == predictionQueriesWithRoom) return;
        int i = 0;
        foreach (var q in queries)
        {
            if (i++ < predictionQueriesWithRoom) continue;
            EnsureCapacity(q.GetType().GetField("Hits")?.GetValue(q), RoomPredictionHits);
        }
        predictionQueriesWithRoom = queries.Count;
    }

    /// <summary>Room for the contacts and connections a single moving engine body usually has at once.</summary>
    static void MakeBodyRoom(JBody b)
    {
        EnsureCapacity(bodyContacts?.GetValue(b), RoomMovingBodyContacts);
        EnsureCapacity(bodyConnections?.GetValue(b), RoomMovingBodyContacts);
    }

    /// <summary>
    /// Calls the collection's own EnsureCapacity (lists, sets, stacks, dictionaries, and the engine's bags, whose
    /// method is not public), whatever its element type.
    /// </summary>
    static void EnsureCapacity(object? collection, int capacity)
    {
        if (collection == null) return;
        var method = collection.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(int) });
        method?.Invoke(collection, new object[] { capacity });
    }
}
