using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

/// <summary>
/// One grippable segment of a rope. A rope is a chain of segment bodies, each a child of the one above and joined
/// to it; a child of each segment body carries this component and a trigger capsule lying along the segment, and
/// the next segment down is a child of the segment body too. Characters whose bodies touch the capsule are told of
/// the segment (they decide whether their hands take it); leaving the capsule tells them it is out of reach.
/// </summary>
public sealed class Rope : Component
{
    /// <summary>A segment leaning less than this (cosine to the vertical) hangs calm.</summary>
    const float CalmCosine = 0.95f;
    /// <summary>Rate at which calming takes the sideways speed out of the segments.</summary>
    const float CalmRate = 20f;

    internal CapsuleCollider? _capsule;

    protected internal override void OnCreate() => _capsule = GetComponent<CapsuleCollider>();

    /// <summary>Which of the object's axes the capsule lies along: 0 x, 1 y, 2 z.</summary>
    int axis => _capsule?.Direction ?? 1;

    /// <summary>The unit axis along the segment.</summary>
    public Vector3 Up => axis switch
    {
        0 => Transform.Right,
        2 => Transform.Forward,
        _ => Transform.Up,
    };

    /// <summary>
    /// A unit axis across the segment (the hands and the body are laid out along it). A capsule lying along z gets
    /// the object's up axis, since its forward axis is the segment itself.
    /// </summary>
    public Vector3 Forward => axis switch
    {
        0 => -Transform.Up,
        2 => Transform.Up,
        _ => Transform.Right,
    };

    float halfHeight => _capsule != null ? _capsule.Bounds.Size.Y * 0.5f : 0f;

    /// <summary>The upper end of the segment.</summary>
    public Vector3 Top => Transform.Position + Up * halfHeight;

    /// <summary>The lower end of the segment.</summary>
    public Vector3 Bottom => Transform.Position - Up * halfHeight;

    /// <summary>The segment body: the rigid body on this object's parent.</summary>
    public RigidBody? Body
    {
        get
        {
            var parent = Transform.Parent;
            return parent != null && parent.Object.Exists ? parent.Object.GetComponent<RigidBody>() : null;
        }
    }

    /// <summary>How fast the segment moves (zero without a segment body).</summary>
    public Vector3 Velocity => Body?.Velocity ?? Vector3.Zero;

    /// <summary>The topmost segment of this rope.</summary>
    public Rope? Root
    {
        get
        {
            var root = findRope(Transform);
            for (int guard = 0; guard < MaxSegments && root != null; guard++)
            {
                var above = segmentAbove(root);
                if (above == null || above == root) break;
                root = above;
            }
            return root;
        }
    }

    /// <summary>
    /// World up plus the way from this segment to the highest one reached going up the rope while each is no lower
    /// than the one below it: its sideways part tells how far the rope above is pushed out of the vertical.
    /// </summary>
    public Vector3 OffsetToParent
    {
        get
        {
            var own = Transform.Position;
            var highest = this;
            for (int guard = 0; guard < MaxSegments; guard++)
            {
                var above = segmentAbove(highest);
                if (above == null || above.Transform.Position.Y < highest.Transform.Position.Y) break;
                highest = above;
            }
            return Vector3.UnitY + (highest.Transform.Position - own);
        }
    }

    /// <summary>The segment hangs nearly straight, and so does every one above it.</summary>
    public bool IsCalm
    {
        get
        {
            var r = this;
            for (int guard = 0; guard < MaxSegments && r != null; guard++)
            {
                if (!(Vector3.Dot(r.Up, Vector3.UnitY) > CalmCosine)) return false;
                r = segmentAbove(r);
            }
            return true;
        }
    }

    /// <summary>Takes the sideways swing out of this segment's body and every body above it, a little each frame.</summary>
    public void Calm()
    {
        float f = Time.FrameDeltaTime * CalmRate;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb == null || rb.IsKinematic) continue;
            var v = rb.Velocity;
            rb.Velocity = MathX.Lerp(v, new Vector3(0f, v.Y, 0f), f);
        }
    }

    /// <summary>Pushes the segment body.</summary>
    public void ApplyVelocity(Vector3 v)
    {
        var body = Body;
        if (body != null) body.Velocity += v;
    }

    /// <summary>No rope is longer than this many segments; walks along a broken hierarchy stop there.</summary>
    const int MaxSegments = 256;

    /// <summary>
    /// The segment a transform belongs to: the one on its parent object, else the first among its parent's children;
    /// none without a transform or a parent.
    /// </summary>
    public static Rope? findRope(Transform? transform)
    {
        var parent = transform?.Parent;
        if (parent == null || !parent.Object.Exists) return null;
        var own = parent.Object.GetComponent<Rope>();
        if (own != null) return own;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var r = parent.GetChild(i).Object.GetComponent<Rope>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>The segment above this one: the grip of the segment body its own segment body hangs under.</summary>
    static Rope? segmentAbove(Rope r)
    {
        var body = r.Transform.Parent;
        return body != null ? findRope(body) : null;
    }

    protected internal override void OnTriggerEnter(Collider other) =>
        other.OwnerOrNull?.GetComponent<CharacterMotor>()?.Grab(this);

    protected internal override void OnTriggerLeave(Collider other) =>
        other.OwnerOrNull?.GetComponent<CharacterMotor>()?.Release(this);
}
