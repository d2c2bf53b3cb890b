using Pathblade.Runtime.Physics;

namespace Pathblade.Scripting;

/// <summary>Runs its script for whatever enters its trigger volume.</summary>
public sealed class OnEnter : Executable
{
    protected internal override void OnTriggerEnter(Collider other) => Execute(other.OwnerOrNull);
}
