using System.Collections;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>On an axe: chips of wood fly for a moment where it strikes a tree.</summary>
public sealed class WoodParticles : Component
{
    public const string TreeTag = "Tree";

    public SceneObject? WoodEffect;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(TreeTag)) return;
        Log.Write("Tree collion with Axe");
        if (SceneObject.Alive(WoodEffect)) WoodEffect!.SetActive(true);
        StartRoutine(nameof(WoodEffecr));
    }

    IEnumerator WoodEffecr()
    {
        yield return new WaitGameSeconds(0.8f);
        if (SceneObject.Alive(WoodEffect)) WoodEffect!.SetActive(false);
    }
}
