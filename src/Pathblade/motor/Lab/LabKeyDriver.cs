using Pathblade.Runtime;

namespace Pathblade.Motor.Lab;

/// <summary>
/// Test-scene driver: the arrow keys walk the motor on its object, Space jumps, D1 dashes and Down stands up
/// after a fall. The game's real controls live with the player input.
/// </summary>
public sealed class LabKeyDriver : Component
{
    public float DashDistance = 3f;

    CharacterMotor? motor;

    protected internal override void OnCreate() => motor = GetComponent<CharacterMotor>();

    protected internal override void OnUpdate()
    {
        if (motor == null) return;
        var input = Runtime.Input;
        float move = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f);
        if (move > 0f) motor.Direction = CharacterDirection.Right;
        else if (move < 0f) motor.Direction = CharacterDirection.Left;
        motor.InputMovement(move);
        if (input.GetKey(Key.Space)) motor.InputJump();
        if (input.GetKeyDown(Key.D1)) motor.PerformDash(DashDistance, false);
        if (input.GetKey(Key.Down)) motor.StandUp();
    }
}
