using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

/// <summary>
/// A ledge a character can hang from and climb over: a trigger box at the lip of a platform. The object's up axis is
/// vertical, its right axis points from the hanging side into the wall, and the box's top face is the lip the hands
/// hold. Characters inside the box are offered the edge on every physics step; leaving it lets go.
/// </summary>
public sealed class Edge : Component
{
    internal BoxCollider? _box;
    internal Vector3 _leftPoint;
    internal Vector3 _rightPoint;
    internal bool _hasPoints;

    /// <summary>Height of the lip: the top of the box's world bounds.</summary>
    public float Top => _box!.Bounds.Max.Y;

    /// <summary>The lip above the edge object's origin, where a hanging character is drawn to.</summary>
    public Vector3 TopPoint
    {
        get
        {
            var p = Transform.Position;
            return new Vector3(p.X, Top, p.Z);
        }
    }

    /// <summary>One top corner of the box in the world, where a hand grips.</summary>
    public Vector3 LeftPoint
    {
        get
        {
            setupPoints();
            return Transform.TransformPoint(_leftPoint);
        }
    }

    /// <summary>The opposite top corner along the lip.</summary>
    public Vector3 RightPoint
    {
        get
        {
            setupPoints();
            return Transform.TransformPoint(_rightPoint);
        }
    }

    protected internal override void OnCreate() => _box = GetComponent<BoxCollider>();

    void setupPoints()
    {
        if (_hasPoints) return;
        var s = _box!.Size;
        _leftPoint = new Vector3(s.X / 2f, s.Y / 2f, s.Z / 2f);
        _rightPoint = new Vector3(s.X / 2f, s.Y / 2f, -s.Z / 2f);
        _hasPoints = true;
    }

    protected internal override void OnTriggerEnter(Collider other) => offer(other);

    // Offered again on every step inside, so a character that stops jumping or turns round inside the box catches it.
    protected internal override void OnTriggerStay(Collider other) => offer(other);

    protected internal override void OnTriggerLeave(Collider other)
    {
        var motor = other.OwnerOrNull?.GetComponent<CharacterMotor>();
        motor?.Release(this);
    }

    void offer(Collider other)
    {
        var motor = other.OwnerOrNull?.GetComponent<CharacterMotor>();
        motor?.Grab(this);
    }
}
