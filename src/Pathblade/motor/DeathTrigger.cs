using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

/// <summary>
/// A pit or hazard: the hero entering it dies, or on its last life fails the level there and then; enemies are
/// left alone; anything else entering gets "Die".
/// </summary>
public sealed class DeathTrigger : Component
{
    /// <summary>More deaths than this already counted means the hero is on its last life.</summary>
    const int LastLifeAfter = 3;
    /// <summary>The world all but stops while the failure plays out.</summary>
    const float FailedTimeScale = 0.00001f;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var o = other.OwnerOrNull;
        if (o == null || !o.Exists) return;
        if (o.CompareTag("Player"))
        {
            var level = LevelControllers.Find(Runtime);
            if (level != null && level.SavedDeaths > LastLifeAfter)
            {
                var motor = o.GetComponent<CharacterMotor>();
                if (motor != null) motor.IsAlive = false;
                // The controller starts the failure once per level and waits for its panel in real time.
                level.LevelFailed();
                Time.TimeScale = FailedTimeScale;
                return;
            }
            o.SendMessage("Die");
            return;
        }
        if (o.CompareTag("Enemy")) return;
        o.SendMessage("Die");
    }
}
