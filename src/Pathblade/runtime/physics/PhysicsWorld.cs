using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Physics;

/// <summary>
/// The physics world of the runtime: bodies, colliders, joints, trigger reports and queries, on the Jitter2 engine.
/// Static colliders and triggers each get an engine body of their own; the solid colliders of a body (on its object
/// or on children without a body of their own) are shapes of that body's engine body.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem
{
    public const int AllLayers = ~0;
    /// <summary>Every layer but the ignore-ray-cast layer.</summary>
    public const int DefaultRaycastLayers = ~(1 << ProjectSettings.IgnoreRaycastLayer);

    internal const float MinMass = 1e-4f;
    static readonly TimeSpan SleepAfter = TimeSpan.FromSeconds(1);

    public Vector3 Gravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// Solver passes per step. Two keep a rope of six links within 1% of its length when it is yanked (one lets it
    /// stretch 2%); the price is that fast bodies with contact prediction stop up to 2 cm short of what they hit.
    /// </summary>
    public int SubstepCount = 2;
    public int SolverIterations = 6;
    public int RelaxationIterations = 4;
    /// <summary>
    /// Passes of contact prediction per step. One catches landings and dashes; each further pass costs about as much
    /// as the rest of the step for a crowd of moving characters.
    /// </summary>
    public int ContactPredictionPasses = 1;
    /// <summary>Pairs closing slower than this (m/s) skip contact prediction.</summary>
    public float ContactPredictionSpeed = 0.1f;
    /// <summary>Bodies at rest for a while stop being simulated until something touches or moves them.</summary>
    public bool AllowSleeping = true;

    readonly GameRuntime runtime;
    readonly World world;
    readonly List<RigidBody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<Collider> triggers = new();
    readonly List<BallSocketJoint> joints = new();
    readonly Dictionary<ulong, IColliderShape> shapesById = new();
    readonly HashSet<(ulong, ulong)> joinedPairs = new();
    readonly List<Collider> scratchColliders = new();
    // Added since the last sync: code that adds a component usually sets its fields right after, before any step.
    readonly List<Collider> freshColliders = new();
    readonly List<RigidBody> freshBodies = new();
    readonly Action<Arbiter> beginCollide;
    Arbiter[] scratchArbiters = new Arbiter[16];
    ProxySink sink = new() { Items = new IDynamicTreeProxy[64] };
    int nextColliderId;
    bool bodyOrderDirty;

    public PhysicsWorld(GameRuntime runtime)
    {
        this.runtime = runtime;
        world = new World();
        world.BroadPhaseFilter = new ContactFilter(this);
        beginCollide = OnBeginCollide;
        rayPre = RayAccepts;
        rayPostAll = RecordHit;
        rayPostNearest = AcceptNearest;
        ApplyWorldSettings();
        WarmThread();
    }

    /// <summary>A scene has been built: nothing is kept for what the last one added.</summary>
    void IRuntimeSystem.OnSceneLoaded()
    {
        DropGone();
        MakeBinRoom();
    }

    /// <summary>Bodies and colliders added since the last step, whose settings the next query or step takes up.</summary>
    internal int FreshCount => freshBodies.Count + freshColliders.Count;

    int engineChanges;
    int velocityChanges;

    /// <summary>
    /// Grows whenever what a query finds may have changed: a step, a sync, a collider or body built or taken down,
    /// a velocity handed to the engine (which refits its tree), a layer changed. A ray cast again from the same point
    /// at the same version finds exactly what it found before, so probes may share a cast.
    /// </summary>
    internal int QueryVersion => engineChanges + velocityChanges + runtime.LayerChanges;

    /// <summary>
    /// Grows whenever a shape in the engine may have moved, come or gone: a step, a sync, a collider or body built or
    /// taken down. Not a velocity handed over, which refits the tree's boxes but moves no shape, nor a layer change,
    /// which changes only what a query keeps. While it holds, the colliders gathered around a place are all that a
    /// ray inside it can meet (see <see cref="RaycastAmong"/>).
    /// </summary>
    internal int ShapeVersion => engineChanges;

    /// <summary>A velocity was handed to the engine (see <see cref="QueryVersion"/>).</summary>
    internal void EngineChanged() => velocityChanges++;

    /// <summary>The engine world, for measurements against the engine's own queries.</summary>
    internal World Engine => world;

    /// <summary>Whether the layer matrix keeps the two layers from touching.</summary>
    public bool GetIgnoreLayerCollision(int a, int b) => !runtime.Project.LayersCollide(a, b);

    /// <summary>Changes the layer matrix for the rest of the run.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => runtime.Project.SetLayersCollide(a, b, !ignore);

    void ApplyWorldSettings()
    {
        world.Gravity = JitterMath.J(Gravity);
        if (world.SubstepCount != SubstepCount) world.SubstepCount = Math.Max(1, SubstepCount);
        var iterations = (Math.Max(1, SolverIterations), Math.Max(0, RelaxationIterations));
        if (world.SolverIterations != iterations) world.SolverIterations = iterations;
        world.AllowDeactivation = AllowSleeping;
        int passes = Math.Max(1, ContactPredictionPasses);
        if (world.CcdIterations != passes) world.CcdIterations = passes;
        world.CcdVelocityThreshold = MathF.Max(0f, ContactPredictionSpeed);
    }

    // --- bodies ---

    internal void AddBody(RigidBody rb)
    {
        if (rb.world != null) return;
        engineChanges++;
        rb.world = this;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.BeginCollide += beginCollide;
        rb.body = b;
        var t = rb.Transform;
        b.Position = JitterMath.J(t.Position);
        b.Orientation = JitterMath.J(t.Rotation);
        rb.poseStamp = t.HierarchyStamp;
        ApplyBodySettings(rb, true);
        rb.depth = DepthOf(t);
        bodies.Add(rb);
        bodyOrderDirty = true;
        ClaimColliders(rb, rb.Object);
        b.SetMassInertia(MathF.Max(rb.Mass, MinMass));
        MakeBodyRoom(b);
        roomWanted = true;
        freshBodies.Add(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.world != this || rb.body == null) return;
        engineChanges++;
        rb.KeepVelocities();
        scratchColliders.Clear();
        scratchColliders.AddRange(rb.colliders);
        for (int i = 0; i < scratchColliders.Count; i++) Teardown(scratchColliders[i]);
        ReleaseEngineBody(rb.body);
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);
        // What this body carried now belongs to the next body up, or stands still.
        for (int i = 0; i < scratchColliders.Count; i++) Build(scratchColliders[i]);
        scratchColliders.Clear();
    }

    /// <summary>Moves the registered colliders below a newly added body (up to objects with bodies of their own) onto it.</summary>
    void ClaimColliders(RigidBody rb, SceneObject o)
    {
        var comps = o.Components;
        if (o != rb.Object)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody other && other.world == this) return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.world != this || c.attached == rb) continue;
            Teardown(c);
            Build(c);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) ClaimColliders(rb, t.GetChild(i).Object);
    }

    void ApplyBodySettings(RigidBody rb, bool initial)
    {
        if (!initial && rb.applied.Same(rb)) return;
        var b = rb.body!;
        var was = rb.applied;
        if (initial || was.Kinematic != rb.IsKinematic)
        {
            // A change of motion type drops the velocity change the engine had worked out for the next step.
            rb.gravityPrimed = false;
            if (rb.IsKinematic)
            {
                if (!initial) rb.KeepVelocities();
                b.MotionType = MotionType.Kinematic;
                b.Velocity = default;
                b.AngularVelocity = default;
            }
            else
            {
                b.MotionType = MotionType.Dynamic;
                b.Velocity = JitterMath.J(rb.StoredVelocity);
                b.AngularVelocity = JitterMath.J(rb.StoredAngularVelocity);
            }
        }
        b.AffectedByGravity = rb.UseGravity;
        if (initial || was.FreezeRotation != rb.FreezeRotation)
        {
            // Only rotation is ever locked: locking a translation axis drives the engine's solver to NaN against walls.
            b.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        }
        b.EnableCcd = rb.ContinuousCollision;
        if (initial || was.CanSleep != rb.CanSleep) b.DeactivationTime = rb.CanSleep ? SleepAfter : TimeSpan.MaxValue;
        float step = runtime.Time.FixedDeltaTime;
        b.Damping = (StepDamping(rb.LinearDamping, step), StepDamping(rb.AngularDamping, step));
        if (!initial && was.Mass != rb.Mass) b.SetMassInertia(MathF.Max(rb.Mass, MinMass));
        if (!initial && was.Detect && !rb.DetectCollisions)
        {
            // The contact filter stops new contacts; the ones the body already has would keep holding it.
            RemoveContacts(b);
        }
        rb.applied = BodyState.Of(rb);
    }

    /// <summary>A loss rate per second as the engine's share lost per step.</summary>
    static float StepDamping(float perSecond, float step)
    {
        if (!(perSecond > 0f)) return 0f;
        float k = perSecond * step;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The nearest registered body on the object or an ancestor, other than the one being removed.</summary>
    internal static RigidBody? FindBody(SceneObject o, RigidBody? except)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb != except && rb.world != null) return rb;
        }
        return null;
    }

    // --- colliders ---

    internal void AddCollider(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        c.owner = c.Object;
        c.id = ++nextColliderId;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        Build(c);
        if (c.builtSettings.IsTrigger)
        {
            c.triggerIndex = triggers.Count;
            triggers.Add(c);
        }
        freshColliders.Add(c);
        roomWanted = true;
    }

    /// <summary>Takes up the settings of bodies and colliders added since the last sync, so queries see them as set.</summary>
    void SyncFresh()
    {
        engineChanges++;
        for (int i = 0; i < freshBodies.Count; i++)
            if (freshBodies[i].body != null) ApplyBodySettings(freshBodies[i], false);
        for (int i = 0; i < freshColliders.Count; i++)
        {
            var c = freshColliders[i];
            if (c.world != this) continue;
            var settings = c.ReadSettings();
            if (settings.Equals(c.builtSettings)) continue;
            if (settings.IsTrigger != c.builtSettings.IsTrigger)
            {
                RemoveCollider(c);
                AddCollider(c);
            }
            else Rebuild(c);
        }
        freshBodies.Clear();
        freshColliders.Clear();
    }

    /// <summary>
    /// Forgets fresh bodies and colliders that are gone again before any step took them up (a scene loaded over
    /// another without a frame between): otherwise reloading alone would grow these lists without end.
    /// </summary>
    void DropGone()
    {
        freshBodies.RemoveAll(static b => b.body == null);
        freshColliders.RemoveAll(c => c.world != this);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        Teardown(c);
        SwapRemove(colliders, c, ref c.listIndex, setListIndex);
        if (c.triggerIndex >= 0) SwapRemove(triggers, c, ref c.triggerIndex, setTriggerIndex);
        c.world = null;
        c.attached = null;
    }

    // Made with the class: lambdas cached on first use would be made the first time a collider goes, mid-level.
    static readonly Action<Collider, int> setListIndex = static (x, i) => x.listIndex = i;
    static readonly Action<Collider, int> setTriggerIndex = static (x, i) => x.triggerIndex = i;

    static void SwapRemove(List<Collider> list, Collider c, ref int index, Action<Collider, int> setIndex)
    {
        int i = index;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            setIndex(list[i], i);
        }
        list.RemoveAt(last);
        index = -1;
    }

    /// <summary>Makes the collider's engine shape where it belongs: on its body, or on an engine body of its own.</summary>
    void Build(Collider c)
    {
        engineChanges++;
        var settings = c.ReadSettings();
        c.builtSettings = settings;
        c.builtLayer = c.owner!.Layer;
        var pose = c.WorldPose(settings);
        var rb = FindBody(c.owner, null);
        c.attached = rb;
        RigidBodyShape shape;
        if (!settings.IsTrigger && rb != null)
        {
            // A body carries it now: a body of its own kept from before is no longer wanted.
            if (c.spareBody != null)
            {
                world.Remove(c.spareBody);
                c.spareBody = null;
            }
            var bt = rb.Transform;
            shape = TakeShape(c, pose, settings, ShapePlacement.Of(pose, bt.Position, bt.Rotation));
            rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.body.SetMassInertia(MathF.Max(rb.Mass, MinMass));
        }
        else
        {
            bool made = c.spareBody == null;
            var b = c.spareBody ?? world.CreateRigidBody();
            c.spareBody = null;
            b.Tag = c;
            shape = TakeShape(c, pose, settings, ShapePlacement.AtOrigin);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.Position = JitterMath.J(pose.Position);
            b.Orientation = JitterMath.J(pose.Rotation);
            b.MotionType = MotionType.Static;
            // A kept body may have served the other kind before; removing a handler it lacks does nothing.
            b.BeginCollide -= beginCollide;
            if (!settings.IsTrigger)
            {
                b.BeginCollide += beginCollide;
                if (made) EnsureCapacity(bodyContacts?.GetValue(b), Math.Clamp(roomForMoving, RoomStaticContactsMin, RoomStaticContactsMax));
            }
            c.ownBody = b;
        }
        if (rb != null) rb.colliders.Add(c);
        c.shape = shape;
        shapesById[shape.ShapeId] = (IColliderShape)shape;
        c.poseStamp = c.ownBody != null ? c.Transform.HierarchyStamp : LocalStamp(c.Transform, rb!.Transform);
    }

    /// <summary>The shape kept from the collider's last build if it is still the same shape at the same place, else a new one.</summary>
    static RigidBodyShape TakeShape(Collider c, in ColliderPose pose, in ColliderSettings settings, in ShapePlacement place)
    {
        var spare = c.spareShape;
        c.spareShape = null;
        c.builtPlacement = place;
        if (spare != null && c.spareSettings.Equals(settings) && c.sparePlacement.Equals(place)) return spare;
        return c.CreateShape(pose, place);
    }

    /// <summary>Takes the collider's shape out of the world and keeps it, with its own engine body if it has one, for the next build.</summary>
    void Teardown(Collider c)
    {
        engineChanges++;
        if (c.shape == null) return;
        shapesById.Remove(c.shape.ShapeId);
        if (c.ownBody != null)
        {
            // Taking the shape off drops its contacts and its place in the broad phase; the shapeless static body
            // costs nothing while it waits.
            var own = c.ownBody;
            WakeTouching(own);
            own.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            if (c.spareBody != null) world.Remove(c.spareBody);
            c.spareBody = own;
            c.ownBody = null;
        }
        else if (c.attached?.body is JBody b)
        {
            WakeTouching(b);
            b.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(MathF.Max(c.attached.Mass, MinMass));
        }
        c.attached?.colliders.Remove(c);
        c.spareShape = c.shape;
        c.spareSettings = c.builtSettings;
        c.sparePlacement = c.builtPlacement;
        c.shape = null;
    }

    /// <summary>Lets go of what a destroyed collider kept for switching back on.</summary>
    internal void DropSpares(Collider c)
    {
        engineChanges++;
        if (c.world == this) RemoveCollider(c);
        if (c.spareBody != null) world.Remove(c.spareBody);
        c.spareBody = null;
        c.spareShape = null;
    }

    void Rebuild(Collider c)
    {
        Teardown(c);
        Build(c);
    }

    /// <summary>Sums the pose changes from a collider's object up to (not including) its body's object.</summary>
    static long LocalStamp(Transform t, Transform bodyTransform)
    {
        long s = 0;
        for (var p = t; p != null && p != bodyTransform; p = p.Parent) s += p.ChangeCount;
        return s;
    }

    // --- joints ---

    internal void AddJoint(BallSocketJoint j)
    {
        if (j.world != null) return;
        j.world = this;
        joints.Add(j);
    }

    internal void RemoveJoint(BallSocketJoint j)
    {
        if (j.world != this) return;
        BreakJoint(j);
        joints.Remove(j);
        j.world = null;
    }

    // --- engine bookkeeping ---

    /// <summary>Removes an engine body, waking what rested on it so nothing hangs in the air.</summary>
    void ReleaseEngineBody(JBody b)
    {
        WakeTouching(b);
        world.Remove(b);
    }

    void WakeTouching(JBody b)
    {
        int n = CopyContacts(b);
        for (int i = 0; i < n; i++)
        {
            var a = scratchArbiters[i];
            var other = a.Body1 == b ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
            scratchArbiters[i] = null!;
        }
    }

    void RemoveContacts(JBody b)
    {
        int n = CopyContacts(b);
        for (int i = 0; i < n; i++)
        {
            var a = scratchArbiters[i];
            var other = a.Body1 == b ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
            world.Remove(a);
            scratchArbiters[i] = null!;
        }
    }

    int CopyContacts(JBody b)
    {
        int n = b.Contacts.Count;
        if (n == 0) return 0;
        if (scratchArbiters.Length < n) scratchArbiters = new Arbiter[Math.Max(n, scratchArbiters.Length * 2)];
        b.Contacts.CopyTo(scratchArbiters);
        return n;
    }

    /// <summary>Each touching pair takes the smaller friction and the larger bounciness of its two colliders.</summary>
    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!shapesById.TryGetValue(data.Key.Key1, out var a) || !shapesById.TryGetValue(data.Key.Key2, out var b)) return;
        data.Friction = MathF.Max(0f, MathF.Min(a.Collider.Friction, b.Collider.Friction));
        data.Restitution = Math.Clamp(MathF.Max(a.Collider.Bounciness, b.Collider.Bounciness), 0f, 1f);
    }

    internal bool AreJoined(RigidBody a, RigidBody b)
    {
        if (joinedPairs.Count == 0 || a.body == null || b.body == null) return false;
        return joinedPairs.Contains(PairKey(a.body, b.body));
    }

    static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>Decides which pairs of shapes may touch: no triggers, the layer matrix, bodies with collisions on, no joined pairs.</summary>
    sealed class ContactFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld owner;

        public ContactFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.Collider;
            var b = sb.Collider;
            if (a.builtSettings.IsTrigger || b.builtSettings.IsTrigger) return false;
            var ra = a.attached;
            var rb = b.attached;
            if (ra == rb) return false;
            if ((ra != null && !ra.DetectCollisions) || (rb != null && !rb.DetectCollisions)) return false;
            if (!owner.runtime.Project.LayersCollide(a.owner!.Layer, b.owner!.Layer)) return false;
            return ra == null || rb == null || !owner.AreJoined(ra, rb);
        }
    }

    struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public IDynamicTreeProxy[] Items;
        public int Count;

        public void Add(in IDynamicTreeProxy item)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = item;
        }
    }
}
