using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pathblade.Runtime.Physics;

/// <summary>A physics-engine shape that knows the collider it stands for, so filters and queries can find it.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }

    /// <summary>How much the box this shape reports grows beyond its own (see <see cref="TreePad"/>).</summary>
    ref TreePad Pad { get; }
}

/// <summary>
/// Growth of a shape's box, on only while the shape is refitted in the broad phase: the tree then holds the grown box,
/// and the shape's own box (which queries test) is worked out again without it at once.
/// </summary>
internal struct TreePad
{
    public JVector Low;
    public JVector High;
    public bool On;

    public readonly void Apply(ref JBoundingBox box)
    {
        if (!On) return;
        box.Min -= Low;
        box.Max += High;
    }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    TreePad pad;

    public ColliderBoxShape(Collider collider, JVector size) : base(size) => Collider = collider;

    public Collider Collider { get; }

    public ref TreePad Pad => ref pad;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        pad.Apply(ref box);
    }
}

/// <summary>A capsule along y whose ray cast is solved exactly (the engine's general one is only good to a few millimetres).</summary>
internal class RoundCapsuleShape : CapsuleShape
{
    public RoundCapsuleShape(float radius, float length) : base(radius, length) { }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        float r = Radius, h = Length * 0.5f;
        normal = JVector.Zero;
        lambda = 0f;
        // Starting inside: a hit at once, without a normal, as the engine's shapes report it.
        float cy = Math.Clamp(origin.Y, -h, h);
        float ix = origin.X, iy = origin.Y - cy, iz = origin.Z;
        if (ix * ix + iy * iy + iz * iz <= r * r) return true;
        float best = float.MaxValue;
        JVector bestNormal = JVector.Zero;
        float a = direction.X * direction.X + direction.Z * direction.Z;
        if (a > 1e-12f)
        {
            float b = origin.X * direction.X + origin.Z * direction.Z;
            float c = origin.X * origin.X + origin.Z * origin.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = origin.Y + t * direction.Y;
                if (t >= 0f && y >= -h && y <= h)
                {
                    best = t;
                    bestNormal = new JVector(origin.X + t * direction.X, 0f, origin.Z + t * direction.Z) * (1f / r);
                }
            }
        }
        CapHit(origin, direction, h, r, ref best, ref bestNormal);
        CapHit(origin, direction, -h, r, ref best, ref bestNormal);
        if (best == float.MaxValue) return false;
        lambda = best;
        normal = bestNormal;
        return true;
    }

    /// <summary>The ray against the end sphere at height y, counted only on its outer half.</summary>
    static void CapHit(in JVector origin, in JVector direction, float y, float r, ref float best, ref JVector bestNormal)
    {
        var m = new JVector(origin.X, origin.Y - y, origin.Z);
        float a = JVector.Dot(direction, direction);
        float b = JVector.Dot(m, direction);
        float c = JVector.Dot(m, m) - r * r;
        float disc = b * b - a * c;
        if (disc < 0f || a <= 0f) return;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t >= best) return;
        var p = m + direction * t;
        if (y > 0f ? p.Y < 0f : p.Y > 0f) return;
        best = t;
        bestNormal = p * (1f / r);
    }
}

internal sealed class ColliderCapsuleShape : RoundCapsuleShape, IColliderShape
{
    TreePad pad;

    public ColliderCapsuleShape(Collider collider, float radius, float length) : base(radius, length) => Collider = collider;

    public Collider Collider { get; }

    public ref TreePad Pad => ref pad;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        pad.Apply(ref box);
    }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    TreePad pad;

    public ColliderSphereShape(Collider collider, float radius) : base(radius) => Collider = collider;

    public Collider Collider { get; }

    public ref TreePad Pad => ref pad;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        pad.Apply(ref box);
    }
}

/// <summary>A collider placed off its body's origin (a centre offset, a turned capsule, a child object).</summary>
internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    readonly JMatrix inverse;

    public ColliderOffsetShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Collider = collider;
        JMatrix.Inverse(rotation, out inverse);
    }

    public Collider Collider { get; }

    TreePad pad;

    public ref TreePad Pad => ref pad;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        pad.Apply(ref box);
    }

    /// <summary>Casts in the inner shape's own frame, so boxes, spheres and capsules keep their exact ray casts.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = JVector.Transform(origin - Translation, inverse);
        var d = JVector.Transform(direction, inverse);
        bool hit = OriginalShape.LocalRayCast(o, d, out var n, out lambda);
        normal = JVector.Transform(n, Transformation);
        return hit;
    }
}
