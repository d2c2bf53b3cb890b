// Interim surface of the physics layer so game code can be written against it; the physics work replaces
// these bodies (and may split this file) without changing the signatures.
using System.Numerics;

namespace Pathblade.Runtime;

public enum ForceMode
{
    /// <summary>Continuous force: momentum change = force × step time.</summary>
    Force,
    /// <summary>Instant momentum change.</summary>
    Impulse,
    /// <summary>Instant velocity change, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration: velocity change = acceleration × step time.</summary>
    Acceleration,
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>One hit of a ray cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly RigidBody? Body => Collider.AttachedRigidBody;
    public readonly Transform Transform => Collider.Transform;
}

/// <summary>A simulated body; its object's pose and the body's pose are one.</summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;
    public bool DetectCollisions = true;
    /// <summary>Locks rotation: the body never tips over (characters; their code sets the yaw).</summary>
    public bool FreezeRotation;
    /// <summary>Contact prediction for fast bodies, so landings and dashes neither sink nor tunnel.</summary>
    public bool ContinuousCollision;
    public float LinearDamping;
    public float AngularDamping;

    public Vector3 Velocity
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public Vector3 AngularVelocity
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
}

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
    /// <summary>Trigger volumes never push; they report enter, stay and leave.</summary>
    public bool IsTrigger;
    public float Friction = 0.6f;
    public float Bounciness;

    /// <summary>World-space bounding box.</summary>
    public Bounds Bounds => throw new NotImplementedException();

    /// <summary>The body this collider moves with: on its object or the nearest ancestor; null for static colliders.</summary>
    public RigidBody? AttachedRigidBody => throw new NotImplementedException();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    /// <summary>Total height, end to end, including both caps.</summary>
    public float Height = 2f;
    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction = 1;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
}

/// <summary>The physics world of the runtime: bodies, colliders, trigger reports and queries.</summary>
public sealed class PhysicsWorld : IRuntimeSystem
{
    public const int AllLayers = ~0;
    /// <summary>Every layer but the ignore-ray-cast layer.</summary>
    public const int DefaultRaycastLayers = ~(1 << ProjectSettings.IgnoreRaycastLayer);

    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Every collider crossed by the ray within the distance (triggers too), in no promised order. Returns the count written.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, RaycastHit[] results, int layerMask = DefaultRaycastLayers) =>
        throw new NotImplementedException();

    /// <summary>The nearest hit along the ray (for sight lines).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        throw new NotImplementedException();

    /// <summary>Colliders overlapping the sphere (triggers too). Returns the count written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers) =>
        throw new NotImplementedException();

    /// <summary>Whether the layer matrix keeps the two layers from touching.</summary>
    public bool GetIgnoreLayerCollision(int a, int b) => throw new NotImplementedException();
}
