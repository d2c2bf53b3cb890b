using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Motor;

// Walls (sliding down them and jumping off them) and edges (catching, hanging, riding, climbing over, letting go).
public sealed partial class CharacterMotor
{
    /// <summary>An edge is hung from only while its lip is at least this far above the feet (unless climbing over).</summary>
    const float MinLipHeight = 0.5f;
    /// <summary>Seconds of hanging before pressing into the wall climbs over.</summary>
    const float ClimbAfterHanging = 0.5f;
    /// <summary>Within this of the hanging height the fall is caught, at this rate.</summary>
    const float CatchMargin = 0.1f, CatchRate = 30f;
    /// <summary>Climbing over rises this many body heights (and one unit into the ledge).</summary>
    const float ClimbRise = 1.6f;
    /// <summary>Rate at which a hanging character is drawn under the edge's origin.</summary>
    const float HangDrawRate = 10f;
    /// <summary>The wall probes, as a share of the capsule's centre height.</summary>
    const float WallProbeHeight = 0.5f;
    /// <summary>A wall met this long into a wall jump gives air control back.</summary>
    const float WallJumpCatchAfter = 0.1f;
    /// <summary>Falling past this speed along a wall is a wall slide.</summary>
    const float WallSlideSpeed = 1f;
    /// <summary>Feet within this share of the body height of the hanging height show the hang pose.</summary>
    const float HangPoseShare = 0.5f;

    /// <summary>
    /// Whether the character hangs on the edge in reach: the lip at least half a unit above the feet (or climbing
    /// over it), not still rising into it, and facing into it. Reading it remembers the facing test's answer, which
    /// lets a character that already hangs be pushed up by the edge without losing its hold.
    /// </summary>
    public bool IsHangingOnEdge
    {
        get
        {
            if (_edge == null) return false;
            if (_edge.Top < Transform.Position.Y + MinLipHeight && !_isEdgeClimbing) return false;
            if (!_wasHangingOnEdge && velocity.Y > 0f) return false;
            float d = Vector3.Dot(Transform.Forward, _edge.Transform.Right);
            _wasHangingOnEdge = d > 0f;
            return _wasHangingOnEdge;
        }
    }

    /// <summary>
    /// An edge's volume offers itself: taken unless busy hanging, climbing or just jumping. Knocked down or dead,
    /// the hands hold nothing.
    /// </summary>
    public void Grab(Edge edge)
    {
        if (IsHangingOnRope || IsHangingOnEdge || _isEdgeClimbing || !Component.Alive(edge) || _jumpTimer >= JumpRiseTime) return;
        if (_isFalling || !IsAlive) return;
        if (edge != _edge) updateEdgePoints(edge);
        _edge = edge;
    }

    /// <summary>Lets go of the edge, if it is the one in reach.</summary>
    public void Release(Edge edge)
    {
        if (edge != _edge) return;
        _isEdgeJumping = false;
        _isEdgeClimbing = false;
        _wasHangingOnEdge = false;
        _edge = null;
    }

    /// <summary>A destroyed or switched-off edge is let go of; a destroyed wall or obstacle is no longer there.</summary>
    void forgetMissingEdgeAndWalls()
    {
        if (_edge != null && (!Component.Alive(_edge) || !_edge.IsActiveAndEnabled)) Release(_edge);
        if (_wall != null && !SceneObject.Alive(_wall))
        {
            _wall = null;
            _wallNormal = Vector3.Zero;
        }
        if (_obstacle != null && !SceneObject.Alive(_obstacle)) _obstacle = null;
    }

    /// <summary>Knocked down or dead: the hands open, whether hanging or climbing over.</summary>
    void letGoOfEdge()
    {
        if (_edge != null) Release(_edge);
    }

    /// <summary>Remembers where the character is against the edge, to follow the edge's own motion from there.</summary>
    void updateEdgePoints(Edge edge)
    {
        _lastEdgeRelevantPosition = Transform.Position;
        _lastLocalPointOnEdge = edge.Transform.InverseTransformPoint(_lastEdgeRelevantPosition);
    }

    /// <summary>Where the feet hang: the lip, raised by the edge height, less the character's height.</summary>
    float hangHeight => _edge!.Top + Climbing.EdgeHeight - height;

    /// <summary>Airborne: the wall at hand ahead (or behind, without a sideways command) for slides and wall jumps.</summary>
    void updateWall()
    {
        _wall = findObstacle(WalkAngle, WallProbeHeight, Wall.Threshold, out _wallNormal);
        bool behind = false;
        if (_wall == null && MathF.Abs(_movementInput) < HeldCommand)
        {
            _wall = findObstacle(WalkAngle - 180f, WallProbeHeight, Wall.Threshold, out _wallNormal);
            behind = _wall != null;
        }
        // A wall reached well into a wall jump gives air control back at once, and the character faces it.
        if (_wall != null && _wallJumpTimer > 0f && _wallJumpTimer < Wall.JumpTime - WallJumpCatchAfter)
        {
            _wallJumpTimer = 0f;
            if (behind && _edge == null) flipDirection();
        }
        if (!IsHangingOnEdge && _wall != null && velocity.Y < -WallSlideSpeed) _isWallSliding = true;
    }

    /// <summary>Frame step: a character hanging from a moving or turning edge goes along with it.</summary>
    void updateEdge()
    {
        if (!IsHangingOnEdge) return;
        var p = _edge!.Transform.TransformPoint(_lastLocalPointOnEdge);
        Transform.Position += p - _lastEdgeRelevantPosition;
        updateEdgePoints(_edge);
    }

    /// <summary>Physics step, while hanging: half a second after catching the edge, pressing into the wall climbs.</summary>
    void decideEdgeClimb()
    {
        if (!(_hangTimer > ClimbAfterHanging) || _isEdgeJumping) return;
        var across = Vector3.Transform(-Vector3.UnitX, MathX.Yaw(Angle));
        float e = Vector3.Dot(across, _edge!.Transform.Forward);
        if (MathF.Abs(_movement) > HeldCommand && e * _movement > HeldCommand) _isEdgeClimbing = true;
    }

    /// <summary>
    /// Physics step, while hanging: instead of gravity, the fall is caught just above the hanging height and the feet
    /// never sink below it. Climbing over, the body stands still and the climb moves it.
    /// </summary>
    void holdOnEdge(float dt)
    {
        if (_isEdgeClimbing)
        {
            velocity = Vector3.Zero;
            return;
        }
        _isEdgeJumping = false;
        var v = velocity - new Vector3(0f, Air.Gravity * dt, 0f);
        float hold = hangHeight;
        var position = Transform.Position;
        if (position.Y < hold + CatchMargin) v = MathX.Lerp(v, Vector3.Zero, CatchRate * Time.DeltaTime);
        if (position.Y < hold) Transform.Position = new Vector3(position.X, hold, position.Z);
        velocity = v;
    }

    /// <summary>
    /// Physics step: a hanging character is drawn under the edge's origin, sideways and upwards but never down; one
    /// climbing over rises 1.6 of its heights and moves one unit into the ledge over the length of the climb.
    /// </summary>
    void applyEdge(float dt)
    {
        var position = Transform.Position;
        if (_isEdgeClimbing)
        {
            var state = _animator!.GetCurrentStateInfo(0);
            if (!state.IsName("Climb") || !MathX.IsStrictlyPositive(state.Length)) return;
            if (_edge != null) _lastEdgeRight = _edge.Transform.Right;
            Transform.Position = position + (up * (height * ClimbRise) + _lastEdgeRight) * (dt / state.Length);
            return;
        }
        if (!IsHangingOnEdge) return;
        _isEdgeJumping = false;
        var target = _edge!.TopPoint + new Vector3(0f, Climbing.EdgeHeight - height, 0f);
        var p = MathX.Lerp(position, target, HangDrawRate * dt);
        Transform.Position = new Vector3(p.X, MathF.Max(p.Y, position.Y), p.Z);
    }

    /// <summary>
    /// A jump lets go of the edge in reach. A jump off a hanging hold stays an edge jump after letting go, so the
    /// animation shows it until the character lands or starts to fall.
    /// </summary>
    void releaseEdge()
    {
        if (_edge == null) return;
        bool edgeJump = _isEdgeJumping;
        Release(_edge);
        _isEdgeJumping = edgeJump;
    }

    /// <summary>Hanging with the feet near the hanging height: the hang pose, rather than the climb's end.</summary>
    bool isHangingAtEdgeHeight =>
        IsHangingOnEdge && MathF.Abs(hangHeight - Transform.Position.Y) < height * HangPoseShare;
}
