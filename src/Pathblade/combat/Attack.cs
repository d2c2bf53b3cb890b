using Pathblade.Runtime.Rendering;

namespace Pathblade.Combat;

/// <summary>
/// One attack of a weapon: which animation state performs it, when in that state the strike begins and how long it
/// lasts (both in units of the state's length), what it deals, the dash it carries and the hit pause it causes.
/// </summary>
public struct Attack
{
    public string AnimationState;
    /// <summary>A second state that also counts as this attack (combos).</summary>
    public string? AlternateAnimationState;
    /// <summary>Normalized time of the attack state after which the strike begins.</summary>
    public float Start;
    /// <summary>Share of the strike, from its beginning, in which the blade cannot hurt yet.</summary>
    public float HitDelay;
    /// <summary>Length of the strike in units of the attack state's length.</summary>
    public float Duration;
    public float Damage;
    /// <summary>Kept with the record; the hit test never strikes behind the wielder whatever it says.</summary>
    public bool IgnoreBehind;
    /// <summary>Distance the wielder dashes forward as the strike begins; 0 for none.</summary>
    public float Dash;
    /// <summary>The dash knocks down the characters it runs into.</summary>
    public bool IsStrongDash;
    /// <summary>Real seconds the game freezes when this attack lands.</summary>
    public float HitPause;
    /// <summary>Real seconds from the hit to the freeze.</summary>
    public float HitPauseDelay;
    /// <summary>The ribbon's material for this attack; none keeps the trail's own.</summary>
    public Material? TrailMaterialOverride;

    public static Attack Default() => new()
    {
        AnimationState = "Attack",
        AlternateAnimationState = null,
        Start = 0.35f,
        HitDelay = 0f,
        Duration = 0.6f,
        Damage = 50f,
        IgnoreBehind = true,
        Dash = 0f,
        IsStrongDash = false,
        HitPause = 0.1f,
        HitPauseDelay = 0.05f,
        TrailMaterialOverride = null,
    };
}
