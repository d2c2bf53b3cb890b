using Pathblade.Effects;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>
/// What a weapon shows: its trail fades in as an attack starts and out as it finishes, each strike flashes at the
/// blade and sets the ribbon's material, and each hit throws a spark where it lands and may freeze the game a moment.
/// </summary>
public sealed class WeaponEffects : Component
{
    /// <summary>Spawned where a hit lands.</summary>
    public Template? Hit;
    /// <summary>Spawned at the weapon as a strike begins.</summary>
    public Template? Attack;
    public Trail? Trail;
    /// <summary>Hits made by this weapon start a hit pause.</summary>
    public bool PerformPauses = true;

    /// <summary>Seconds a spawned weapon effect stays.</summary>
    public const float EffectLifetime = 3f;

    protected internal override void OnCreate()
    {
        var pool = EffectPool.Of(Runtime);
        pool.Prepare(Attack, 2);
        pool.Prepare(Hit, 2);
    }

    void OnInitiateAttack()
    {
        if (Component.Alive(Trail)) Trail!.Show();
    }

    void OnAttack(Attack attack)
    {
        EffectPool.Of(Runtime).Spawn(Attack, Transform.Position, EffectLifetime);
        if (Component.Alive(Trail)) Trail!.SetMaterialOverride(attack.TrailMaterialOverride);
    }

    void OnFinishAttack()
    {
        if (Component.Alive(Trail)) Trail!.Hide();
    }

    void OnHitTarget(Hit hit)
    {
        EffectPool.Of(Runtime).Spawn(Hit, hit.Position, EffectLifetime);
        if (PerformPauses) HitPauseManager.Pause(hit.HitPauseDuration, hit.HitPauseDelay);
    }
}
