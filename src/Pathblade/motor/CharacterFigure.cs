using System.Numerics;
using Pathblade.Figures;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Motor;

/// <summary>
/// How a character's figure shows what its motor does beyond the motor's own animation parameters: a dash plays its
/// own pose ("IsDashing"), and walking on against something that does not give (a wall, a step, another fighter)
/// braces against it ("IsBlocked") instead of running on the spot. While it braces or pushes, the figure stands back
/// just enough that nothing of it sinks into what it leans on: the capsule is at the surface, and so is the figure.
/// Leaning on another character that faces it, the two figures share the standing back, so they meet front to front.
/// Drawing only: the body, the capsule and the motor are untouched. Placed after the motor on the character.
/// </summary>
public sealed class CharacterFigure : Component
{
    /// <summary>Slower than this along its facing (units per second) while walking on, the character is held up.</summary>
    public float StallSpeed = 0.5f;
    /// <summary>Seconds held up before the figure braces (a moment, so a stumble at a step does not flicker).</summary>
    public float BraceAfter = 0.06f;
    /// <summary>Seconds in which the figure takes most of a change of its stand-back.</summary>
    public float SettleTime = 0.08f;
    /// <summary>The figure never stands back further than this from its capsule.</summary>
    public float MaxStandBack = 0.6f;

    const float HeldCommand = 0.5f, FacingSquarely = 0.9f, FacingEachOther = 0.5f;
    /// <summary>How far ahead of the body's centre surfaces are looked for.</summary>
    const float LookAhead = 1.2f;
    /// <summary>Heights of the looks ahead, as shares of the body's height: shins, hips, chest, head; each stands for a band.</summary>
    static readonly float[] lookHeights = { 0.1f, 0.4f, 0.65f, 0.9f };
    /// <summary>Where one band ends and the next begins: halfway between their looks ahead.</summary>
    static readonly float[] bandEdges = edgesOf(lookHeights);

    static float[] edgesOf(float[] looks)
    {
        var edges = new float[looks.Length - 1];
        for (int b = 0; b < edges.Length; b++) edges[b] = (looks[b] + looks[b + 1]) * 0.5f;
        return edges;
    }

    // Declared so the table above is made with the class, as the first figure is created, not at its first brace.
    static CharacterFigure() { }
    const int BandCount = 4;
    const int BufferSize = 16;
    const int AllBands = (1 << BandCount) - 1;
    /// <summary>Room for the colliders near the looks ahead; with more (no scene of the game has them) each look casts its own ray.</summary>
    const int NearbySize = 32;
    /// <summary>Room for the figure's pieces without growing when it is rebuilt.</summary>
    const int PieceRoom = 64;
    /// <summary>Added to each bound of a piece's reach, so that rounding never leaves a bound short of a vertex (units).</summary>
    const float BoundSlack = 1e-3f;
    /// <summary>
    /// How far short of what a band must reach to count a piece is still worked through (units): well beyond the
    /// rounding of the sums that decide, so a piece passed over could never have counted.
    /// </summary>
    const float NeedSlack = 1e-3f;
    const long NeverShared = -100;
    /// <summary>Closer than this (units) to where it is going, the figure is there.</summary>
    const float SettledWithin = 0.0005f;

    CharacterMotor? motor;
    Animator? animator;
    CharacterModel? model;
    bool hasParameters;
    AnimatorParameterId blocked, dashing;
    float heldTime;
    float standBack, standBackVelocity;
    // Another character leaning on this one hands it its share of standing back, for this frame and the next.
    float sharedStandBack;
    long sharedFrame = NeverShared;
    readonly RaycastHit[] hits = new RaycastHit[BufferSize];
    readonly float[] surfaces = new float[BandCount];
    readonly SceneObject?[] surfaceOwners = new SceneObject?[BandCount];
    readonly float[] reaches = new float[BandCount];
    readonly float[] scratch = new float[BandCount];
    // Per band, for this look: below this reach (units from the body's centre) a piece adds nothing to the stand-back.
    readonly float[] needs = new float[BandCount];
    readonly List<MeshRenderer> renderers = new(PieceRoom);
    Transform? rendererRoot;
    // The figure's transforms, each after its parent (the root first), with each one's parent and its number of
    // children as gathered: the pose is worked out from their local poses, and a change of the tree gathers again.
    Transform[] nodes = new Transform[PieceRoom];
    int[] nodeParents = new int[PieceRoom], nodeChildren = new int[PieceRoom];
    int nodeCount;
    // Where the reads made ahead of the carry go, so that they are made.
    float touched;
    // The version of the scene's hierarchy when the tree was last found as gathered.
    int treeVersion;
    // Per renderer, the transform it is on.
    int[] rendererNodes = new int[PieceRoom];
    // Per transform, for the direction last bounded: the direction and the up axis as they read in its own frame
    // (what a local point is dotted with), and how far ahead of and above the body's centre its origin stands.
    NodeLook[] looks = new NodeLook[PieceRoom];
    readonly Collider[] nearby = new Collider[NearbySize];
    // Which of those are solid things ahead.
    readonly int[] solidNearby = new int[NearbySize];
    // Per renderer, for the direction last bounded: how far its box reaches and the bands it spans (kept for the
    // pieces in the order below only).
    PieceBound[] pieces = new PieceBound[PieceRoom];
    // The pieces that reach ahead at all, farthest bound first: once the farthest are measured, the rest fall short.
    int[] order = new int[PieceRoom];
    int orderCount;
    // The figure met front to front in this look, and how far it reaches back (bounded, then measured): worked out
    // once a look, however many bands meet it.
    CharacterFigure? metBound, metMeasured;
    // The character last met ahead and its figure, so that its components are not searched every look.
    SceneObject? metOwner;
    CharacterFigure? metFigure;
    float metBoundReach, metMeasuredReach;
    // How far the figure met stands ahead along this look, worked out once a look.
    CharacterFigure? metApart;
    float metDistance;

    struct PieceBound
    {
        public float Ahead;
        public int LowBand, HighBand;
    }

    struct NodeLook
    {
        public Vector3 Ahead, Up;
        public float AheadAt, UpAt;
    }

    /// <summary>The motor is walking on against something that does not give.</summary>
    public bool IsBraced { get; private set; }

    /// <summary>How far the figure stands back from its capsule this frame, units.</summary>
    public float StandBack => standBack;

    protected internal override void OnCreate()
    {
        motor = GetComponent<CharacterMotor>();
        animator = GetComponent<Animator>();
        model = GetComponent<CharacterModel>();
        hasParameters = animator != null && animator.HasParameter("IsBlocked") && animator.HasParameter("IsDashing");
        if (hasParameters)
        {
            blocked = animator!.ParameterId("IsBlocked", AnimatorParameterKind.Bool);
            dashing = animator.ParameterId("IsDashing", AnimatorParameterKind.Bool);
        }
        // The figure's pieces are gathered now, so the first brace of the run allocates nothing.
        gatherRenderers();
    }

    protected internal override void OnDisable()
    {
        heldTime = 0f;
        IsBraced = false;
        standBack = standBackVelocity = 0f;
        sharedFrame = NeverShared;
        place(0f);
    }

    protected internal override void OnAfterAnimation()
    {
        var m = motor;
        if (!Alive(m) || !m!.Enabled) return;
        float dt = Time.FrameDeltaTime;

        bool walkingOn = isWalkingOn(m);
        bool heldUp = walkingOn && Vector3.Dot(m._body!.Velocity, m.Forward) < StallSpeed;
        heldTime = heldUp ? heldTime + dt : 0f;
        // Leaned on front to front, a standing character braces back.
        bool leanedOn = Time.FrameCount - sharedFrame <= 1 && canShare(m);
        IsBraced = heldTime >= BraceAfter || leanedOn;
        if (hasParameters)
        {
            animator!.SetBool(blocked, IsBraced);
            // An attack's own dash keeps the attack's animation.
            animator.SetBool(dashing, m.IsDashing && !m.IsAttacking && !m._isDoingNonComboAttack);
        }

        // Walking on towards something, the figure never goes into it: it steps back as it arrives, before the brace.
        float wanted = walkingOn || IsBraced || m.IsPushing ? overhang(m) : 0f;
        if (leanedOn) wanted = MathF.Max(wanted, sharedStandBack);
        standBack = Animator.SmoothDamp(standBack, wanted, ref standBackVelocity, SettleTime, dt);
        if (MathF.Abs(standBack - wanted) < SettledWithin)
        {
            standBack = wanted;
            standBackVelocity = 0f;
        }
        place(standBack);
    }

    /// <summary>On its feet and walking on the way it faces (held up when, with that, it hardly moves).</summary>
    static bool isWalkingOn(CharacterMotor m)
    {
        if (!canShare(m) || m.IsHangingOnEdge || m.IsHangingOnRope || m._body == null) return false;
        float command = m._movement;
        bool towardsFacing = m.Direction == CharacterDirection.Right ? command > HeldCommand : command < -HeldCommand;
        return towardsFacing && m.directionStrength >= FacingSquarely;
    }

    /// <summary>Standing on its feet and not striking: the figure may step back without its blade missing a hit.</summary>
    static bool canShare(CharacterMotor m) =>
        m.IsAlive && !m.IsFalling && m.IsGrounded && !m.IsDashing && !m.IsAttacking && !m._isDoingNonComboAttack;

    /// <summary>
    /// How far the figure reaches into the solid things ahead of it, band by band; a character ahead that faces this
    /// one takes half of it. At most the stand-back limit.
    /// </summary>
    float overhang(CharacterMotor m)
    {
        var forward = flatForward(Transform);
        if (forward == Vector3.Zero) return 0f;
        float bodyHeight = m._capsule != null ? m.height : HumanoidClips.Height;
        if (!lookAhead(forward, bodyHeight)) return 0f;
        metBound = metMeasured = metApart = null;
        // What a piece must reach past to go into what is ahead, band by band: the pieces that fall short of every
        // band they span go into nothing, and are neither sorted nor measured.
        float least = float.PositiveInfinity;
        for (int b = 0; b < BandCount; b++)
        {
            needs[b] = float.PositiveInfinity;
            if (surfaces[b] >= LookAhead) continue;
            needs[b] = (figureOf(surfaceOwners[b]) is { } f
                ? apart(f, forward) - reachBack(f, forward, bodyHeight, measured: false)
                : surfaces[b]) - NeedSlack;
            least = MathF.Min(least, needs[b]);
        }
        // Bounded from the pieces' boxes first: only the bands where the figure may reach into what is ahead are
        // measured vertex by vertex. In the others it reaches into nothing, which adds nothing below. Measured where
        // the figure would stand without stepping back.
        boundReach(forward, bodyHeight, reaches, standingBack: false, least);
        int bands = 0;
        for (int b = 0; b < BandCount; b++)
        {
            if (surfaces[b] >= LookAhead) continue;
            float into = figureOf(surfaceOwners[b]) is { } f
                ? reaches[b] + reachBack(f, forward, bodyHeight, measured: false) - apart(f, forward)
                : reaches[b] - surfaces[b];
            if (into > 0f) bands |= 1 << b;
        }
        if (bands == 0) return 0f;
        measureReach(forward, bodyHeight, reaches, bands, needs);
        float most = 0f;
        CharacterFigure? other = null;
        for (int b = 0; b < BandCount; b++)
        {
            if ((bands & (1 << b)) == 0) continue;
            float into = reaches[b] - surfaces[b];
            if (figureOf(surfaceOwners[b]) is { } f)
            {
                // Front to front: what counts is how far the two figures reach into each other, not into the body.
                into = reaches[b] + reachBack(f, forward, bodyHeight, measured: true) - apart(f, forward);
                if (into > most) other = f;
            }
            most = MathF.Max(most, into);
        }
        most = Math.Clamp(most, 0f, MaxStandBack);
        if (other != null && other.faces(-forward) && other.motor is { } om && canShare(om))
        {
            most *= 0.5f;
            other.sharedStandBack = most;
            other.sharedFrame = Time.FrameCount;
        }
        return most;
    }

    /// <summary>The figure of another live character that owns a surface ahead, if any.</summary>
    CharacterFigure? figureOf(SceneObject? owner)
    {
        if (owner == null || owner.Layer != CharacterMotor.CharacterLayer) return null;
        // The one met last is still the owner's first figure while it lasts: components are only ever added after it.
        if (owner != metOwner || metFigure == null || metFigure.IsDestroyed || metFigure.Object != owner)
        {
            metOwner = owner;
            metFigure = owner.GetComponent<CharacterFigure>();
        }
        return metFigure is { } f && f != this ? f : null;
    }

    /// <summary>The capsule radius of this character (its body's half width).</summary>
    float radius => motor?._capsule?.Radius ?? 0f;

    bool faces(Vector3 direction) => Vector3.Dot(flatForward(Transform), direction) > FacingEachOther;

    /// <summary>How far this figure's body stands from another's along a direction.</summary>
    float between(CharacterFigure from, Vector3 direction) => Vector3.Dot(Transform.Position - from.Transform.Position, direction);

    /// <summary><see cref="between"/> a figure met ahead and this one along this look, once a look however many bands meet it.</summary>
    float apart(CharacterFigure f, Vector3 direction)
    {
        if (metApart != f)
        {
            metApart = f;
            metDistance = f.between(this, direction);
        }
        return metDistance;
    }

    /// <summary>
    /// How far a figure ahead, leant on along a direction, reaches back towards this one front to front: its own reach
    /// from its centre (as if it stood on its capsule); a character turned away offers only its body. What one figure
    /// reaches into another is then this one's reach plus that, less the distance between them. Measured vertex by
    /// vertex, or (not <paramref name="measured"/>) at least that from its pieces' boxes alone; each once a look.
    /// </summary>
    float reachBack(CharacterFigure f, Vector3 direction, float bodyHeight, bool measured)
    {
        ref var met = ref measured ? ref metMeasured : ref metBound;
        ref var metReach = ref measured ? ref metMeasuredReach : ref metBoundReach;
        if (met == f) return metReach;
        float mine = f.radius;
        if (f.faces(-direction))
        {
            // Its pieces' bounds for this look are already there when they were looked at first.
            if (!measured || metBound != f) f.boundReach(-direction, bodyHeight, f.scratch, standingBack: true, 0f);
            if (measured) f.measureReach(-direction, bodyHeight, f.scratch, AllBands, null);
            mine = 0f;
            for (int b = 0; b < BandCount; b++) mine = MathF.Max(mine, f.scratch[b]);
            mine += f.standBack;
        }
        met = f;
        metReach = mine;
        return mine;
    }

    static Vector3 flatForward(Transform t)
    {
        var f = t.Forward;
        f.Y = 0f;
        return f.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(f);
    }

    /// <summary>The nearest solid surface ahead of the body's centre line in each band; false when there is none at all.</summary>
    bool lookAhead(Vector3 forward, float bodyHeight)
    {
        var feet = Transform.Position;
        for (int b = 0; b < BandCount; b++)
        {
            surfaces[b] = LookAhead;
            surfaceOwners[b] = null;
        }
        // One gathering of the colliders near the box the four looks run through, then each look against those found.
        var low = feet + new Vector3(0f, lookHeights[0] * bodyHeight, 0f);
        var high = feet + new Vector3(0f, lookHeights[BandCount - 1] * bodyHeight, 0f);
        var reach = forward * LookAhead;
        var min = Vector3.Min(Vector3.Min(low, high), Vector3.Min(low + reach, high + reach));
        var max = Vector3.Max(Vector3.Max(low, high), Vector3.Max(low + reach, high + reach));
        var physics = Runtime.Physics;
        int found = physics.GatherNear(min, max, nearby);
        if (found < 0)
        {
            Array.Clear(nearby);
            return castEach(forward, bodyHeight);
        }
        int kept = 0;
        for (int i = 0; i < found; i++)
            if (isSolidAhead(nearby[i]) && ((1 << nearby[i].OwnerOrNull!.Layer) & PhysicsWorld.DefaultRaycastLayers) != 0)
                solidNearby[kept++] = i;
        // Each collider met by all four looks at once; in each band the nearest, the first of equals.
        Span<Vector3> origins = stackalloc Vector3[BandCount];
        Span<float> distances = stackalloc float[BandCount];
        for (int b = 0; b < BandCount; b++) origins[b] = feet + new Vector3(0f, lookHeights[b] * bodyHeight, 0f);
        for (int k = 0; k < kept; k++)
        {
            var c = nearby[solidNearby[k]];
            if (!physics.RaycastDistances(c, origins, forward, LookAhead, distances)) continue;
            for (int b = 0; b < BandCount; b++)
            {
                if (distances[b] >= surfaces[b]) continue;
                surfaces[b] = distances[b];
                surfaceOwners[b] = c.OwnerOrNull;
            }
        }
        bool any = false;
        for (int b = 0; b < BandCount; b++) any |= surfaces[b] < LookAhead;
        Array.Clear(nearby, 0, found);
        return any;
    }

    /// <summary><see cref="lookAhead"/> with one ray cast a look, for when the colliders near cannot be gathered (more than there is room for, say).</summary>
    bool castEach(Vector3 forward, float bodyHeight)
    {
        var feet = Transform.Position;
        bool any = false;
        for (int b = 0; b < BandCount; b++)
        {
            var origin = feet + new Vector3(0f, lookHeights[b] * bodyHeight, 0f);
            int count = Runtime.Physics.RaycastAll(origin, forward, LookAhead, hits, PhysicsWorld.DefaultRaycastLayers);
            for (int i = 0; i < count; i++)
            {
                var c = hits[i].Collider;
                if (!isSolidAhead(c) || hits[i].Distance >= surfaces[b]) continue;
                surfaces[b] = hits[i].Distance;
                surfaceOwners[b] = c!.OwnerOrNull;
            }
            any |= surfaces[b] < LookAhead;
        }
        Array.Clear(hits);
        return any;
    }

    /// <summary>Whether a collider can stop the figure: solid, not its own, on a layer that meets its own.</summary>
    bool isSolidAhead(Collider? c)
    {
        var o = c?.OwnerOrNull;
        if (c == null || o == null || c.IsTrigger || o.Transform.IsChildOf(Transform)) return false;
        return !Runtime.Physics.GetIgnoreLayerCollision(o.Layer, Object.Layer);
    }

    /// <summary>
    /// Whether a renderer would draw part of the body (ribbons and glows are no part of it), if its object is
    /// there (<see cref="isThere"/>, asked only of the pieces measured: a bound may count more than the body).
    /// </summary>
    static bool drawsBody(MeshRenderer r) =>
        !r.IsDestroyed && r.Visible && r.Mesh is { VertexCount: > 0 } && r.EffectiveMaterial is not { Transparent: true };

    /// <summary>Whether a renderer's object is in the scene and active.</summary>
    static bool isThere(MeshRenderer r) => Alive(r) && r.Object.ActiveInHierarchy;

    /// <summary>
    /// At least how far from the body's centre the figure reaches in a direction, band by band, from the boxes of its
    /// pieces (never short of what <see cref="measureReach"/> finds, and without a vertex). Keeps each piece's bound
    /// for <see cref="measureReach"/> in the same direction. Measured where the figure stands, or
    /// (not <paramref name="standingBack"/>) where it would stand without stepping back. Pieces that reach no further
    /// than <paramref name="least"/> (nor than the centre) are left out: neither bounded into the bands nor measured.
    /// </summary>
    void boundReach(Vector3 direction, float bodyHeight, float[] into, bool standingBack, float least)
    {
        // Never below the centre, and a need that is no number leaves nothing out.
        if (!(least > 0f)) least = 0f;
        for (int b = 0; b < BandCount; b++) into[b] = 0f;
        orderCount = 0;
        if (gatherRenderers() == null) return;
        carryLook(direction, standingBack);
        bool oddHeight = !(bodyHeight > 0f) || !float.IsFinite(bodyHeight);
        float edge0 = bandEdges[0] * bodyHeight, edge1 = bandEdges[1] * bodyHeight, edge2 = bandEdges[2] * bodyHeight;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!drawsBody(r)) continue;
            var mesh = r.Mesh!;
            ref readonly var look = ref looks[rendererNodes[i]];
            var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
            var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            // The box's half length along a direction: its three edges as the pose carries them.
            float along = MathF.Abs(look.Ahead.X) * half.X + MathF.Abs(look.Ahead.Y) * half.Y + MathF.Abs(look.Ahead.Z) * half.Z;
            float up = MathF.Abs(look.Up.X) * half.X + MathF.Abs(look.Up.Y) * half.Y + MathF.Abs(look.Up.Z) * half.Z;
            float ahead = Vector3.Dot(centre, look.Ahead) + look.AheadAt + along + BoundSlack;
            float height = Vector3.Dot(centre, look.Up) + look.UpAt;
            float bottom = height - up - BoundSlack, top = height + up + BoundSlack;
            PieceBound piece;
            if (!float.IsFinite(ahead) || !float.IsFinite(bottom + top) || oddHeight)
                // Whatever this piece is, its vertices are measured.
                piece = new PieceBound { Ahead = float.PositiveInfinity, LowBand = 0, HighBand = BandCount - 1 };
            else if (!(ahead > least)) continue;
            else
                piece = new PieceBound { Ahead = ahead, LowBand = bandAt(bottom, edge0, edge1, edge2), HighBand = bandAt(top, edge0, edge1, edge2) };
            pieces[i] = piece;
            for (int b = piece.LowBand; b <= piece.HighBand; b++)
                if (piece.Ahead > into[b]) into[b] = piece.Ahead;
            int at = orderCount++;
            for (; at > 0 && pieces[order[at - 1]].Ahead < piece.Ahead; at--) order[at] = order[at - 1];
            order[at] = i;
        }
    }

    /// <summary>
    /// Carries a world direction and the up axis down the figure's transforms, from the world into each one's own
    /// frame, with how far its origin stands ahead of and above the body's centre: then a local point's reach is a dot
    /// product, without its world position. The same numbers the transforms' own world poses give, without making
    /// them (the renderer does that once, after the figure is placed). The root is taken where it stands, or
    /// (not <paramref name="standingBack"/>) at its parent's origin.
    /// </summary>
    void carryLook(Vector3 direction, bool standingBack)
    {
        if (!treeHolds())
        {
            rendererRoot = null;
            if (gatherRenderers() == null) return;
        }
        var root = nodes[0];
        var above = root.Parent is { } p ? p.LocalToWorld : Matrix4x4.Identity;
        var from = above.Translation - Transform.Position;
        var rootLook = new NodeLook
        {
            Ahead = new Vector3(
                above.M11 * direction.X + above.M12 * direction.Y + above.M13 * direction.Z,
                above.M21 * direction.X + above.M22 * direction.Y + above.M23 * direction.Z,
                above.M31 * direction.X + above.M32 * direction.Y + above.M33 * direction.Z),
            Up = new Vector3(above.M12, above.M22, above.M32),
            AheadAt = Vector3.Dot(from, direction),
            UpAt = from.Y,
        };
        var all = nodes;
        var parents = nodeParents;
        var carried = looks;
        int count = Math.Min(nodeCount, Math.Min(all.Length, Math.Min(parents.Length, carried.Length)));
        // Every transform's pose and every piece read first, all at once: their memory comes in together instead of
        // one by one as the carry and the bounds reach each.
        float touch = 0f;
        for (int i = 0; i < count; i++) touch += all[i].LocalRotation.W;
        for (int i = 0; i < renderers.Count; i++) touch += renderers[i].Visible ? 1f : 0f;
        touched = touch;
        for (int i = 0; i < count; i++)
        {
            var n = all[i];
            int parent = parents[i];
            var outer = parent < 0 ? rootLook : carried[parent];
            var at = parent < 0 && !standingBack ? Vector3.Zero : n.LocalPosition;
            // The rows of the local rotation and scale, as the transform builds its matrix from them; then each of
            // the two axes dotted with them, in scalars (the same sums, summed in the same order, as Vector3.Dot).
            var q = n.LocalRotation;
            var s = n.LocalScale;
            float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
            float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
            float r00 = (1f - 2f * (yy + zz)) * s.X, r01 = 2f * (xy + wz) * s.X, r02 = 2f * (xz - wy) * s.X;
            float r10 = 2f * (xy - wz) * s.Y, r11 = (1f - 2f * (zz + xx)) * s.Y, r12 = 2f * (yz + wx) * s.Y;
            float r20 = 2f * (xz + wy) * s.Z, r21 = 2f * (yz - wx) * s.Z, r22 = (1f - 2f * (yy + xx)) * s.Z;
            float ax = outer.Ahead.X, ay = outer.Ahead.Y, az = outer.Ahead.Z;
            float ux = outer.Up.X, uy = outer.Up.Y, uz = outer.Up.Z;
            ref var look = ref carried[i];
            look.AheadAt = outer.AheadAt + (at.X * ax + at.Y * ay + at.Z * az);
            look.UpAt = outer.UpAt + (at.X * ux + at.Y * uy + at.Z * uz);
            look.Ahead = new Vector3(r00 * ax + r01 * ay + r02 * az, r10 * ax + r11 * ay + r12 * az, r20 * ax + r21 * ay + r22 * az);
            look.Up = new Vector3(r00 * ux + r01 * uy + r02 * uz, r10 * ux + r11 * uy + r12 * uz, r20 * ux + r21 * uy + r22 * uz);
        }
    }

    /// <summary>Whether the figure's transforms still hang together as gathered (a piece moved, added or taken away gathers again).</summary>
    bool treeHolds()
    {
        if (nodeCount == 0 || nodes[0] != model?.ModelRoot) return false;
        // Nothing was put under another parent anywhere since the tree was last found whole (what is destroyed goes
        // unmeasured as it is).
        if (treeVersion == Transform.HierarchyVersion) return true;
        treeVersion = Transform.HierarchyVersion;
        for (int i = 0; i < nodeCount; i++)
        {
            var n = nodes[i];
            if (n.ChildCount != nodeChildren[i] || (nodeParents[i] >= 0 && n.Parent != nodes[nodeParents[i]])) return false;
        }
        return true;
    }

    /// <summary>
    /// How far from the body's centre the figure's farthest part reaches in a direction, band by band, in the bands of
    /// the mask; the others are left at what their pieces add (at most their reach). Right after <see cref="boundReach"/>
    /// in the same direction: the pieces that cannot reach past what the bands already reach are passed over, and
    /// (with <paramref name="needs"/>) those that cannot reach past what a band needs to count: in such a band what is
    /// left is short of that need too.
    /// </summary>
    void measureReach(Vector3 direction, float bodyHeight, float[] into, int bands, float[]? needs)
    {
        for (int b = 0; b < BandCount; b++) into[b] = 0f;
        bool oddHeight = !(bodyHeight > 0f) || !float.IsFinite(bodyHeight);
        for (int n = 0; n < orderCount; n++)
        {
            int i = order[n];
            var piece = pieces[i];
            bool counts = false;
            for (int b = piece.LowBand; b <= piece.HighBand && !counts; b++)
                counts = (bands & (1 << b)) != 0 && piece.Ahead > into[b] && !(needs != null && piece.Ahead <= needs[b]);
            if (!counts || !isThere(renderers[i])) continue;
            ref readonly var look = ref looks[rendererNodes[i]];
            var columns = renderers[i].Mesh!.DistinctColumns;
            if (oddHeight) measureOdd(columns, look, bodyHeight, into);
            else measure(columns, look, bodyHeight, into);
        }
    }

    /// <summary>The farthest reach of a piece's vertices in each band, several vertices at a time.</summary>
    static void measure(PositionColumns columns, in NodeLook look, float bodyHeight, float[] into)
    {
        var ax = new Vector<float>(look.Ahead.X);
        var ay = new Vector<float>(look.Ahead.Y);
        var az = new Vector<float>(look.Ahead.Z);
        var aAt = new Vector<float>(look.AheadAt);
        var ux = new Vector<float>(look.Up.X);
        var uy = new Vector<float>(look.Up.Y);
        var uz = new Vector<float>(look.Up.Z);
        var uAt = new Vector<float>(look.UpAt);
        // Band edges as heights above the body's centre.
        var edge0 = new Vector<float>(bandEdges[0] * bodyHeight);
        var edge1 = new Vector<float>(bandEdges[1] * bodyHeight);
        var edge2 = new Vector<float>(bandEdges[2] * bodyHeight);
        var best0 = new Vector<float>(into[0]);
        var best1 = new Vector<float>(into[1]);
        var best2 = new Vector<float>(into[2]);
        var best3 = new Vector<float>(into[3]);
        var xs = columns.X;
        var ys = columns.Y;
        var zs = columns.Z;
        for (int k = 0; k < xs.Length; k += Vector<float>.Count)
        {
            var x = new Vector<float>(xs.Slice(k));
            var y = new Vector<float>(ys.Slice(k));
            var z = new Vector<float>(zs.Slice(k));
            var ahead = x * ax + y * ay + z * az + aAt;
            var height = x * ux + y * uy + z * uz + uAt;
            // As the bands are told apart one by one: below an edge, or (a height that is no number too) the last.
            var below0 = Vector.LessThan(height, edge0);
            var below1 = Vector.LessThan(height, edge1);
            var below2 = Vector.LessThan(height, edge2);
            best0 = Vector.ConditionalSelect(below0 & Vector.GreaterThan(ahead, best0), ahead, best0);
            best1 = Vector.ConditionalSelect(Vector.AndNot(below1, below0) & Vector.GreaterThan(ahead, best1), ahead, best1);
            best2 = Vector.ConditionalSelect(Vector.AndNot(below2, below1) & Vector.GreaterThan(ahead, best2), ahead, best2);
            best3 = Vector.ConditionalSelect(Vector.AndNot(Vector.GreaterThan(ahead, best3), below2), ahead, best3);
        }
        into[0] = farthest(best0);
        into[1] = farthest(best1);
        into[2] = farthest(best2);
        into[3] = farthest(best3);
    }

    static float farthest(Vector<float> lanes)
    {
        float most = lanes[0];
        for (int l = 1; l < Vector<float>.Count; l++)
            if (lanes[l] > most) most = lanes[l];
        return most;
    }

    /// <summary><see cref="measure"/> one vertex at a time, for a body height that is no positive number.</summary>
    static void measureOdd(PositionColumns columns, in NodeLook look, float bodyHeight, float[] into)
    {
        for (int k = 0; k < columns.Count; k++)
        {
            var p = new Vector3(columns.X[k], columns.Y[k], columns.Z[k]);
            int band = bandOf((Vector3.Dot(p, look.Up) + look.UpAt) / bodyHeight);
            float ahead = Vector3.Dot(p, look.Ahead) + look.AheadAt;
            if (ahead > into[band]) into[band] = ahead;
        }
    }

    /// <summary>The band a height above the body's centre belongs to, given the band edges as heights (a positive body height).</summary>
    static int bandAt(float height, float edge0, float edge1, float edge2) =>
        height < edge0 ? 0 : height < edge1 ? 1 : height < edge2 ? 2 : BandCount - 1;

    /// <summary>The band a height (share of the body's height) belongs to: halfway between the looks ahead.</summary>
    static int bandOf(float share)
    {
        for (int b = 0; b < BandCount - 1; b++)
            if (share < bandEdges[b]) return b;
        return BandCount - 1;
    }

    /// <summary>The figure's root, its renderers gathered once per figure (a rebuilt figure is gathered again).</summary>
    Transform? gatherRenderers()
    {
        var root = model?.ModelRoot;
        if (root == null || rendererRoot == root) return root;
        rendererRoot = root;
        renderers.Clear();
        int before = nodeCount;
        nodeCount = 0;
        treeVersion = Transform.HierarchyVersion;
        collect(root, -1);
        // Nothing of a figure taken apart is kept alive by it.
        if (before > nodeCount) Array.Clear(nodes, nodeCount, before - nodeCount);
        if (pieces.Length < renderers.Count)
        {
            pieces = new PieceBound[renderers.Count];
            order = new int[renderers.Count];
        }
        return root;
    }

    void collect(Transform t, int parent)
    {
        if (nodeCount == nodes.Length)
        {
            Array.Resize(ref nodes, nodeCount * 2);
            Array.Resize(ref nodeParents, nodeCount * 2);
            Array.Resize(ref nodeChildren, nodeCount * 2);
            Array.Resize(ref looks, nodeCount * 2);
        }
        int at = nodeCount++;
        nodes[at] = t;
        nodeParents[at] = parent;
        nodeChildren[at] = t.ChildCount;
        var r = t.Object.GetComponent<MeshRenderer>();
        if (r != null)
        {
            if (renderers.Count == rendererNodes.Length) Array.Resize(ref rendererNodes, renderers.Count * 2);
            rendererNodes[renderers.Count] = at;
            renderers.Add(r);
            // Worked out now, so that measuring the figure later allocates nothing.
            if (r.Mesh is { VertexCount: > 0 } mesh && r.EffectiveMaterial is not { Transparent: true }) _ = mesh.DistinctColumns.Count;
        }
        for (int i = 0; i < t.ChildCount; i++) collect(t.GetChild(i), at);
    }

    /// <summary>Stands the figure back along the body's own forward axis.</summary>
    void place(float back)
    {
        var root = model?.ModelRoot;
        if (root == null) return;
        var at = new Vector3(0f, 0f, -back);
        if (root.LocalPosition != at) root.LocalPosition = at;
    }
}
