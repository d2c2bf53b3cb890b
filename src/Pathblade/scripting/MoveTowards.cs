using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Scripting;

/// <summary>
/// Carries its object straight to a target object at a speed that eases toward a target speed, and tells its own
/// object "OnFinishMove" (with the object arrived at) when it gets there after having moved.
/// </summary>
public sealed class MoveTowards : Component
{
    /// <summary>World units per second, now.</summary>
    public float Speed = 1f;
    public SceneObject? Target;
    /// <summary>Forget the target on arrival; otherwise keep following it.</summary>
    public bool StopOnArrival = true;

    internal float _targetSpeed;
    internal bool _isMoving;

    public void SetTargetSpeed(float value) => _targetSpeed = value;

    protected internal override void OnUpdate()
    {
        if (!SceneObject.Alive(Target) || Camera.MainOfFrame(Runtime) == null || !MathX.IsStrictlyPositive(Speed))
        {
            _isMoving = false;
            return;
        }
        float dt = Time.DeltaTime;
        Speed = MathX.Lerp(Speed, _targetSpeed, dt);
        var goal = Target!.Transform.Position;
        var offset = goal - Transform.Position;
        float step = Speed * dt;
        if (offset.Length() <= step)
        {
            Transform.Position = goal;
            Mover.Arrive(this, ref _isMoving, ref Target, StopOnArrival);
            return;
        }
        Transform.Position += offset / offset.Length() * step;
        _isMoving = true;
    }
}
