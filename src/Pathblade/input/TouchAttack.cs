using Pathblade.Motor;

namespace Pathblade.Input;

/// <summary>
/// The on-screen attack button. Unlike the attack key it sends while hanging too; the motor itself drops attacks
/// asked for while hanging.
/// </summary>
public sealed class TouchAttack : TouchButton
{
    protected override void Press(CharacterMotor motor) => motor.InputAttack();
}
