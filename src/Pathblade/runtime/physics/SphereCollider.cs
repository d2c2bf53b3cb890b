/*
 * A ball-shaped collider, described by a centre and radius that are read out as one settings
 * object.
 */
using System.Numerics;

namespace Pathblade.Runtime.Physics;

public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override ColliderKind Kind => ColliderKind.Sphere;

    /// <summary>
    /// Centre and radius go in unscaled; the scale is passed beside them.
    /// </summary>
    internal override ColliderSettings ReadSettings() => new()
    {
        Kind = ColliderKind.Sphere, Center = Center, Radius = Radius, Scale = ScaleOf(Transform), IsTrigger = IsTrigger,
    };
}
