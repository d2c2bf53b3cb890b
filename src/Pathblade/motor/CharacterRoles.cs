namespace Pathblade.Motor;

// Roles that components above the motor give a character. The registry sees a character's controls, brain and team
// through these, so it never has to know the components that play them.

/// <summary>Carried by the player's controls: the character they sit on is the hero.</summary>
public interface IPlayerControls
{
}

/// <summary>Carried by an enemy's controller.</summary>
public interface ICharacterAI
{
}

/// <summary>Carried by a team marker: characters with equal numbers are allies.</summary>
public interface ICharacterSide
{
    int Side { get; }
}
