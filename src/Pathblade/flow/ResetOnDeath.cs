using System.Collections;
using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>
/// Carried by the hero: when it dies, waits, counts the death in the save store and lets the level controller
/// respawn the hero (a reload of the scene) or fail the level. One hero counts at most one death.
/// </summary>
public sealed class ResetOnDeath : Component
{
    /// <summary>Seconds of game time between the death and its consequence; never negative.</summary>
    public float Delay = 3f;

    /// <summary>1 once this hero's death was counted.</summary>
    public int temp;

    gameplaycontroller? controller;

    protected internal override void OnCreate()
    {
        if (!(Delay >= 0f)) Delay = 0f;
        controller = Runtime.FindObjectOfType<gameplaycontroller>(includeInactive: true);
    }

    /// <summary>The hero's health ran out, or a death volume took it.</summary>
    public void Die() => StartRoutine(delayedReset());

    public IEnumerator delayedReset()
    {
        yield return new WaitGameSeconds(Delay);
        var store = Runtime.Store;
        if (store.GetInt(SavedKeys.Deaths) > SavedKeys.Lives - 1) yield break;
        if (temp != 0) yield break;
        store.SetInt(SavedKeys.Deaths, store.GetInt(SavedKeys.Deaths) + 1);
        if (!Alive(controller)) controller = Runtime.FindObjectOfType<gameplaycontroller>(includeInactive: true);
        if (Alive(controller))
        {
            controller!.StarsHeaalthShow();
            controller.LoadAfterDeath();
        }
        temp = 1;
    }
}
