using Pathblade.Runtime;

namespace Pathblade.Flow;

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
