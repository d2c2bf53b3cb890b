using Pathblade.Runtime;

namespace Pathblade.Motor;

/// <summary>
/// A place where a character may do something on request (pull a lever, open a gate): the action button runs it.
/// Level scripting implements it; the motor only keeps the spots its character stands in.
/// </summary>
public interface IActionSpot
{
    /// <summary>Whether the spot's conditions hold for the character.</summary>
    bool IsValid(SceneObject? character);

    /// <summary>Tests the conditions again and, if they hold, runs the spot's commands for the character.</summary>
    void Execute(SceneObject? character);
}
