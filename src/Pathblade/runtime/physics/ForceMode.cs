
namespace Pathblade.Runtime.Physics;

public enum ForceMode
{
    /// <summary>Continuous force: momentum change = force × step time.</summary>
    Force,
    /// <summary>Instant momentum change.</summary>
    Impulse,
    /// <summary>Instant velocity change, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration: velocity change = acceleration × step time.</summary>
    Acceleration,
}
