using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Motor;

/// <summary>
/// A weapon as the motor that wields it sees it. The motor times attacks against its animation and tells the weapon
/// when an attack is initiated, when its strike begins and when it is finished; the weapon itself (its attack records,
/// the strike window, the hits) belongs to the combat layer above, which derives from this.
/// </summary>
public abstract class CharacterWeapon : Component
{
    /// <summary>Number of attacks in the weapon's combo (0 without a combo).</summary>
    public abstract int ComboLength { get; }

    /// <summary>The animation timing of the combo's attack at the index.</summary>
    public abstract AttackCue ComboCue(int index);

    /// <summary>The animation timing of the single attack used outside combos.</summary>
    public abstract AttackCue SingleCue { get; }

    /// <summary>The length in seconds of the attack state now playing, so the strike runs in units of it.</summary>
    public abstract void InputDuration(float duration);

    /// <summary>An attack starts from idle.</summary>
    public abstract void InitiateAttack();

    /// <summary>The strike of the combo's attack at the index begins, or of the single attack for a negative index.</summary>
    public abstract void StrikeBy(CharacterMotor performer, int comboIndex, Vector3 forward);

    /// <summary>The character is back to idle.</summary>
    public abstract void FinishAttack();
}

/// <summary>What the motor reads of an attack record: the state that plays it and when in that state it strikes.</summary>
public readonly record struct AttackCue(string? AnimationState, string? AlternateAnimationState, float Start)
{
    /// <summary>Whether the state is this attack's state or its alternate.</summary>
    public bool Names(in AnimatorStateInfo state) =>
        (!string.IsNullOrEmpty(AnimationState) && state.IsName(AnimationState))
        || (!string.IsNullOrEmpty(AlternateAnimationState) && state.IsName(AlternateAnimationState));
}
