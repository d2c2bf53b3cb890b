using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Input;

/// <summary>
/// The player's controls on the hero's own object: turns the keyboard (and the gamepad, which the host maps onto the
/// same keys) and the on-screen stick into the hero motor's commands once per frame. The per-frame update runs before
/// the motor's frame step, so the motor latches these commands in the same frame.
/// </summary>
public sealed class PlayerController : Component, IPlayerControls
{
    /// <summary>Stick deflection below this, per axis, counts as none.</summary>
    const float StickThreshold = 0.05f;

    /// <summary>The on-screen action button; shown only while an action is available.</summary>
    public SceneObject? ActionUI;

    /// <summary>The on-screen stick is deflected this frame (written by the stick).</summary>
    public bool HasMovement;

    /// <summary>The stick's deflection, each component -1, 0 or +1 (written by the stick).</summary>
    public Vector2 Movement;

    protected internal override void OnUpdate()
    {
        var motor = GetComponent<CharacterMotor>();
        // Without a motor there is no character to register or steer.
        if (motor == null) return;
        Characters.MainPlayer = Characters.Get(Object);

        updateActionButton(motor);

        // A knocked-down hero only tries to get up.
        if (motor.IsFalling)
        {
            motor.StandUp();
            return;
        }

        var input = Runtime.Input;
        if (input.GetKeyDown(Key.D1) && !motor.IsHangingOnEdge) motor.InputAttack();

        if (input.GetKey(Key.Up) || (HasMovement && Movement.Y > StickThreshold)) motor.InputClimb(1f);
        if (input.GetKey(Key.Down) || (HasMovement && Movement.Y < -StickThreshold)) motor.InputClimb(-1f);

        // Facing follows the command at once on walkable ground and in the air; on steep slopes and ropes the motor
        // decides the facing itself.
        bool mayFace = !motor.IsHangingOnRope && (motor.IsOnWalkableSurface || !motor.IsGrounded);
        if (input.GetKey(Key.Left) || (HasMovement && Movement.X < -StickThreshold))
        {
            motor.InputMovement(-1f);
            if (mayFace) motor.Direction = CharacterDirection.Left;
        }
        if (input.GetKey(Key.Right) || (HasMovement && Movement.X > StickThreshold))
        {
            motor.InputMovement(1f);
            if (mayFace) motor.Direction = CharacterDirection.Right;
        }

        if (input.GetKeyDown(Key.Space)) motor.InputJump();
    }

    void updateActionButton(CharacterMotor motor)
    {
        if (!SceneObject.Alive(ActionUI)) return;
        bool available = ActionSpots.IsAvailable(motor);
        if (ActionUI!.ActiveSelf != available) ActionUI.SetActive(available);
    }
}
