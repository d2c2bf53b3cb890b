using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Labs;

/// <summary>
/// Test-scene driver: the arrow keys walk the motor on its object and Space jumps (for crowds of test characters
/// that carry no player controls), and a key of its own dashes. On a hero that has the player controls it is set
/// to dash only. Another key puts the character back where it started, alive (after a pit in a test scene).
/// </summary>
public sealed class LabKeyDriver : Component
{
    /// <summary>Whether the arrows and Space drive the motor too.</summary>
    public bool Walks = true;
    public Key DashKey = Key.D2;
    public float DashDistance = 3f;
    public Key ResetKey = Key.R;

    CharacterMotor? motor;
    Vector3 start;
    Quaternion startRotation;

    protected internal override void OnCreate()
    {
        motor = GetComponent<CharacterMotor>();
        start = Transform.Position;
        startRotation = Transform.Rotation;
    }

    protected internal override void OnUpdate()
    {
        if (motor == null) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(DashKey)) motor.PerformDash(DashDistance, false);
        if (input.GetKeyDown(ResetKey))
        {
            motor.IsAlive = true;
            motor.PlaceAt(start, startRotation);
        }
        if (!Walks) return;
        float move = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f);
        if (move > 0f) motor.Direction = CharacterDirection.Right;
        else if (move < 0f) motor.Direction = CharacterDirection.Left;
        motor.InputMovement(move);
        if (input.GetKey(Key.Space)) motor.InputJump();
    }
}
