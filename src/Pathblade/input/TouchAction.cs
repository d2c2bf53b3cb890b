using Pathblade.Motor;

namespace Pathblade.Input;

/// <summary>
/// The on-screen action button: runs the commands of the action spot the hero stands in, with the hero as their
/// target. It is shown by the player controls only while such an action is available.
/// </summary>
public sealed class TouchAction : TouchButton
{
    protected override void Press(CharacterMotor motor) => ActionSpots.Run(motor);
}
