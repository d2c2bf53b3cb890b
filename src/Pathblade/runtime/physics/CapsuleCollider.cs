using System.Numerics;

namespace Pathblade.Runtime.Physics;

public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    /// <summary>Total height, end to end, including both caps.</summary>
    public float Height = 2f;
    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction = 1;

    internal override ColliderKind Kind => ColliderKind.Capsule;

    internal override ColliderSettings ReadSettings() => new()
    {
        Kind = ColliderKind.Capsule, Center = Center, Radius = Radius, Height = Height, Direction = Direction,
        Scale = ScaleOf(Transform), IsTrigger = IsTrigger,
    };
}
