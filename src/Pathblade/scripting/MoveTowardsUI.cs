using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Scripting;

/// <summary>
/// Carries its object across the screen toward a target (an interface element, or a world object as the main
/// camera sees it), in pixels, optionally moving its depth from the camera toward <see cref="Z"/>; a coin so flies
/// into the coin counter. It tells its own object "OnFinishMove" on arrival, as <see cref="MoveTowards"/> does.
/// </summary>
public sealed class MoveTowardsUI : Component
{
    /// <summary>Screen widths per second, now.</summary>
    public float Speed = 1f;
    public SceneObject? Target;
    public bool StopOnArrival = true;
    /// <summary>Also move the depth from the camera toward <see cref="Z"/>.</summary>
    public bool MoveInZ = true;
    /// <summary>Depth from the camera to end at, world units.</summary>
    public float Z;

    internal float _targetSpeed;
    internal bool _isMoving;
    /// <summary>Screen x and y in pixels and depth from the camera of the mover while it moves.</summary>
    internal Vector3 _previousScreenPosition;

    public void SetTargetSpeed(float value) => _targetSpeed = value;

    protected internal override void OnUpdate()
    {
        var camera = Camera.MainOfFrame(Runtime);
        if (!SceneObject.Alive(Target) || camera == null || !MathX.IsStrictlyPositive(Speed))
        {
            _isMoving = false;
            return;
        }
        float dt = Time.DeltaTime;
        Speed = MathX.Lerp(Speed, _targetSpeed, dt);
        if (!_isMoving) _previousScreenPosition = camera.WorldToScreenPoint(Transform.Position);
        var goal = Goal(camera);
        var offset = goal - _previousScreenPosition;
        offset.Z = MoveInZ ? Z - _previousScreenPosition.Z : 0f;
        float step = Speed * Runtime.Input.ScreenWidth * dt;
        float distance = offset.Length();
        if (distance <= step)
        {
            Transform.Position = camera.ScreenToWorldPoint(goal);
            Mover.Arrive(this, ref _isMoving, ref Target, StopOnArrival);
            return;
        }
        _previousScreenPosition += offset / distance * step;
        _isMoving = true;
        Transform.Position = camera.ScreenToWorldPoint(_previousScreenPosition);
    }

    /// <summary>An element's pivot on the screen at depth 0, or the target's place on the screen and its depth.</summary>
    Vector3 Goal(Runtime.Rendering.Camera camera)
    {
        var element = Target!.GetComponent<UiRect>();
        if (element == null) return camera.WorldToScreenPoint(Target.Transform.Position);
        var r = element.ScreenRect;
        return new Vector3(r.X + r.Width * element.Pivot.X, r.Y + r.Height * element.Pivot.Y, 0f);
    }
}
