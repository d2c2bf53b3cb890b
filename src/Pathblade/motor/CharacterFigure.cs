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

    // Declared so the table above is made with the class, as the first figure is created, not at its first brace.
    static CharacterFigure() { }
    const int BandCount = 4;
    const int BufferSize = 16;
    const long NeverShared = -100;
    /// <summary>Closer than this (units) to where it is going, the figure is there.</summary>
    const float SettledWithin = 0.0005f;

    CharacterMotor? motor;
    Animator? animator;
    CharacterModel? model;
    bool hasParameters;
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
    readonly List<MeshRenderer> renderers = new(64);
    Transform? rendererRoot;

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
            animator!.SetBool("IsBlocked", IsBraced);
            // An attack's own dash keeps the attack's animation.
            animator.SetBool("IsDashing", m.IsDashing && !m.IsAttacking && !m._isDoingNonComboAttack);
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
        // Measured where the figure would stand without stepping back.
        place(0f);
        measureReach(forward, bodyHeight, reaches);
        float most = 0f;
        CharacterFigure? other = null;
        for (int b = 0; b < BandCount; b++)
        {
            if (surfaces[b] >= LookAhead) continue;
            var owner = surfaceOwners[b];
            float into = reaches[b] - surfaces[b];
            if (owner != null && owner.Layer == CharacterMotor.CharacterLayer && owner.GetComponent<CharacterFigure>() is { } f && f != this)
            {
                // Front to front: what counts is how far the two figures reach into each other, not into the body.
                into = f.meetingOverlap(this, forward, reaches[b], bodyHeight);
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

    /// <summary>The capsule radius of this character (its body's half width).</summary>
    float radius => motor?._capsule?.Radius ?? 0f;

    bool faces(Vector3 direction) => Vector3.Dot(flatForward(Transform), direction) > FacingEachOther;

    /// <summary>
    /// How far a figure leaning in along a direction reaches into this one, front to front: its reach from its centre
    /// plus this figure's reach back towards it (as if this one stood on its capsule), less the distance between them.
    /// A character turned away offers only its body.
    /// </summary>
    float meetingOverlap(CharacterFigure from, Vector3 direction, float fromReach, float bodyHeight)
    {
        float between = Vector3.Dot(Transform.Position - from.Transform.Position, direction);
        float mine = radius;
        if (faces(-direction))
        {
            measureReach(-direction, bodyHeight, scratch);
            mine = 0f;
            for (int b = 0; b < BandCount; b++) mine = MathF.Max(mine, scratch[b]);
            mine += standBack;
        }
        return fromReach + mine - between;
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
        bool any = false;
        for (int b = 0; b < BandCount; b++)
        {
            surfaces[b] = LookAhead;
            surfaceOwners[b] = null;
            var origin = feet + new Vector3(0f, lookHeights[b] * bodyHeight, 0f);
            int count = Runtime.Physics.RaycastAll(origin, forward, LookAhead, hits, PhysicsWorld.DefaultRaycastLayers);
            for (int i = 0; i < count; i++)
            {
                var c = hits[i].Collider;
                var o = c?.OwnerOrNull;
                if (c == null || o == null || c.IsTrigger || o.Transform.IsChildOf(Transform)) continue;
                if (Runtime.Physics.GetIgnoreLayerCollision(o.Layer, Object.Layer)) continue;
                if (hits[i].Distance >= surfaces[b]) continue;
                surfaces[b] = hits[i].Distance;
                surfaceOwners[b] = o;
            }
            any |= surfaces[b] < LookAhead;
        }
        return any;
    }

    /// <summary>How far from the body's centre the figure's farthest part reaches in a direction, band by band.</summary>
    void measureReach(Vector3 direction, float bodyHeight, float[] into)
    {
        for (int b = 0; b < BandCount; b++) into[b] = 0f;
        var root = gatherRenderers();
        if (root == null) return;
        var feet = Transform.Position;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Ribbons and glows are no part of the body.
            if (!Alive(r) || !r.Visible || r.Mesh == null || !r.Object.ActiveInHierarchy || r.EffectiveMaterial is { Transparent: true }) continue;
            var world = r.Transform.LocalToWorld;
            var vertices = r.Mesh.Vertices;
            for (int k = 0; k < r.Mesh.VertexCount; k++)
            {
                var v = Vector3.Transform(vertices[k], world) - feet;
                int band = bandOf(v.Y / bodyHeight);
                float ahead = Vector3.Dot(v, direction);
                if (ahead > into[band]) into[band] = ahead;
            }
        }
    }

    /// <summary>The band a height (share of the body's height) belongs to: halfway between the looks ahead.</summary>
    static int bandOf(float share)
    {
        for (int b = 0; b < BandCount - 1; b++)
            if (share < (lookHeights[b] + lookHeights[b + 1]) * 0.5f) return b;
        return BandCount - 1;
    }

    /// <summary>The figure's root, its renderers gathered once per figure (a rebuilt figure is gathered again).</summary>
    Transform? gatherRenderers()
    {
        var root = model?.ModelRoot;
        if (root == null || rendererRoot == root) return root;
        rendererRoot = root;
        renderers.Clear();
        collect(root);
        return root;
    }

    void collect(Transform t)
    {
        var r = t.Object.GetComponent<MeshRenderer>();
        if (r != null) renderers.Add(r);
        for (int i = 0; i < t.ChildCount; i++) collect(t.GetChild(i));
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
