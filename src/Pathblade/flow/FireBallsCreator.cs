using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>
/// Throws fire balls while the hero is inside its volume, one every few seconds at random. The countdown stands still
/// while the hero is outside and goes on from where it stood when the hero comes back.
/// </summary>
public sealed class FireBallsCreator : Component
{
    public float minTime = 1f;
    public float maxTime = 3f;
    /// <summary>Seconds to the next fire ball; 0 or less throws one in the first frame the hero is inside.</summary>
    public float TimeInterval;
    public Template? FireBall;
    public bool On;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player")) On = true;
    }

    protected internal override void OnTriggerLeave(Collider other)
    {
        if (other.Object.CompareTag("Player")) On = false;
    }

    protected internal override void OnUpdate()
    {
        if (!On) return;
        TimeInterval -= Time.FrameDeltaTime;
        if (TimeInterval > 0f) return;
        if (FireBall != null) Spawn(FireBall, Transform.Position, Quaternion.Identity);
        TimeInterval = Props.Between(minTime, maxTime);
    }
}
