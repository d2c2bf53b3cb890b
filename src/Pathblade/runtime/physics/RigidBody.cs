using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Physics;

/// <summary>A simulated body; its object's pose and the body's pose are one.</summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;
    /// <summary>Moved only by writing its object's pose; it then pushes dynamic bodies out of its way.</summary>
    public bool IsKinematic;
    public bool UseGravity = true;
    public bool DetectCollisions = true;
    /// <summary>Locks rotation: the body never tips over (characters; their code sets the yaw).</summary>
    public bool FreezeRotation;
    /// <summary>Contact prediction for fast bodies, so landings and dashes neither sink nor tunnel.</summary>
    public bool ContinuousCollision = true;
    /// <summary>Share of the velocity lost per second.</summary>
    public float LinearDamping;
    public float AngularDamping;
    /// <summary>
    /// A body at rest for a second stops being simulated until something wakes it. Swinging chains should not sleep:
    /// a slow swing near the bottom would freeze where it is.
    /// </summary>
    public bool CanSleep = true;

    /// <summary>
    /// The kinematic body this one stands on and is carried by (a lift under a rider). The engine moves this body
    /// along with it, so the carrier's motion pushes nothing through the contact, and that motion never becomes
    /// part of this body's own velocity; what the engine carried is handed out by <see cref="TakeCarried"/>.
    /// </summary>
    public RigidBody? Carrier;

    internal PhysicsWorld? world;
    internal JBody? body;
    /// <summary>The carrier's velocity lent to the engine body for the current step.</summary>
    internal Vector3 carryVelocity;
    /// <summary>Displacement the engine carried this body by since the last <see cref="TakeCarried"/>.</summary>
    internal Vector3 carried;
    internal readonly List<Collider> colliders = new();
    internal BodyState applied;
    internal long poseStamp;
    internal int depth;
    /// <summary>The engine has already worked gravity into the velocity change of the coming step.</summary>
    internal bool gravityPrimed;
    Vector3 velocity;
    Vector3 angularVelocity;

    // The pose of the object at the start and at the end of the last physics step (world space), the step it started
    // in, and the drawing correction worked out from them for one frame.
    internal Vector3 stepFrom, stepTo;
    internal Quaternion stepFromRotation = Quaternion.Identity, stepToRotation = Quaternion.Identity;
    internal long stepFromIndex = -1;
    internal bool hasStepPoses;
    internal long correctionFrame = -1, correctionStamp;
    internal Matrix4x4 correction = Matrix4x4.Identity;
    internal Quaternion correctionRotation = Quaternion.Identity;
    internal bool correctionIsNone = true;

    /// <summary>The engine body simulates this one freely (registered, and dynamic both as set and as applied).</summary>
    bool Simulated => body != null && !IsKinematic && !applied.Kinematic;

    public Vector3 Velocity
    {
        get => Simulated ? JitterMath.V(body!.Velocity) : velocity;
        set
        {
            if (Simulated)
            {
                body!.Velocity = JitterMath.J(value);
                world!.EngineChanged();
            }
            else velocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => Simulated ? JitterMath.V(body!.AngularVelocity) : angularVelocity;
        set
        {
            if (Simulated)
            {
                body!.AngularVelocity = JitterMath.J(value);
                world!.EngineChanged();
            }
            else angularVelocity = value;
        }
    }

    /// <summary>
    /// Pushes the body. Every mode takes effect in the current step: a continuous force adds force × step ÷ mass
    /// to the velocity at once (the engine's own force would only act one step later). Kinematic bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        float step = OwnerOrNull?.Runtime.Time.FixedDeltaTime ?? 0.02f;
        float mass = MathF.Max(Mass, PhysicsWorld.MinMass);
        var change = mode switch
        {
            ForceMode.Force => force * (step / mass),
            ForceMode.Impulse => force / mass,
            ForceMode.Acceleration => force * step,
            _ => force,
        };
        Velocity += change;
    }

    /// <summary>How far the carrier moved this body since the last call; the count starts again from zero.</summary>
    public Vector3 TakeCarried()
    {
        var c = carried;
        carried = Vector3.Zero;
        return c;
    }

    protected internal override void OnEnable()
    {
        hasStepPoses = false;
        Runtime.Physics.AddBody(this);
        Transform.HierarchyChanged();
    }

    protected internal override void OnDisable()
    {
        world?.RemoveBody(this);
        Transform.HierarchyChanged();
    }

    /// <summary>Keeps the stored velocities when the engine body goes away or becomes kinematic.</summary>
    internal void KeepVelocities()
    {
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        velocity = JitterMath.V(body.Velocity);
        angularVelocity = JitterMath.V(body.AngularVelocity);
    }

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;
}

/// <summary>The body settings last handed to the engine; a difference from the fields means the game changed them.</summary>
internal struct BodyState
{
    public float Mass;
    public bool Kinematic;
    public bool Gravity;
    public bool Detect;
    public bool FreezeRotation;
    public bool Ccd;
    public float LinearDamping;
    public float AngularDamping;
    public bool CanSleep;

    public static BodyState Of(RigidBody b) => new()
    {
        Mass = b.Mass, Kinematic = b.IsKinematic, Gravity = b.UseGravity, Detect = b.DetectCollisions,
        FreezeRotation = b.FreezeRotation, Ccd = b.ContinuousCollision, LinearDamping = b.LinearDamping, AngularDamping = b.AngularDamping,
        CanSleep = b.CanSleep,
    };

    public readonly bool Same(RigidBody b) =>
        Mass == b.Mass && Kinematic == b.IsKinematic && Gravity == b.UseGravity && Detect == b.DetectCollisions
        && FreezeRotation == b.FreezeRotation && Ccd == b.ContinuousCollision && LinearDamping == b.LinearDamping
        && AngularDamping == b.AngularDamping && CanSleep == b.CanSleep;
}
