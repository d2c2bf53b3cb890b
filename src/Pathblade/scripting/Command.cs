/*
 * Tags each CommandDesc with its kind, which decides how shared fields such as Float and
 * IntegerOrLayer are read.
 */
namespace Pathblade.Scripting;

/// <summary>What one command of a level script does.</summary>
public enum Command
{
    /// <summary>
    /// Being zero, this is also what a default CommandDesc holds: an unset command reads as
    /// Destroy.
    /// </summary>
    Destroy = 0,
    Enable = 1,
    Disable = 2,
    Sound = 3,
    Attack = 4,
    CalmDown = 5,
    Zoom = 6,
    Cycle = 7,
    CycleTargetToggle = 8,
    AnimatorBool = 9,
    AnimatorFloat = 10,
    AnimatorInteger = 11,
    AnimatorTrigger = 12,
    AnimatorState = 13,
    AnimatorStart = 14,
    AnimatorStop = 15,
    AddInventory = 16,
    RemoveInventory = 17,
    MoveTo = 18,
    Scale = 19,
    Clone = 20,
    SetParent = 21,
    Health = 22,
    SpeedUp = 23,
    Wait = 24,
    Custom = 25,
}
