using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>
/// The enemy controller: its state and the character it goes for. Level scripts order an attack or calm it down;
/// the patrol and attack behaviour that acts on these comes with the enemy AI.
/// </summary>
public sealed class AIController : Component, ICharacterAI
{
    public AIState State = AIState.Patrol;
    /// <summary>The character being attacked; may be preset in a scene, and is then ignored until an order comes.</summary>
    public SceneObject? Target;

    /// <summary>Goes for the target; with no living target the enemy patrols.</summary>
    public void Attack(SceneObject? target)
    {
        State = SceneObject.Alive(target) ? AIState.Attack : AIState.Patrol;
        Target = target;
    }

    /// <summary>Back to patrolling, with no target.</summary>
    public void CalmDown()
    {
        State = AIState.Patrol;
        Target = null;
    }
}
