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

/// <summary>The sky of one level: the gradient from the horizon up and the fog that blends into it.</summary>
public struct SkyBox
{
    public Rgba Top;
    public Rgba Bottom;
    public Rgba Fog;
    public float FogStart;
    public float FogEnd;

    public static SkyBox Default() => new()
    {
        Top = new Rgba(0.33f, 0.6f, 0.9f),
        Bottom = new Rgba(0.75f, 0.88f, 0.98f),
        Fog = new Rgba(0.75f, 0.88f, 0.98f),
        FogStart = 40f,
        FogEnd = 140f,
    };

    /// <summary>Makes this the sky of the running scene.</summary>
    public readonly void Apply(SceneEnvironment environment)
    {
        environment.SkyTop = Top;
        environment.SkyBottom = Bottom;
        environment.FogColor = Fog;
        environment.FogStart = FogStart;
        environment.FogEnd = FogEnd;
    }
}
