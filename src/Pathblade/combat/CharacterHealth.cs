using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>
/// A character's health: hits take it away, scripts heal, it regenerates over time, and the blow that brings it to
/// zero tells the character to die. A dead character takes neither damage nor healing.
/// </summary>
public sealed class CharacterHealth : Component
{
    public float Health = 100f;
    public float MaxHealth = 100f;
    /// <summary>Health gained per second of game time.</summary>
    public float Regeneration;

    public bool IsDead => !(Health > 0f);

    protected internal override void OnAfterAnimation()
    {
        // Health at zero stays there: regenerating a corpse would let a later blow send "Die" a second time.
        if (IsDead) return;
        Health = clamp(Health + Regeneration * Time.FrameDeltaTime);
    }

    /// <summary>Takes the amount away (a negative amount heals); the blow that empties the health sends "Die" once.</summary>
    public void Deal(float amount)
    {
        if (IsDead || float.IsNaN(amount)) return;
        Health = clamp(Health - amount);
        if (IsDead) SendMessage("Die");
    }

    void OnHit(Hit hit) => Deal(hit.Damage);

    float clamp(float value) => value < 0f ? 0f : value > MaxHealth ? MaxHealth : value;
}
