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
    internal ShapePlacement builtPlacement;
    // Kept from the last build while switched off, so switching back on (a sword put away and drawn again) makes no
    // new engine objects: the shape, if the settings and the place on the body still match, and for a static collider
    // or a trigger its engine body, left in the world without a shape until the collider is destroyed.
    internal RigidBodyShape? spareShape;
    internal ColliderSettings spareSettings;
    internal ShapePlacement sparePlacement;
    internal JBody? spareBody;

    /// <summary>World-space bounding box.</summary>
    public Bounds Bounds => BoundsOf(WorldPose(ReadSettings()));

    /// <summary>The body this collider moves with: on its object or the nearest ancestor; null for static colliders.</summary>
    public RigidBody? AttachedRigidBody => world != null ? attached : PhysicsWorld.FindBody(Object, null);

    internal abstract ColliderKind Kind { get; }

    internal abstract ColliderSettings ReadSettings();

    protected internal override void OnEnable() => Runtime.Physics.AddCollider(this);

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    protected internal override void OnDestroy()
    {
        if (spareBody != null || spareShape != null) Runtime.Physics.DropSpares(this);
    }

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

    /// <summary>The engine shape for this collider at its place in a body frame.</summary>
    internal RigidBodyShape CreateShape(in ColliderPose p, in ShapePlacement place)
    {
        if (place.Plain)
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
        return new ColliderOffsetShape(this, inner, JitterMath.J(place.Offset), JMatrix.CreateFromQuaternion(JitterMath.J(place.Turn)));
    }
}

/// <summary>
/// Where a collider's shape sits in its engine body's frame. A collider with its own body sits at that body's origin;
/// one on a moving body is offset to where it is relative to the body.
/// </summary>
internal struct ShapePlacement : IEquatable<ShapePlacement>
{
    public Vector3 Offset;
    public Quaternion Turn;
    /// <summary>At the frame's origin, unturned: the shape needs no offset wrapper.</summary>
    public bool Plain;

    public static ShapePlacement AtOrigin => new() { Turn = Quaternion.Identity, Plain = true };

    public static ShapePlacement Of(in ColliderPose p, Vector3 framePosition, Quaternion frameRotation)
    {
        var inverse = Quaternion.Inverse(frameRotation);
        var offset = Vector3.Transform(p.Position - framePosition, inverse);
        var turn = Quaternion.Normalize(inverse * p.Rotation);
        if (offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 0.9999999f) return AtOrigin;
        return new ShapePlacement { Offset = offset, Turn = turn };
    }

    public readonly bool Equals(ShapePlacement o) => Plain == o.Plain && (Plain || (Offset == o.Offset && Turn == o.Turn));

    public override readonly bool Equals(object? obj) => obj is ShapePlacement o && Equals(o);

    public override readonly int GetHashCode() => Plain ? 1 : HashCode.Combine(Offset, Turn);
}
