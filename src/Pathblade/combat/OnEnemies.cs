using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Combat;

/// <summary>
/// A volume that wakes a prepared group of enemies when the hero walks in and puts another group away. Enemies that
/// died in the meantime stay gone, however often the hero comes back through.
/// </summary>
public sealed class OnEnemies : Component
{
    /// <summary>Objects switched on; those tagged "Enemy" only while they live.</summary>
    public SceneObject?[] Enemies = Array.Empty<SceneObject?>();
    /// <summary>Objects switched off.</summary>
    public SceneObject?[] Enemies2 = Array.Empty<SceneObject?>();

    protected internal override void OnTriggerEnter(Collider other)
    {
        var o = other.OwnerOrNull;
        if (o == null || !o.CompareTag("Player")) return;
        var wake = Enemies ?? Array.Empty<SceneObject?>();
        for (int i = 0; i < wake.Length; i++)
        {
            var e = wake[i];
            if (!SceneObject.Alive(e)) continue;
            e!.SetActive(true);
            if (e.CompareTag("Enemy") && e.GetComponent<CharacterMotor>() is { IsAlive: false }) e.SetActive(false);
        }
        var away = Enemies2 ?? Array.Empty<SceneObject?>();
        for (int i = 0; i < away.Length; i++)
            if (SceneObject.Alive(away[i])) away[i]!.SetActive(false);
    }
}
