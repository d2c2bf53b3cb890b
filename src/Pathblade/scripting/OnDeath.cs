namespace Pathblade.Scripting;

/// <summary>
/// Runs its script when its character dies, with no other object: its commands choose objects by Self, Specific,
/// Tag or Find.
/// </summary>
public sealed class OnDeath : Executable
{
    void Die() => Execute(null);
}
