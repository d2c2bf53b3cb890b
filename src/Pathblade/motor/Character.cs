using Pathblade.Runtime;

namespace Pathblade.Motor;

/// <summary>What the game needs to know about one character, handed out by the registry and copied by value.</summary>
public partial struct Character
{
    /// <summary>The character's scene object.</summary>
    public SceneObject? Object;
    /// <summary>Its motor.</summary>
    public CharacterMotor? Motor;
    /// <summary>The enemy controller; none for the hero.</summary>
    public ICharacterAI? AI;
    /// <summary>Team number; 0 without a side component.</summary>
    public int Side;
    /// <summary>Whether the character carries a side component at all.</summary>
    public bool HasSide;
}
