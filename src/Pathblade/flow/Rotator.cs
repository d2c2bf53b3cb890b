using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>Turns its object about its own vertical axis: speed 1 is 15 degrees a second, negative turns back.</summary>
public sealed class Rotator : Component
{
    public const float DegreesPerSpeed = 15f;

    public int speed;

    protected internal override void OnUpdate()
    {
        if (speed == 0) return;
        Transform.LocalRotation *= MathX.Yaw(Time.FrameDeltaTime * speed * DegreesPerSpeed);
    }
}
