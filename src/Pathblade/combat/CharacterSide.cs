using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>Puts a character on a team: characters with equal numbers are allies.</summary>
public sealed class CharacterSide : Component
{
    public int Side;
}
