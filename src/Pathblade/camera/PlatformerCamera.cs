using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Cameras;

/// <summary>
/// The side-on follow camera of a level. It keeps its target inside a window of the screen: vertically as a hard
/// limit, horizontally by swinging ahead of the target once it reaches an edge, so the player sees where they are
/// heading; the swing stops once the target stands still. It turns with the path, keeps its distance in front of it
/// and zooms on request. Between frames it stays where it is in the world: it moves only when the window is broken,
/// while it swings, when the heading turns and when the zoom changes.
/// </summary>
public sealed class PlatformerCamera : Component
{
    /// <summary>Heading of a target without a motor, and of the camera frame at identity.</summary>
    const float SquareHeading = 90f;

    /// <summary>How far inside the opposite edge a full swing puts the target.</summary>
    const float SwingInset = 0.05f;

    /// <summary>Movement along the camera's right axis below which the target counts as standing still.</summary>
    const float StillDistance = 0.1f;

    /// <summary>Time standing still after which the swing ends.</summary>
    const float SwingTimeout = 0.5f;

    /// <summary>Rate at which a finished swing fades out.</summary>
    const float SwingFadeSpeed = 4f;

    public SceneObject? Target;
    public Vector3 TargetOffset = new(1f, 0f, 0f);
    public float ShiftSpeed = 0.5f;
    public float Distance = 10f;
    public float Zoom = 1f;
    public float TurnSpeed = 2f;
    public CameraBorders Borders = CameraBorders.Default();
    /// <summary>
    /// Fastest the swing carries the camera on past the target, units per second: the view ahead opens at a pace the
    /// eye follows instead of jumping the width of the window in a few frames.
    /// </summary>
    public float CatchUpSpeed = 6f;
    /// <summary>How quickly the camera's pace builds up, units per second squared, so the swing eases in.</summary>
    public float CatchUpAcceleration = 14f;

    internal Camera? _camera;
    internal float _zoomTarget = 1f;
    internal float _zoomSpeed = 1f;
    internal Quaternion _orientation = Quaternion.Identity;
    internal Vector2 _offset;
    internal Vector3 _pivot;
    internal Vector3 _snappedTargetPosition;
    internal float _targetSide;
    internal float _side;
    internal bool _isUsingSide;
    internal float _sideTimeout;
    internal float _catchUp;

    /// <summary>Approaches the zoom factor at the given rate per second over the following frames.</summary>
    public void ZoomTo(float target, float speed)
    {
        _zoomTarget = target;
        _zoomSpeed = speed;
    }

    protected internal override void OnCreate() => _camera = GetComponent<Camera>();

    protected internal override void OnEnable()
    {
        float heading = SquareHeading;
        if (SceneObject.Alive(Target))
        {
            var motor = Target!.GetComponent<CharacterMotor>();
            if (motor != null) heading = motor.Angle;
            _pivot = Runtime.DrawPoses.Position(Target.Transform);
        }
        _orientation = frameFor(heading);
        // Keep the place the scene gave the camera.
        _offset = localOffset(Transform.Position);
    }

    protected internal override void OnAfterAnimation()
    {
        HitPauseManager.Update();
        if (!SceneObject.Alive(Target)) return;
        // Nothing to frame with until the object carries a rendering camera (it may be added after this component).
        if (!Alive(_camera)) _camera = GetComponent<Camera>();
        var camera = _camera;
        if (camera == null) return;
        float dt = Time.FrameDeltaTime;

        var motor = Target!.GetComponent<CharacterMotor>();
        float heading = motor != null ? motor.NextAngle : SquareHeading;
        _orientation = Quaternion.Lerp(_orientation, frameFor(heading), MathX.Clamp01(dt * TurnSpeed));
        Zoom = MathX.Lerp(Zoom, _zoomTarget, dt * _zoomSpeed);

        // Where the target is drawn, so that camera and target move as one on screen (the same as its pose when
        // nothing is drawn between physics steps).
        var target = Runtime.DrawPoses.Position(Target.Transform);
        // Every test below sees the camera as it stood after the previous frame.
        var v = camera.WorldToViewportPoint(target);
        var up = Transform.Up;
        var right = Transform.Right;

        checkHorizontalEdges(v.X, target);
        keepInsideVertically(camera, v, target, up);

        _side = MathX.Lerp(_side, _isUsingSide ? _targetSide : 0f, dt * (_isUsingSide ? ShiftSpeed : SwingFadeSpeed));
        updateSwingState(target, Vector3.Dot(target - _snappedTargetPosition, right), dt);
        applySwing(camera, v, target, right, Vector3.Dot(target - _pivot, right), targetPace(right), dt);

        var position = _pivot + Vector3.Transform(new Vector3(_offset.X, _offset.Y, -(Zoom * Distance)), _orientation);
        var lookAt = _pivot + Vector3.Transform(new Vector3(_offset.X, _offset.Y, 0f), _orientation) + TargetOffset;
        Transform.SetPositionAndRotation(position, MathX.LookRotation(lookAt - position, Vector3.UnitY));

        _pivot = target;
        _offset = localOffset(position);
    }

    /// <summary>Reaching the left edge swings the view ahead to the left, the right edge to the right; left wins.</summary>
    void checkHorizontalEdges(float x, Vector3 target)
    {
        if (x <= Borders.Left)
        {
            startSwing(target, 1f);
            _side = MathX.Clamp01(_side);
        }
        else if (x > 1f - Borders.Right)
        {
            startSwing(target, -1f);
            _side = -MathX.Clamp01(-_side);
        }
    }

    void startSwing(Vector3 target, float side)
    {
        _snappedTargetPosition = target;
        _isUsingSide = true;
        _targetSide = side;
        _sideTimeout = 0f;
    }

    /// <summary>The vertical window is a hard limit: the target is put back onto the edge it broke, this frame.</summary>
    void keepInsideVertically(Camera camera, Vector3 v, Vector3 target, Vector3 up)
    {
        float edge;
        if (v.Y < Borders.Bottom) edge = Borders.Bottom;
        else if (v.Y > 1f - Borders.Top) edge = 1f - Borders.Top;
        else return;
        var p = camera.ViewportToWorldPoint(new Vector3(v.X, edge, v.Z));
        _offset.Y -= Vector3.Dot(up, p - target);
    }

    /// <summary>
    /// While swinging: moving on in the swing's direction re-snaps, moving back against it flips the swing, and
    /// standing still for long enough ends it. <paramref name="moved"/> is the movement along the camera's right axis
    /// since the snap.
    /// </summary>
    void updateSwingState(Vector3 target, float moved, float dt)
    {
        if (!_isUsingSide)
        {
            _sideTimeout = 0f;
            return;
        }
        // A swing toward -1 expects the target to keep moving right; toward +1, left.
        float onward = _targetSide < 0f ? moved : -moved;
        if (onward > StillDistance)
        {
            _snappedTargetPosition = target;
            _sideTimeout = 0f;
        }
        else if (onward < -StillDistance)
        {
            _snappedTargetPosition = target;
            _sideTimeout = 0f;
            _targetSide = _targetSide < 0f ? 1f : -1f;
        }
        else
        {
            _sideTimeout += dt;
            if (_sideTimeout > SwingTimeout) _isUsingSide = false;
        }
    }

    /// <summary>
    /// Moves the camera the swing's share of the way toward framing the target just inside the opposite edge of the
    /// window. Applied every frame, so a finished swing fades out with <see cref="_side"/>.
    /// </summary>
    void applySwing(Camera camera, Vector3 v, Vector3 target, Vector3 right, float targetMoved, float targetPace, float dt)
    {
        Vector3 p;
        float s;
        if (_targetSide < 0f)
        {
            p = camera.ViewportToWorldPoint(new Vector3(Borders.Left + SwingInset, v.Y, v.Z));
            s = MathX.Clamp01(-_side);
        }
        else
        {
            p = camera.ViewportToWorldPoint(new Vector3(1f - Borders.Right - SwingInset, v.Y, v.Z));
            s = MathX.Clamp01(_side);
        }
        _offset.X -= catchUp(Vector3.Dot(right, p - target) * s, targetMoved, targetPace, dt);
    }

    /// <summary>
    /// The target body's speed along the camera's right axis (0 without a body). Where nothing draws it between
    /// physics steps, a body moves only in the frames that run a step, and at more frames than steps its movement
    /// over one frame alone would read as standing still in the others.
    /// </summary>
    float targetPace(Vector3 right)
    {
        var body = Target!.GetComponent<RigidBody>();
        return body != null && !body.IsKinematic ? Vector3.Dot(body.Velocity, right) : 0f;
    }

    /// <summary>
    /// The swing's shift of this frame, held to the target's own pace plus the catch-up speed, and reached from the
    /// camera's pace of the last frame at the catch-up acceleration, so it eases in. Only the pace is held back: the
    /// swing still ends with the target framed where it would be without the limit.
    /// </summary>
    float catchUp(float shift, float targetMoved, float targetPace, float dt)
    {
        // No time passes in a hit pause: the world and the target stand still, and so does the swing (taken whole,
        // it would whip the view ahead in the pause's few frames, further the more frames there are).
        if (!(dt > 0f)) return 0f;
        // The camera moves by -shift along its right axis.
        float move = -shift;
        float sign = MathF.Sign(move);
        float along = MathF.Max(MathF.Max(0f, targetMoved * sign) / dt, targetPace * sign);
        float pace = MathF.Min(along + CatchUpSpeed, _catchUp + CatchUpAcceleration * dt);
        float taken = MathF.Min(MathF.Abs(move), pace * dt);
        _catchUp = taken / dt;
        return -sign * taken;
    }

    /// <summary>The camera frame square to a path heading: rotated by heading - 90 about world up.</summary>
    static Quaternion frameFor(float heading) => MathX.Yaw(heading - SquareHeading);

    /// <summary>A camera position as an offset from the pivot in the current frame (sideways, up); depth is not kept.</summary>
    Vector2 localOffset(Vector3 position)
    {
        var local = Vector3.Transform(position - _pivot, Quaternion.Inverse(_orientation));
        return new Vector2(local.X, local.Y);
    }
}
