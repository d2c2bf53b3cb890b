using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>The name a character shows on its health bar; without one the bar shows the object's own name.</summary>
public sealed class CharacterName : Component
{
    /// <summary>The character's display name.</summary>
    public new string Name = "";
}
