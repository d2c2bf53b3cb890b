/*
 * Passes each press the base class accepts to the motor as one jump request.
 */
using Pathblade.Motor;

namespace Pathblade.Input;

/// <summary>The on-screen jump button.</summary>
public sealed class TouchJump : TouchButton
{
    protected override void Press(CharacterMotor motor) => motor.InputJump();
}
