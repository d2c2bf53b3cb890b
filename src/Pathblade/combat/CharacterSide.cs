using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>Puts a character on a team: characters with equal numbers are allies.</summary>
public sealed class CharacterSide : Component, ICharacterSide
{
    public int Side;

    int ICharacterSide.Side => Side;
}
