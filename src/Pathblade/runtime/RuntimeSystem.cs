
namespace Pathblade.Runtime;

/// <summary>
/// A service that plugs into the frame (physics, UI, audio, the save store). Every hook is optional.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>Phase 1, after the host has filled the input state: dispatch pointer events and the like.</summary>
    void OnInputPhase() { }

    /// <summary>Inside each fixed step, after every component's physics step: step the world, report contacts.</summary>
    void OnPhysicsStep(float stepTime) { }

    /// <summary>Phase 9, after delayed destructions and before a requested scene load.</summary>
    void OnEndOfFrame() { }

    /// <summary>After a scene has been loaded and its objects have had their creation and enable calls.</summary>
    void OnSceneLoaded() { }

    /// <summary>When the runtime shuts down (window closed, test over).</summary>
    void OnShutdown() { }
}
