using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>Puts lights out for good when the hero walks in.</summary>
public sealed class LightsOff : Component
{
    public SceneObject?[] Lights = Array.Empty<SceneObject?>();

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player")) Props.SetAll(Lights, false);
    }
}
