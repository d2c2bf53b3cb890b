using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>
/// The enemy controller. The enemy behaviour itself comes with the enemy AI; the registry already records
/// which characters carry one.
/// </summary>
public sealed class AIController : Component, ICharacterAI
{
}
