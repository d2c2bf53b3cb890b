using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Physics;

internal enum ColliderKind
{
    Box,
    Capsule,
    Sphere,
}

/// <summary>The settings that decide a collider's shape; a change of any of them rebuilds the shape.</summary>
internal struct ColliderSettings : IEquatable<ColliderSettings>
{
    public ColliderKind Kind;
    public Vector3 Center;
    public Vector3 Size;
    public float Radius;
    public float Height;
    public int Direction;
    public Vector3 Scale;
    public bool IsTrigger;

    public readonly bool Equals(ColliderSettings o) =>
        Kind == o.Kind && Center == o.Center && Size == o.Size && Radius == o.Radius && Height == o.Height
        && Direction == o.Direction && Scale == o.Scale && IsTrigger == o.IsTrigger;

    public override readonly bool Equals(object? obj) => obj is ColliderSettings o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(Kind, Center, Size, Radius, Height, Direction, Scale);
}

/// <summary>A collider's shape in the world: where it is, how it is turned (capsules along y), its scaled dimensions.</summary>
internal struct ColliderPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Box: full size. Sphere and capsule: x is the radius; capsule: y is the length of the straight part.</summary>
    public Vector3 Size;
}

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
    const float MinDimension = 1e-4f;

    /// <summary>Trigger volumes never push; they report enter, stay and leave.</summary>
    public bool IsTrigger;
    /// <summary>A pair of touching colliders uses the smaller friction of the two, so a frictionless character slides on anything.</summary>
    public float Friction = 0.6f;
    /// <summary>A pair of touching colliders uses the larger bounciness of the two.</summary>
    public float Bounciness;

    internal PhysicsWorld? world;
    internal SceneObject? owner;
    internal RigidBodyShape? shape;
    /// <summary>The engine body of a static collider or a trigger (each has its own); null for solid colliders of a body.</summary>
    internal JBody? ownBody;
    internal RigidBody? attached;
    internal ColliderSettings builtSettings;
    internal int id;
    internal int listIndex = -1;
    internal int triggerIndex = -1;
    internal int builtLayer;
    internal long poseStamp;

    /// <summary>World-space bounding box.</summary>
    public Bounds Bounds => BoundsOf(WorldPose(ReadSettings()));

    /// <summary>The body this collider moves with: on its object or the nearest ancestor; null for static colliders.</summary>
    public RigidBody? AttachedRigidBody => world != null ? attached : PhysicsWorld.FindBody(Object, null);

    internal abstract ColliderKind Kind { get; }

    internal abstract ColliderSettings ReadSettings();

    protected internal override void OnEnable() => Runtime.Physics.AddCollider(this);

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>The shape's world pose and its dimensions with the object's scale applied.</summary>
    internal ColliderPose WorldPose(in ColliderSettings settings)
    {
        var t = Transform;
        var s = settings.Scale;
        var pose = new ColliderPose { Position = t.TransformPoint(settings.Center), Rotation = t.Rotation };
        switch (settings.Kind)
        {
            case ColliderKind.Box:
                pose.Size = Vector3.Max(settings.Size * s, new Vector3(MinDimension));
                break;
            case ColliderKind.Sphere:
                pose.Size.X = MathF.Max(settings.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinDimension);
                break;
            default:
                int d = Math.Clamp(settings.Direction, 0, 2);
                float along = d == 0 ? s.X : d == 1 ? s.Y : s.Z;
                float across = d == 0 ? MathF.Max(s.Y, s.Z) : d == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                float r = MathF.Max(settings.Radius * across, MinDimension);
                float h = MathF.Max(settings.Height * along, 2f * r);
                pose.Size = new Vector3(r, h - 2f * r, 0f);
                if (d != 1) pose.Rotation = Quaternion.Normalize(pose.Rotation * AxisTurn(d));
                break;
        }
        return pose;
    }

    /// <summary>Engine capsules lie along y; this turns y onto the collider's axis.</summary>
    static Quaternion AxisTurn(int direction) => direction == 0
        ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)
        : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal static Vector3 ScaleOf(Transform t) => Vector3.Abs(t.LossyScale);

    internal Bounds BoundsOf(in ColliderPose p)
    {
        Vector3 extents;
        switch (Kind)
        {
            case ColliderKind.Box:
                var m = Matrix4x4.CreateFromQuaternion(p.Rotation);
                var h = p.Size * 0.5f;
                extents = new Vector3(
                    MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                    MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                    MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                break;
            case ColliderKind.Sphere:
                extents = new Vector3(p.Size.X);
                break;
            default:
                var axis = Vector3.Transform(Vector3.UnitY, p.Rotation);
                extents = Vector3.Abs(axis) * (p.Size.Y * 0.5f) + new Vector3(p.Size.X);
                break;
        }
        return new Bounds(p.Position, extents * 2f);
    }

    /// <summary>
    /// The engine shape for this collider placed in a body frame. A collider with its own body sits at that body's
    /// origin; one on a moving body is offset to where it is relative to the body.
    /// </summary>
    internal RigidBodyShape CreateShape(in ColliderPose p, Vector3 framePosition, Quaternion frameRotation, bool atOrigin)
    {
        var inverse = Quaternion.Inverse(frameRotation);
        var offset = Vector3.Transform(p.Position - framePosition, inverse);
        var turn = Quaternion.Normalize(inverse * p.Rotation);
        bool plain = atOrigin || (offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 0.9999999f);
        if (plain)
        {
            return Kind switch
            {
                ColliderKind.Box => new ColliderBoxShape(this, JitterMath.J(p.Size)),
                ColliderKind.Sphere => new ColliderSphereShape(this, p.Size.X),
                _ => new ColliderCapsuleShape(this, p.Size.X, p.Size.Y),
            };
        }
        RigidBodyShape inner = Kind switch
        {
            ColliderKind.Box => new BoxShape(JitterMath.J(p.Size)),
            ColliderKind.Sphere => new SphereShape(p.Size.X),
            _ => new RoundCapsuleShape(p.Size.X, p.Size.Y),
        };
        return new ColliderOffsetShape(this, inner, JitterMath.J(offset), JMatrix.CreateFromQuaternion(JitterMath.J(turn)));
    }
}
