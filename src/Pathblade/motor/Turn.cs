using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

/// <summary>
/// A bend of the path: a trigger volume with two arms. A character passing its centre coming in along one arm
/// has its line switched to the other; before the centre it is told the angle to come, for the camera.
/// </summary>
public sealed class Turn : Component
{
    /// <summary>Dot products above this count as pointing the same way.</summary>
    const float Along = 0.01f;

    /// <summary>Yaw of the enter arm's outward direction, relative to the turn's own yaw.</summary>
    public float Enter = -90f;
    /// <summary>Yaw of the exit arm's outward direction, relative to the turn's own yaw.</summary>
    public float Exit = 180f;

    /// <summary>Characters inside the volume that it has guided, until they leave it.</summary>
    readonly List<CharacterMotor> _guided = new(4);

    /// <summary>World yaw of the enter arm's outward direction.</summary>
    public float EnterAngle => Enter + ownYaw;

    /// <summary>World yaw of the exit arm's outward direction.</summary>
    public float ExitAngle => Exit + ownYaw;

    /// <summary>The enter arm's outward direction in the world.</summary>
    public Vector3 EnterDirection => Vector3.Transform(Vector3.UnitZ, MathX.Yaw(EnterAngle));

    /// <summary>The exit arm's outward direction in the world.</summary>
    public Vector3 ExitDirection => Vector3.Transform(Vector3.UnitZ, MathX.Yaw(ExitAngle));

    float ownYaw
    {
        get
        {
            var f = Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        }
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        var motor = other.OwnerOrNull?.GetComponent<CharacterMotor>();
        if (motor == null) return;
        if (indexOfGuided(motor) < 0) _guided.Add(motor);
        Guide(motor);
    }

    protected internal override void OnTriggerLeave(Collider other)
    {
        var motor = other.OwnerOrNull?.GetComponent<CharacterMotor>();
        if (motor == null) return;
        int i = indexOfGuided(motor);
        if (i >= 0) _guided.RemoveAt(i);
        motor.CancelNextAngle();
    }

    // By reference: the list's own search would make the type's equality comparer on first use, mid-level.
    int indexOfGuided(CharacterMotor motor)
    {
        for (int i = 0; i < _guided.Count; i++)
            if (ReferenceEquals(_guided[i], motor)) return i;
        return -1;
    }

    /// <summary>
    /// A turn destroyed or switched off with characters inside tells them no leaving; the angle it announced would
    /// stay pending (and the camera turned towards it) for good.
    /// </summary>
    protected internal override void OnDisable()
    {
        for (int i = 0; i < _guided.Count; i++)
            if (Alive(_guided[i])) _guided[i].CancelNextAngle();
        _guided.Clear();
    }

    /// <summary>The turn rule for a character inside the volume.</summary>
    internal void Guide(CharacterMotor m)
    {
        var r = MathX.SafeNormalize(m.Transform.Position - Transform.Position);
        var w = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(m.WalkAngle));
        float angle;
        if (Vector3.Dot(w, -EnterDirection) > Along) angle = ExitAngle;
        else if (Vector3.Dot(w, -ExitDirection) > Along) angle = EnterAngle;
        else return;
        if (m.Direction == CharacterDirection.Left) angle += 180f;

        if (Vector3.Dot(r, w) > Along) m.InputTurn(this, angle);
        else m.InputNextAngle(angle);
    }
}
