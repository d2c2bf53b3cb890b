using System.Numerics;
using Pathblade.Effects;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;

namespace Pathblade.Combat;

/// <summary>
/// Puffs a character leaves: dust where it lands (big from a hard landing), steps and slides, a puff where a blow
/// strikes it, and one as it dies. Each spawned puff goes half a second later; the slide's dust follows the slide
/// and goes a second after the slide stops.
/// </summary>
public sealed class CharacterEffects : Component
{
    public Template? BigLand;
    public Template? SmallLand;
    public Template? Step;
    public Template? Slide;
    public Template? Hit;
    /// <summary>Landing speed from which the big landing effect is used.</summary>
    public float BigLandThreshold = 10f;
    /// <summary>Spawned where the character dies.</summary>
    public Template? Death;

    /// <summary>Seconds a spawned character effect stays.</summary>
    public const float EffectLifetime = 0.5f;
    /// <summary>Seconds the slide's dust lingers after the slide.</summary>
    public const float SlideLinger = 1f;

    internal SceneObject? _slide;
    internal int _slideCounter;

    EffectPool pool => EffectPool.Of(Runtime);

    protected internal override void OnCreate()
    {
        // Copies ready before play, so the first puffs of a level do not build objects mid-frame.
        var p = pool;
        p.Prepare(Step, 3);
        p.Prepare(SmallLand, 2);
        p.Prepare(BigLand, 1);
        // A slide's dust lingers a second after it: slides in quick succession have three in the scene.
        p.Prepare(Slide, 3);
        p.Prepare(Hit, 2);
        p.Prepare(Death, 1);
    }

    void OnHit(Hit hit) => pool.Spawn(Hit, hit.Position, EffectLifetime);

    void OnLand(float speed) => pool.Spawn(speed >= BigLandThreshold ? BigLand : SmallLand, Transform.Position, EffectLifetime);

    void OnStep(Vector3 position) => pool.Spawn(Step, position, EffectLifetime);

    void Die() => pool.Spawn(Death, Transform.Position, EffectLifetime);

    void OnSlide(Vector3 position)
    {
        if (!SceneObject.Alive(_slide) && Slide != null) _slide = pool.Spawn(Slide, position);
        if (SceneObject.Alive(_slide)) _slide!.Transform.Position = position;
        _slideCounter = 2;
    }

    protected internal override void OnUpdate()
    {
        // The slide's dust lives while slide reports keep coming and stops on the third frame after the last.
        if (_slideCounter <= 0) StopSlide();
        if (_slideCounter > int.MinValue) _slideCounter--;
    }

    // Switched off mid-slide (a script, a group put away), the character would leave its dust scraping for good.
    protected internal override void OnDisable() => StopSlide();

    void StopSlide()
    {
        if (_slide == null) return;
        if (SceneObject.Alive(_slide))
        {
            _slide.GetComponent<AudioSource>()?.Stop();
            pool.Retire(_slide, SlideLinger);
        }
        _slide = null;
    }
}
