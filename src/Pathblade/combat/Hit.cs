using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>One blow that landed: where, from which side, how hard, by whom, and the freeze it asks for.</summary>
public struct Hit
{
    /// <summary>World position of the blade when it struck.</summary>
    public Vector3 Position;
    /// <summary>From the struck character towards the blade; unit length or zero.</summary>
    public Vector3 Normal;
    public float Damage;
    /// <summary>The wielder's scene object; may be none.</summary>
    public SceneObject? Attacker;
    public float HitPauseDuration;
    public float HitPauseDelay;

    public Hit(Vector3 position, Vector3 normal, float damage, SceneObject? attacker, float hitPauseDuration, float hitPauseDelay)
    {
        Position = position;
        Normal = normal;
        Damage = damage;
        Attacker = attacker;
        HitPauseDuration = hitPauseDuration;
        HitPauseDelay = hitPauseDelay;
    }
}
