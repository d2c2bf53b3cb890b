namespace Pathblade.Scripting;

/// <summary>What one condition of a level script tests.</summary>
public enum Condition
{
    IsEnabled = 0,
    IsDisabled = 1,
    IsObject = 2,
    HasTag = 3,
    HasInventory = 4,
    IsInCycleState = 5,
}
