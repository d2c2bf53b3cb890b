using Pathblade.Runtime.Physics;

namespace Pathblade.Scripting;

/// <summary>Runs its script for whatever leaves its trigger volume.</summary>
public sealed class OnLeave : Executable
{
    protected internal override void OnTriggerLeave(Collider other) => Execute(other.OwnerOrNull);
}
