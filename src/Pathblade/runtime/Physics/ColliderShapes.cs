using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pathblade.Runtime;

/// <summary>A physics-engine shape that knows the collider it stands for, so filters and queries can find it.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(Collider collider, JVector size) : base(size) => Collider = collider;

    public Collider Collider { get; }
}

internal sealed class ColliderCapsuleShape : CapsuleShape, IColliderShape
{
    public ColliderCapsuleShape(Collider collider, float radius, float length) : base(radius, length) => Collider = collider;

    public Collider Collider { get; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(Collider collider, float radius) : base(radius) => Collider = collider;

    public Collider Collider { get; }
}

/// <summary>A collider placed off its body's origin (a centre offset, a turned capsule, a child object).</summary>
internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    public ColliderOffsetShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Collider = collider;

    public Collider Collider { get; }
}
