using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Scripting;

/// <summary>
/// Test-scene mover: swings its object back and forth between its start and start + Offset, easing at both ends,
/// once per physics step. Lifts and moving ledges of the motor lab ride on it.
/// </summary>
public sealed class LiftMover : Component
{
    public Vector3 Offset = new(0f, 3f, 0f);
    /// <summary>Seconds for one way.</summary>
    public float Duration = 3f;
    /// <summary>Seconds to wait at each end.</summary>
    public float Pause = 1f;
    /// <summary>Seconds into the cycle at the start, to time the mover against a walk-through.</summary>
    public float Phase;

    Vector3 start;
    float time;

    protected internal override void OnCreate()
    {
        start = Transform.Position;
        time = Phase;
        Transform.Position = start + Offset * Travel(time, Duration, Pause);
    }

    protected internal override void OnPhysicsStep()
    {
        time += Time.FixedDeltaTime;
        Transform.Position = start + Offset * Travel(time, Duration, Pause);
    }

    /// <summary>Share of the way (0 to 1) at a time: out, wait, back, wait, eased by a smooth step.</summary>
    internal static float Travel(float time, float duration, float pause)
    {
        float cycle = 2f * (duration + pause);
        float t = MathX.Repeat(time, cycle);
        float s;
        if (t < duration) s = t / duration;
        else if (t < duration + pause) s = 1f;
        else if (t < 2f * duration + pause) s = 1f - (t - duration - pause) / duration;
        else s = 0f;
        return s * s * (3f - 2f * s);
    }
}
