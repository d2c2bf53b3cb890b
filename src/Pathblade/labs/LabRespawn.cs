using System.Collections;
using Pathblade.Runtime;

namespace Pathblade.Labs;

/// <summary>
/// Test-level respawn: a hero who dies in a scene without a level controller (the Sandbox) starts the scene
/// again after a moment, so playing on needs no restart of the game.
/// </summary>
public sealed class LabRespawn : Component
{
    /// <summary>Game seconds between the death and the reload.</summary>
    public float Delay = 3f;

    bool dying;

    /// <summary>The hero's health ran out, or a death volume took it.</summary>
    public void Die()
    {
        if (dying) return;
        dying = true;
        StartRoutine(reload());
    }

    IEnumerator reload()
    {
        yield return new WaitGameSeconds(Delay);
        if (Runtime.SceneName != null) Runtime.LoadScene(Runtime.SceneName);
    }
}
