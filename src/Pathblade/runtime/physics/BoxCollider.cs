/*
 * Supplies Collider with a box's settings: a snapshot of its fields and the object's absolute
 * scale, from which pose and bounds are derived.
 */
using System.Numerics;

namespace Pathblade.Runtime.Physics;

public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override ColliderKind Kind => ColliderKind.Box;

    internal override ColliderSettings ReadSettings() => new()
    {
        Kind = ColliderKind.Box, Center = Center, Size = Size, Scale = ScaleOf(Transform), IsTrigger = IsTrigger,
    };
}
