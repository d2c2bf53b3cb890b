using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Motor.Lab;

/// <summary>
/// Test-scene camera: keeps a side-on view of the target's path, swinging round with the angle the path is about
/// to take. The game's own platformer camera comes with the camera work.
/// </summary>
public sealed class LabFollowCamera : Component
{
    public CharacterMotor? Target;
    public float Distance = 11f;
    public float Height = 2.5f;
    public float Follow = 4f;

    float yaw = float.NaN;

    protected internal override void OnAfterAnimation()
    {
        if (!Alive(Target)) return;
        float wanted = Target!.NextAngle - 90f;
        yaw = float.IsNaN(yaw) ? wanted : MathX.LerpAngle(yaw, wanted, Follow * Time.UnscaledDeltaTime);
        var look = MathX.Yaw(yaw);
        var focus = Target.Transform.Position + new Vector3(0f, 1f, 0f);
        Transform.Position = focus - Vector3.Transform(Vector3.UnitZ, look) * Distance + new Vector3(0f, Height - 1f, 0f);
        Transform.Rotation = MathX.LookRotation(focus - Transform.Position);
    }
}
