using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Motor;

// Turns of the path, holding the character on its line and turning its body.
public sealed partial class CharacterMotor
{
    /// <summary>Path angles closer than this, degrees, are the same angle.</summary>
    const float SameAngle = 0.01f;
    /// <summary>Turning round by more than this, degrees, always goes the facing's own way round.</summary>
    const float ReversingTurn = 160f;

    /// <summary>Takes a turn of the path, or undoes it when coming back through the turn taken last.</summary>
    public void InputTurn(Turn turn, float angle)
    {
        if (_turns.Count > 0)
        {
            var last = _turns[^1];
            if (last.Turn == turn && MathF.Abs(MathX.DeltaAngle(angle, last.PreviousAngle)) < SameAngle)
            {
                Angle = _previousAngle = _nextAngle = last.PreviousAngle;
                _turns.RemoveAt(_turns.Count - 1);
                return;
            }
        }
        if (MathF.Abs(MathX.DeltaAngle(angle, Angle)) < SameAngle) return;
        _turns.Add(new TurnDesc { Turn = turn, Position = turn.Transform.Position, PreviousAngle = Angle });
        Angle = _previousAngle = _nextAngle = angle;
    }

    /// <summary>Announces the path yaw a turn ahead will bring, so the camera can swing early.</summary>
    public void InputNextAngle(float angle) => _nextAngle = angle;

    /// <summary>Drops an announced turn: the next angle is the current one again.</summary>
    public void CancelNextAngle() => _nextAngle = Angle;

    /// <summary>Whether this turn is the last one taken (the one coming back through it undoes).</summary>
    public bool IsLastTurn(Turn turn) => _turns.Count > 0 && _turns[^1].Turn == turn;

    /// <summary>The point of the infinite line through a and b nearest to p.</summary>
    internal static Vector3 closestPointOnLine(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float t = Vector3.Dot(p - a, ab) / Vector3.Dot(ab, ab);
        return a + ab * t;
    }

    /// <summary>Puts the body back onto the vertical plane of its line.</summary>
    internal void applyPath()
    {
        var a = _turns.Count > 0 ? _turns[^1].Position : _originalPosition;
        var d = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(Angle));
        var position = Transform.Position;
        var c = closestPointOnLine(a, a + d, position);
        Transform.Position = new Vector3(c.X, position.Y, c.Z);
    }

    /// <summary>Turns the body's yaw towards the walk angle, always the same way round when almost reversing.</summary>
    internal void applyTurn(float dt)
    {
        if (_isFalling) return;
        float y = bodyYaw;
        float yaw = MathX.Lerp(y, y + turnLeft(y), Walk.TurnSpeed * dt * _speedUp);
        Transform.Rotation = MathX.Euler(0f, yaw, 0f);
    }

    /// <summary>
    /// The signed turn, degrees, from the yaw to the walk angle the way the body really turns: when almost reversing,
    /// a character turning to face left goes round with rising yaw and one turning to face right with falling yaw.
    /// </summary>
    internal float turnLeft(float yaw)
    {
        float delta = MathX.DeltaAngle(yaw, WalkAngle);
        if (MathF.Abs(delta) > ReversingTurn
            && ((delta < 0f && Direction == CharacterDirection.Left) || (delta > 0f && Direction == CharacterDirection.Right)))
            delta = -delta;
        return delta;
    }
}
