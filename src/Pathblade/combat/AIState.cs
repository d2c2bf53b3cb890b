namespace Pathblade.Combat;

/// <summary>What an enemy is doing: walking its beat, or going for its target.</summary>
public enum AIState
{
    Patrol = 0,
    Attack = 1,
}
