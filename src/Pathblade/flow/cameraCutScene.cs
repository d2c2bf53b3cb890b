using System.Collections;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>
/// Rides through the level's opening cut-scene and reacts to the volumes it meets: a "Pickup" volume wakes the
/// dragon, an "ActionNinja" volume starts the dragon's walk, run and flight along its path, and an "Enemy" volume
/// hands over to play three seconds later. The dragon's animation component answers the messages "OnAnim",
/// "Walking", "Running" and "Flying".
/// </summary>
public sealed class cameraCutScene : Component
{
    /// <summary>Seconds from the "Enemy" volume to the start of play.</summary>
    public const float HandOverDelay = 3f;
    /// <summary>The dragon's path speed once it runs.</summary>
    public const float RunningSpeed = 20f;

    /// <summary>The dragon of the cut-scene, carrying its animation component and a waypoint path mover.</summary>
    public SceneObject? dragon;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var o = other.Object;
        if (o.CompareTag("Pickup"))
        {
            SendToDragon("OnAnim");
            return;
        }
        if (o.CompareTag("ActionNinja"))
        {
            StartRoutine(nameof(Delaydragon));
            return;
        }
        if (o.CompareTag("Enemy") && !IsScheduled(nameof(GoToGame))) Schedule(nameof(GoToGame), HandOverDelay);
    }

    /// <summary>The dragon's timed sequence: it walks, runs faster along its path, and takes off.</summary>
    public IEnumerator Delaydragon()
    {
        yield return new WaitGameSeconds(0.3f);
        var mover = Mover;
        if (mover != null) mover.Enabled = true;
        SendToDragon("Walking");
        yield return new WaitGameSeconds(3f);
        SendToDragon("Running");
        mover = Mover;
        if (mover != null) mover.speed = RunningSpeed;
        yield return new WaitGameSeconds(6f);
        SendToDragon("Flying");
    }

    /// <summary>Starts play.</summary>
    public void GoToGame() => Runtime.FindObjectOfType<gameplaycontroller>()?.SkipScene();

    WaypointPathMover? Mover => SceneObject.Alive(dragon) ? dragon!.GetComponent<WaypointPathMover>() : null;

    void SendToDragon(string message)
    {
        if (SceneObject.Alive(dragon)) dragon!.SendMessage(message);
    }
}
