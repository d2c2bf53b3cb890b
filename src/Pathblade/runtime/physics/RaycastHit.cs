/*
 * Stores a ray hit's values and reads body and transform through its collider on each access.
 */
using System.Numerics;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Physics;

/// <summary>One hit of a ray cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    /// <summary>
    /// Throws on a default hit, whose Collider is null.
    /// </summary>
    public readonly RigidBody? Body => Collider.AttachedRigidBody;
    public readonly Transform Transform => Collider.Transform;
}
