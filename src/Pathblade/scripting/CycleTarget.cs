namespace Pathblade.Scripting;

/// <summary>The goal of a cycling piece: cycle for ever, go home and stay, or go out and stay.</summary>
public enum CycleTarget
{
    Loop = 0,
    Home = 1,
    Out = 2,
}
