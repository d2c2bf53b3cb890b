using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>One level's record in the gameplay scene, filled in the scene file.</summary>
public struct LevelInfoClass
{
    /// <summary>The level's time value that the timer text shows.</summary>
    public int LevelTime;

    /// <summary>Hero start poses: entry 0 is the level start, entry k (1 to 4) the respawn pose after checkpoint k.</summary>
    public SceneObject?[]? startPosition;

    /// <summary>The level's checkpoint volumes in the order the hero meets them; entry k − 1 belongs to checkpoint k.</summary>
    public SceneObject?[]? CheckPoints;

    /// <summary>The mission text of the objective panel.</summary>
    public string? Objective;

    /// <summary>Copied into the controller at start; nothing depends on it.</summary>
    public int LevelWin;
}
