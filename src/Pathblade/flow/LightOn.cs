using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>Lights that burn only while the hero is inside the volume.</summary>
public sealed class LightOn : Component
{
    public SceneObject?[] Lights = Array.Empty<SceneObject?>();

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player")) Props.SetAll(Lights, true);
    }

    protected internal override void OnTriggerLeave(Collider other)
    {
        if (other.Object.CompareTag("Player")) Props.SetAll(Lights, false);
    }
}
