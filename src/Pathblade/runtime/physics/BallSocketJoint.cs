using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Physics;

/// <summary>
/// Holds a point of this object's body to another body (or to the world), free to turn about it: the links of a
/// rope. The joint is made at the pose the bodies have when both are present, and remade if either comes back.
/// </summary>
public sealed class BallSocketJoint : Component
{
    /// <summary>The body held to; null holds the anchor to its place in the world.</summary>
    public RigidBody? ConnectedBody;
    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>Limits how far this body may bend away from its pose relative to the connected body.</summary>
    public bool UseConeLimit;
    /// <summary>Largest bend in degrees when the cone limit is on.</summary>
    public float ConeAngle = 30f;
    /// <summary>The direction, in this object's local space, whose bend the cone limits.</summary>
    public Vector3 Axis = new(0f, -1f, 0f);
    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision;

    internal PhysicsWorld? world;
    internal int listIndex = -1;
    internal BallSocket? socket;
    internal ConeLimit? cone;
    internal JBody? builtBody;
    internal JBody? builtConnected;
    internal JointSettings builtSettings;

    protected internal override void OnEnable() => Runtime.Physics.AddJoint(this);

    protected internal override void OnDisable() => world?.RemoveJoint(this);
}

internal struct JointSettings
{
    public Vector3 Anchor;
    public bool UseCone;
    public float ConeAngle;
    public Vector3 Axis;
    public bool EnableCollision;

    public static JointSettings Of(BallSocketJoint j) => new()
    {
        Anchor = j.Anchor, UseCone = j.UseConeLimit, ConeAngle = j.ConeAngle, Axis = j.Axis, EnableCollision = j.EnableCollision,
    };

    public readonly bool Same(BallSocketJoint j) =>
        Anchor == j.Anchor && UseCone == j.UseConeLimit && ConeAngle == j.ConeAngle && Axis == j.Axis && EnableCollision == j.EnableCollision;
}
