namespace Pathblade.Scripting;

/// <summary>Where a Find search starts; the values mean what the first four of <see cref="Target"/> mean.</summary>
public enum FindTarget
{
    Specific = 0,
    Self = 1,
    Actor = 2,
    Tag = 3,
}
