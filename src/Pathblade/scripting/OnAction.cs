using Pathblade.Motor;
using Pathblade.Runtime.Physics;

namespace Pathblade.Scripting;

/// <summary>
/// An action spot: a character standing in its trigger volume may run its script with the action button. It never
/// runs by itself; it only tells characters' motors that they stand in it.
/// </summary>
public sealed class OnAction : Executable, IActionSpot
{
    protected internal override void OnTriggerEnter(Collider other) => other.OwnerOrNull?.GetComponent<CharacterMotor>()?.EnterAction(this);

    protected internal override void OnTriggerLeave(Collider other) => other.OwnerOrNull?.GetComponent<CharacterMotor>()?.LeaveAction(this);
}
