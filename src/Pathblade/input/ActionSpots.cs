using Pathblade.Motor;

namespace Pathblade.Input;

/// <summary>What the controls ask of the action spots a character stands in.</summary>
internal static class ActionSpots
{
    /// <summary>Whether the motor stands in an action spot whose conditions hold.</summary>
    public static bool IsAvailable(CharacterMotor motor) => motor.Action != null;

    /// <summary>
    /// Runs the available action's commands with the motor's character as their target; the spot tests its
    /// conditions again before it runs.
    /// </summary>
    public static void Run(CharacterMotor motor) => motor.Action?.Execute(motor.Object);
}
