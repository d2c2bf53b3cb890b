namespace Pathblade.Runtime;

/// <summary>Base of every collider shape. (The physics world fills in the rest.)</summary>
public abstract class Collider : Component
{
    /// <summary>Trigger volumes never push; they report enter, stay and leave.</summary>
    public bool IsTrigger;
}
