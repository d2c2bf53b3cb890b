using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>
/// A checkpoint volume: the hero leaving it raises the saved checkpoint count, which picks the respawn pose. Its box
/// collider then stays off, so each volume counts once per load of the scene.
/// </summary>
public sealed class CheckPoint : Component
{
    /// <summary>How long the volume rests after it counted.</summary>
    public const float RestTime = 5f;

    /// <summary>The level play controller, found before the first frame; nothing reads it.</summary>
    public gameplaycontroller? GPC;

    /// <summary>1 while the volume rests after it counted.</summary>
    public int C;

    protected internal override void OnStart() => GPC = Runtime.FindObjectOfType<gameplaycontroller>();

    protected internal override void OnTriggerLeave(Collider other)
    {
        if (!other.Object.CompareTag("Player") || C != 0) return;
        var store = Runtime.Store;
        store.SetInt(SavedKeys.CheckPoint, store.GetInt(SavedKeys.CheckPoint) + 1);
        C = 1;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        Schedule(nameof(Delay), RestTime);
    }

    public void Delay() => C = 0;
}
