using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>The level's goal volume: the hero stops where it arrived and the level is complete.</summary>
public sealed class MissionWin : Component
{
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        var body = other.AttachedRigidBody ?? other.Object.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
        Runtime.FindObjectOfType<gameplaycontroller>()?.ShowLevelComplete();
    }
}
