using Pathblade.Motor;

namespace Pathblade.Input;

/// <summary>
/// What the controls ask about the action spots a character stands in. Action spots and the command lists they run
/// come with level scripting; until motors keep a list of them, no character ever has an action available, so the
/// action button stays hidden and has nothing to run.
/// </summary>
internal static class ActionSpots
{
    /// <summary>Whether the motor stands in an action spot whose conditions hold.</summary>
    public static bool IsAvailable(CharacterMotor motor) => false;
}
