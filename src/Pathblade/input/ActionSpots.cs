using Pathblade.Motor;

namespace Pathblade.Input;

/// <summary>
/// What the controls ask of the action spots a character stands in. Action spots and the command lists they run come
/// with level scripting; until motors keep a list of them no character ever has an action available, so the action
/// button stays hidden and a press has nothing to run.
/// </summary>
internal static class ActionSpots
{
    /// <summary>Whether the motor stands in an action spot whose conditions hold.</summary>
    public static bool IsAvailable(CharacterMotor motor) => false;

    /// <summary>
    /// Runs the available action's commands with the motor's character as their target. With no action spots there
    /// is never one available, so there is nothing to run.
    /// </summary>
    public static void Run(CharacterMotor motor) { }
}
