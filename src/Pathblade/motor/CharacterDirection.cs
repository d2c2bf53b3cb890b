namespace Pathblade.Motor;

/// <summary>Which way a character faces on its path line: along it (yaw Angle) or against it (yaw Angle - 180).</summary>
public enum CharacterDirection
{
    Right = 0,
    Left = 1,
}
