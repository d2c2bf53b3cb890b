using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Labs;

/// <summary>Swings its object back and forth about where it started: a moving thing for drawing checks.</summary>
public sealed class Mover : Component
{
    public Vector3 Amplitude = new(0f, 1f, 0f);

    /// <summary>Radians per second.</summary>
    public float Speed = 1f;

    public float Phase;

    /// <summary>Degrees per second about the vertical axis.</summary>
    public float Spin;

    Vector3 start;
    Quaternion startRotation;

    protected internal override void OnStart()
    {
        start = Transform.LocalPosition;
        startRotation = Transform.LocalRotation;
    }

    protected internal override void OnUpdate()
    {
        float t = (float)Time.GameTime;
        Transform.LocalPosition = start + Amplitude * MathF.Sin(t * Speed + Phase);
        if (Spin != 0f) Transform.LocalRotation = MathX.Yaw(Spin * t) * startRotation;
    }
}
