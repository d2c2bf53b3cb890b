using Pathblade.Combat;

namespace Pathblade.Scripting;

/// <summary>One condition of a level script, tested by <see cref="Validator"/>.</summary>
public struct ConditionDesc
{
    public Condition Condition;
    /// <summary>The objects tested; for IsObject, its Object is what the other object is compared with.</summary>
    public TargetDesc Target;
    /// <summary>The tag of HasTag.</summary>
    public string? Tag;
    /// <summary>The item and least count of HasInventory.</summary>
    public InventoryItem Item;
    /// <summary>The goal IsInCycleState looks for.</summary>
    public CycleTarget CycleState;
    /// <summary>Turns the test of each object (or of the other object) round.</summary>
    public bool Not;
}
